/*
 * Checks that the player, the save manager, the camera and a staff member work together in one
 * scene document. OpenOffice loads that document, runs its first frame and hands back the
 * platform, through which the tests move time and input. A load goes in a fixed order: SaveGame
 * writes under a name, selectLoad picks that name, OnLoadGame asks for the load, and the next Step
 * carries it out. The scene is then built anew, so the player must be looked up again before it is
 * examined.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>A scene document built from the real templates: the detective, the main camera and a staff member.</summary>
[Collection("GameStatics")]
public sealed class HandOverTests
{
    /// <summary>
    /// The tests depend on these positions. The spawn point (1, 1) is where an ordinary entry or a
    /// capture puts the player, and it lies behind the staff member, who stands at x = 6 and looks
    /// along +x. A point such as (7.5, 0) is therefore 1.5 units in front of that staff member.
    /// </summary>
    internal const string OfficeDocument = """
    {
      "objects": [
        { "name": "GameData", "components": [ { "type": "GameDataManager" } ] },
        { "name": "SaveManager", "components": [ { "type": "LoadManager" } ] },
        { "name": "SpawnPoint", "position": [1, 1, 0] },
        { "template": "Prefabs/AreaMarker", "name": "MoveArea", "scale": [250, 250, 1] },
        { "template": "Prefabs/AreaMarker", "name": "CameraArea", "scale": [125, 125, 1] },
        { "name": "MainCanvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Info", "components": [ { "type": "UiRect" }, { "type": "Label" } ] },
          { "name": "Joystick", "components": [ { "type": "UiRect", "SizeDelta": [200, 200] }, { "type": "Image" }, { "type": "Joystick" } ],
            "children": [ { "name": "Handle", "components": [ { "type": "UiRect" }, { "type": "Image" } ] } ] }
        ] },
        { "template": "Prefabs/Player" },
        { "template": "Prefabs/MainCamera" },
        { "template": "Prefabs/Staff", "name": "NpcLiJie", "position": [6, 0, 0],
          "set": { "NPCVision2D.target": "Player", "NPCVision2D.fixedViewDirection": 0 } }
      ]
    }
    """;

    static HeadlessPlatform OpenOffice()
    {
        var game = new GameHarness();
        game.LoadSceneDocument("Office", OfficeDocument);
        game.Step();
        return game.Platform;
    }

    /// <summary>
    /// The log keeps its entries across scene changes, so a count tells how many entries have gone
    /// through a given branch so far.
    /// </summary>
    static int Count(HeadlessPlatform p, string info) => p.LogSink.Count(LogLevel.Info, info);

    [Fact]
    public void ASaveMadeInTheSceneIsLoadedBackIntoItAtTheSavedPlace()
    {
        var p = OpenOffice();
        var rt = p.Runtime;
        var player = rt.Find("Player");
        Assert.Equal(new Vector3(1, 1, 0), player.Position);

        // Place and turn both differ from those of a fresh entry, so neither can match by chance
        // if the load restores nothing.
        var saved = new Vector3(3, -2, 0);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        player.Position = saved;
        player.Rotation = turned;
        Assert.True(LoadManager.instance.SaveGame("handover"));

        LoadManager.instance.selectLoad = "handover";
        LoadManager.instance.OnLoadGame();
        // The flag goes up at once, while the scene changes only in the following Step. It has to
        // stay up across that change, because it keeps the spawn placement from overwriting the
        // saved position, and it is down again afterwards.
        Assert.True(LoadManager.IsLoadingFromSave);
        p.Step();

        player = rt.Find("Player");
        // One load is the opening of the Office and the second is the saved game.
        Assert.Equal(2, rt.Scenes.LoadCount);
        Assert.Equal(saved, player.Position);
        Assert.Equal(turned, player.Rotation);
        Assert.False(LoadManager.IsLoadingFromSave);
        Assert.Equal(1, Count(p, "读档模式，玩家位置将由LoadManager设置"));
        Assert.Equal(1, Count(p, "场景跳转，玩家位置已重置到出生点"));   // only the first entry
        // Ten more frames would show a late reset to the spawn point.
        p.Step(10);
        Assert.Equal(saved, player.Position);

        // An ordinary scene change puts the player on the spawn point again.
        rt.Scenes.Load("Office");
        // This change was asked for without OnLoadGame, so the flag is down and the spawn branch
        // runs for the second time, which takes its count from 1 to 2.
        p.Step();
        Assert.Equal(new Vector3(1, 1, 0), rt.Find("Player").Position);
        Assert.Equal(2, Count(p, "场景跳转，玩家位置已重置到出生点"));
    }

    /// <summary>
    /// The save is made at a point the staff member can see, so the player is in danger from the
    /// first frame after the load.
    /// </summary>
    [Fact]
    public void ASaveInsideACone_GivesTheDetectiveAMomentBeforeTheStaffCanCatchHim()
    {
        var p = OpenOffice();
        var rt = p.Runtime;
        var player = rt.Find("Player");
        var inSight = new Vector3(7.5f, 0, 0);   // right in front of 李姐, who looks along +x
        player.Position = inSight;
        Assert.True(LoadManager.instance.SaveGame("in-sight"));
        LoadManager.instance.selectLoad = "in-sight";
        LoadManager.instance.OnLoadGame();
        p.Step();
        player = rt.Find("Player");
        var move = player.GetComponent<PlayerMove>();
        Assert.Equal(inSight, player.Position);

        p.RunFor(PlayerMove.LoadGraceSeconds - 0.3f);
        Assert.Equal(inSight, player.Position);
        // An unchanged position is not proof enough: a caught player is first held for
        // CaughtFreezeSeconds and only then sent back. The two flags tell a player still protected
        // from one already caught but not yet moved.
        Assert.True(move.CanBeCaught is false && !move.IsCaught, "caught within the grace");

        // This covers the last 0.3 s of the grace, the whole freeze and half a second to spare, by
        // which time the capture must have ended at the spawn point.
        p.RunFor(0.3f + PlayerMove.CaughtFreezeSeconds + 0.5f);
        Assert.Equal(new Vector3(1, 1, 0), player.Position);   // standing there after the grace is seen as ever
    }

    [Fact]
    public void TheTemplatesMakeAWalkingDetectiveAFollowingCameraAndAWatchingStaffMember()
    {
        var p = OpenOffice();
        var rt = p.Runtime;
        var player = rt.Find("Player");
        Assert.Equal("Player", player.Tag);
        Assert.NotNull(player.FindChild("CameraTarget"));
        Assert.Equal(BodyKind.Dynamic, player.GetComponent<Body2D>().Kind);
        Assert.True(player.GetComponent<Body2D>().FreezeRotation);
        Assert.False(player.GetComponent<Collider>().IsTrigger);
        var move = player.GetComponent<PlayerMove>();
        // Identity is checked, not just presence: the references must have been resolved to the
        // components in this very scene.
        Assert.Same(player.GetComponent<SoundSource>(), move.beFound);
        Assert.Same(rt.Find("MainCanvas/Joystick").GetComponent<Joystick>(), move.joystick);
        Assert.NotNull(player.GetComponent<MoveBug>());
        Assert.NotNull(player.GetComponent<SpriteDisplay>().Sprite);

        // Walk right with the keyboard: the animation turns to walking and the camera trails.
        var cameraObject = rt.Find("MainCamera");
        Assert.Same(cameraObject.GetComponent<Camera>(), rt.MainCamera());
        // A reported key stays down until it is reported up, so the half second that follows is
        // one unbroken walk from x = 1.
        p.Input.ReportKey(Key.Right, true);
        p.RunFor(0.5f);
        Assert.True(player.Position.X > 1.5f);
        Assert.Equal("walk", player.GetComponent<SpriteAnimator>().State);
        Assert.True(player.GetComponent<SpriteDisplay>().FlipX);
        // The lower bound rules out a camera left standing at x = 0, the upper one a camera that
        // has run ahead of the player.
        Assert.InRange(cameraObject.Position.X, 0.01f, player.Position.X);
        Assert.Equal(-10f, cameraObject.Position.Z);
        p.Input.ReportKey(Key.Right, false);

        var staff = rt.Find("NpcLiJie");
        // The document does not list these children, so they have to come with the staff template
        // or its components.
        Assert.NotNull(rt.Find("NpcLiJie/VisionDisplay/VisionBorder"));
        Assert.Same(player, staff.GetComponent<NPCVision2D>().target);
        var colliders = new List<Collider>();
        staff.GetComponents(colliders);
        Assert.Contains(colliders, c => !c.IsTrigger);   // the player walks around them
        Assert.Contains(colliders, c => c.IsTrigger);    // the device's planting area
    }
}
