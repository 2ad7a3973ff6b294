/*
 * Runs one staff member's vision cone with the stealth assist on or off and checks when a sighting
 * turns into a catch, what the alert display shows meanwhile, and how fast the view sweeps. Most
 * tests open a small room through Open, place the player at a fixed point in or out of the cone,
 * then advance game time and read AlertProgress, AlertFill and the player's state. The last test
 * uses an office scene instead, to show that the setting leaves no trace in a save.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.PlayerCamera;

/// <summary>The stealth assist: slower sweeps, a moment in the cone before a catch counts, and that moment shown.</summary>
[Collection("GameStatics")]
public sealed class StealthAssistTests
{
    /// <summary>
    /// Far outside the cone, so a player put back here is out of sight and cannot be mistaken for
    /// one standing at either of the two test points.
    /// </summary>
    static readonly Vector3 FarSpawn = new(100, 100, 0);
    static readonly Vector3 InSight = new(3, 0, 0);
    static readonly Vector3 OutOfSight = new(-3, 0, 0);

    /// <summary>
    /// The assist is set before the room is built, so the vision starts under it. The setup
    /// callback runs last on the new component and may override its values; the staff member stays
    /// at the origin.
    /// </summary>
    static (GameHarness room, NPCVision2D vision) Open(bool assist, Action<NPCVision2D> setup = null)
    {
        var room = new GameHarness(step: 0.02f);
        GameSettings.For(room.Runtime).StealthAssist = assist;
        NPCVision2D vision = null;
        room.BuildRoom("Office", r =>
        {
            var npc = r.Runtime.CreateObject("NpcLiJie");
            vision = npc.AddComponent<NPCVision2D>();
            vision.target = r.Player;
            setup?.Invoke(vision);
        }, spawn: FarSpawn);
        return (room, vision);
    }

    /// <summary>
    /// True during the freeze and also after it, when the player is back on the spawn point. The
    /// player starts there too, so a test must move him away first or this is true at once.
    /// </summary>
    static bool Caught(GameHarness room) => room.Move.IsCaught || room.Player.Position == FarSpawn;

    [Theory]
    [InlineData(false, 0f, NPCVision2D.DetectInterval + 0.021f)]   // off: the first test that sees him catches him
    [InlineData(true, NPCVision2D.AssistGraceSeconds, NPCVision2D.AssistGraceSeconds + NPCVision2D.DetectInterval + 0.021f)]
    public void StandingInTheConeIsCaughtAfterTheGrace(bool assist, float atLeast, float atMost)
    {
        // The upper bounds add 0.021 s: one 0.02 s step, because a catch can fall on the step
        // after the interval ends, and a little for rounding. With the assist the grace is added
        // to both bounds.
        var (room, _) = Open(assist);
        room.Player.Position = InSight;
        double from = room.Runtime.Time.GameTime;
        Assert.True(room.RunUntil(() => Caught(room), 100));
        Assert.InRange(room.Runtime.Time.GameTime - from, atLeast, atMost);
        Assert.Equal(1, room.CaughtSounds);
    }

    [Fact]
    public void AShortSightingIsNotACatch_ItFallsBackOutOfSightAndTheFillShowsIt()
    {
        var (room, vision) = Open(assist: true);
        room.Player.Position = InSight;
        // Long enough for several looks to add up, yet shorter than the full grace, so the
        // progress must lie strictly between nothing and a catch.
        room.RunFor(0.45f);
        Assert.False(Caught(room));
        float built = vision.AlertProgress;
        Assert.InRange(built, 0.2f, 0.99f);
        var fill = vision.AlertFill;
        Assert.NotNull(fill);
        Assert.True(fill.Enabled);
        Assert.InRange(fill.SceneObject.LocalScale.X, 0.05f, 0.99f);   // grows from the staff member, not yet at the cone's reach

        // One test out of sight takes one step back, not the whole count.
        room.Player.Position = OutOfSight;
        room.RunFor(NPCVision2D.DetectInterval);
        // The progress must have dropped and still be above zero after a single interval out of
        // sight; a count that was reset at once would fail here.
        Assert.InRange(vision.AlertProgress, 0.01f, built - 0.01f);

        room.RunFor(1f);
        Assert.Equal(0f, vision.AlertProgress);
        Assert.False(fill.Enabled);
        Assert.Equal(vision.viewColor, vision.visionBorderLine.StartColor);   // the outline is itself again
        Assert.Equal(0, room.CaughtSounds);
    }

    [Fact]
    public void NoGraceBuildsWhileHeCannotBeCaught_AndTheCatchingConeStaysFullThroughTheFreeze()
    {
        var (room, vision) = Open(assist: true);
        room.Player.Position = InSight;

        // Detection mode, then the grace after a load: nothing counts, nothing shows.
        room.Move.Enabled = false;
        room.RunFor(1f);
        room.Move.Enabled = true;
        room.Move.GiveGrace(1f);
        // Stops 0.1 s short of the 1 s grace, so he has stood in the cone the whole time without a
        // moment in which he could be caught.
        room.RunFor(0.9f);
        Assert.Equal(0f, vision.AlertProgress);
        // The fill may not exist yet if no sighting has ever counted, so a missing fill is as good
        // as a disabled one.
        Assert.True(vision.AlertFill == null || !vision.AlertFill.Enabled);
        Assert.Equal(0, room.CaughtSounds);

        Assert.True(room.RunUntil(() => room.Move.IsCaught, 100));
        // Ends 0.05 s before the freeze does, so the full cone is checked near its end, not just
        // on the frame of the catch.
        room.RunFor(PlayerMove.CaughtFreezeSeconds - 0.05f);
        Assert.True(room.Move.IsCaught);
        Assert.Equal(1f, vision.AlertProgress);
        Assert.Equal(1f, vision.AlertFill.SceneObject.LocalScale.X, 3);

        room.RunFor(0.3f);   // back at the spawn point, out of sight: the next look starts afresh
        Assert.Equal(FarSpawn, room.Player.Position);
        Assert.Equal(0f, vision.AlertProgress);
    }

    [Fact]
    public void TheSweepTurnsAtItsShareOfTheSpeed_AndFollowsTheSettingWhenItChanges()
    {
        var (room, vision) = Open(assist: true, v => { v.enableViewRotation = true; v.rotationSpeed = 2f; });
        room.Move.Enabled = false;   // he stands aside; only the sweep matters here
        float before = vision.rotationTime;
        room.Step(50);
        // 50 steps of 0.02 s make 1 s, so a rotation speed of 2 advances the sweep by 2 times the
        // assist factor; with the assist off, the second half of the test expects the plain 2.
        Assert.Equal(50 * 0.02f * 2f * NPCVision2D.AssistSweepFactor, vision.rotationTime - before, 3);
        Assert.Equal(2f * NPCVision2D.AssistSweepFactor, vision.SweepRate, 4);   // what a reader of the sweep is told

        // Changed on the running room, with no rebuild: the sweep has to pick up the new setting
        // by itself.
        GameSettings.For(room.Runtime).StealthAssist = false;
        before = vision.rotationTime;
        room.Step(50);
        Assert.Equal(50 * 0.02f * 2f, vision.rotationTime - before, 3);
    }

    [Fact]
    public void TurningTheAssistOffInTheConeCatchesAtTheNextLook()
    {
        var (room, vision) = Open(assist: true);
        room.Player.Position = InSight;
        room.RunFor(0.3f);
        Assert.True(vision.AlertProgress > 0f);
        GameSettings.For(room.Runtime).StealthAssist = false;
        // No frame runs between the change and this read, so the progress must follow the setting
        // at once and not wait for the next look.
        Assert.Equal(0f, vision.AlertProgress);
        // Nine steps are 0.18 s, so what he had built up is dropped but the plain rule still
        // catches him where he stands.
        Assert.True(room.RunUntil(() => Caught(room), 9));
    }

    [Fact]
    public void ASaveMadeWithTheAssistIsTheSameSaveAndLoadsWithoutIt()
    {
        var game = new GameHarness();
        var settings = GameSettings.For(game.Runtime);
        game.LoadSceneDocument("Office", HandOverTests.OfficeDocument);
        game.Step();
        var inSight = new Vector3(7.5f, 0, 0);   // right in front of 李姐
        game.Find("Player").Position = inSight;

        settings.StealthAssist = true;
        Assert.True(LoadManager.instance.SaveGame("with-assist"));
        settings.StealthAssist = false;
        Assert.True(LoadManager.instance.SaveGame("without-assist"));
        // Reads a save back as JSON without its createAt entry, which may differ between two saves
        // made one after the other; what remains must match exactly.
        JsonNode Record(string name)
        {
            var node = JsonNode.Parse(File.ReadAllText(Path.Combine(game.LoadsFolder, name + ".json")));
            node["player"].AsObject().Remove("createAt");
            return node;
        }
        Assert.True(JsonNode.DeepEquals(Record("with-assist"), Record("without-assist")));

        // The save to load is chosen first, since OnLoadGame takes no argument. The assist is
        // still off from the second save, so the load must not switch it back on.
        LoadManager.instance.selectLoad = "with-assist";
        LoadManager.instance.OnLoadGame();
        game.Step();
        var player = game.Find("Player");
        Assert.Equal(inSight, player.Position);
        // The grace after a load as ever, then the plain rule: seen is caught.
        game.RunFor(PlayerMove.LoadGraceSeconds - 0.1f);
        Assert.Equal(inSight, player.Position);
        // The frame limit covers the 0.1 s of grace left plus one detection interval at 60 frames
        // per second, with two frames to spare.
        Assert.True(game.RunUntil(() => player.GetComponent<PlayerMove>().IsCaught, (int)((0.1f + NPCVision2D.DetectInterval) * 60) + 2));
    }
}
