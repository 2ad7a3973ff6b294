/*
 * Builds one room out of the shared templates and tests how the pieces work together. Each test
 * calls OpenRoom, which writes a small preceding scene, loads the room and lets it run until it
 * has settled without log errors or warnings. One test then casts rays at walls and furniture, and
 * the other places the player at the two exits and watches the hints and the scene change. The
 * positions in the Room document are the source of the numbers in both tests, so moving a piece
 * means changing its assertion too.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// The room templates the scenes are built from, put together as a new room would put them: every
/// piece builds, the exits find their hints on the room's canvas, and walls and props block sight.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RoomTemplatesTests : IDisposable
{
    readonly GameHarness _game = new();

    /// <summary>
    /// The rays rely on clear lines between pieces: the desk at y 4 stands straight behind the
    /// chair at y 3, and the bench is alone to the right on y 0. The two exits sit at x 10 and -10,
    /// far enough apart that the player is only ever at one.
    /// </summary>
    const string Room = """
    { "objects": [
        {"template": "Prefabs/GameData"},
        {"template": "Prefabs/MainCamera"},
        {"template": "Prefabs/Floor", "scale": [1.5, 1.5], "set": {"SpriteDisplay.Sprite": "Sprite/Lab/floor"}},
        {"template": "Prefabs/Wall", "name": "WallTop0", "position": [-2, 8]},
        {"template": "Prefabs/Wall", "name": "WallTop1", "position": [2, 8]},
        {"template": "Prefabs/WallFront", "name": "WallBottom0", "position": [0, -8]},
        {"template": "Prefabs/WallSide", "name": "WallLeft0", "position": [-12, 0]},
        {"template": "Prefabs/Door", "name": "Door", "position": [-11.6, 0]},
        {"template": "Prefabs/Prop", "name": "Bench", "position": [6, 0], "set": {"SpriteDisplay.Sprite": "Sprite/Lab/bench"}},
        {"template": "Prefabs/Decor", "name": "Rug", "position": [0, 2], "set": {"SpriteDisplay.Sprite": "Sprite/Office/chair"}},
        {"template": "Prefabs/Office/Desk", "name": "Desk", "position": [0, 4]},
        {"template": "Prefabs/Office/Chair", "name": "Chair", "position": [0, 3]},
        {"template": "Prefabs/Office/Cabinet", "name": "Cabinet", "position": [3, 6]},
        {"template": "Prefabs/Office/Plant", "name": "Plant", "position": [4, 6]},
        {"template": "Prefabs/Office/WaterCooler", "name": "Cooler", "position": [5, 6]},
        {"template": "Prefabs/AreaMarker", "name": "MoveArea", "scale": [500, 300]},
        {"template": "Prefabs/AreaMarker", "name": "CameraArea", "scale": [200, 120]},
        {"name": "SpawnPoint", "position": [0, 0]},
        {"template": "Prefabs/ExitForward", "name": "ExitNext", "position": [10, -4]},
        {"template": "Prefabs/ExitBack", "name": "ExitPrevious", "position": [-10, -4]},
        {"template": "Prefabs/Player"},
        {"name": "LoadManager", "components": [{"type": "LoadManager"}]},
        {"template": "Prefabs/Hand", "position": [1, 1], "angle": 150},
        {"template": "Prefabs/MainCanvas", "children": [
            {"template": "Prefabs/ExitHint", "set": {"Text/Label.Text": "前进"}},
            {"template": "Prefabs/ExitHint", "name": "BackHint", "set": {"Text/Label.Text": "返回"}}]},
        {"template": "Prefabs/IntroCanvas"},
        {"template": "Prefabs/PlotCanvas"},
        {"template": "Prefabs/NotebookCanvas"},
        {"template": "Prefabs/PauseCanvas"},
        {"template": "Prefabs/SaveGameCanvas"},
        {"template": "Prefabs/RoomKeys"}
    ] }
    """;

    public void Dispose() => _game.Dispose();

    HeadlessPlatform OpenRoom()
    {
        // The back exit needs a scene ahead of the room in the build list, so a minimal one is
        // written first and listed before it.
        _game.WriteSceneDocument("Before", """{ "objects": [ {"template": "Prefabs/GameData"} ] }""");
        _game.Runtime.Scenes.SetBuildList("Before", "Room");
        _game.LoadSceneDocument("Room", Room);
        var p = _game.Platform;
        // Thirty frames let the components start and look each other up, so that a failed lookup
        // is in the log before it is checked.
        p.Step(30);
        Assert.Empty(p.LogSink.Messages(LogLevel.Error));
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));
        return p;
    }

    [Fact]
    public void Walls_and_props_block_the_staffs_sight_and_chairs_do_not()
    {
        var p = OpenRoom();
        var rt = p.Runtime;
        int sight = Layers.Mask(1);
        // The back wall's lower edge, a fitted box's edge (the bench's own picture), a footprint under the desk.
        Assert.Equal(8 - 0.4f, rt.Physics.Raycast(new Vector2(0.5f, 7), Vector2.UnitY, 5, sight).Point.Y, 3);
        var bench = rt.Find("Bench");
        float benchHalf = bench.GetComponent<SpriteDisplay>().Sprite.Size.X / 2;
        // The ray runs right from x 2.5 and meets the bench's left edge, half a picture width
        // short of its centre at 6. Taking the width from the sprite keeps this true if the
        // picture is resized.
        Assert.Equal(6 - benchHalf, rt.Physics.Raycast(new Vector2(2.5f, 0), Vector2.UnitX, 5, sight).Point.X, 3);
        // Cast downwards, so it meets the top of the footprint: 4 - 0.1 + 0.5 = 4.4, to three
        // decimals.
        Assert.Equal(4 - 0.1f + 0.5f, rt.Physics.Raycast(new Vector2(0, 5.5f), -Vector2.UnitY, 3, sight).Point.Y, 3);
        Assert.Equal("Desk", rt.Physics.Raycast(new Vector2(0, 2.5f), Vector2.UnitY, 3, sight).SceneObject?.Name);   // through the chair
        Assert.Equal("WallLeft0", rt.Physics.Raycast(new Vector2(-10, 1), -Vector2.UnitX, 5, sight).SceneObject?.Name);
    }

    [Fact]
    public void Each_exit_shows_its_own_hint_and_the_back_exit_leads_to_the_scene_before()
    {
        var p = OpenRoom();
        var rt = p.Runtime;
        var player = rt.Find("Player");
        var forwardHint = rt.Find("MainCanvas/ExitHint/Text").GetComponent<Label>();
        var backHint = rt.Find("MainCanvas/BackHint/Text").GetComponent<Label>();
        // Both hints start hidden, so the later checks show that reaching an exit is what turns
        // its hint on.
        Assert.False(forwardHint.Enabled);
        Assert.False(backHint.Enabled);

        // One unit above the forward exit at (10, -4), which is close enough to count as being at
        // it.
        player.Position = new Vector3(10, -3, 0);
        p.Step(3);
        Assert.True(forwardHint.Enabled);
        Assert.False(backHint.Enabled);

        player.Position = new Vector3(-10, -3, 0);
        p.Step(3);
        Assert.False(forwardHint.Enabled);
        Assert.True(backHint.Enabled);
        // No key is pressed: staying at the back exit is enough, and the scene must change within
        // 240 frames.
        Assert.True(p.RunUntil(() => rt.Scenes.ActiveName == "Before", 60 * 4));
    }
}
