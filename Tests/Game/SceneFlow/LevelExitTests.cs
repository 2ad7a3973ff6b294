/*
 * Moves a player in and out of exit zones and checks when an exit fires, what it plays and which
 * scene follows. Build registers small scenes under a build list of First, Middle and Last, loads
 * Middle and returns a Level holding its objects; tests then place the player with MoveTo and let
 * time pass with RunFor or RunUntil. A forward Finish leads to the next scene in that list and a
 * BackFront to the previous one, after two seconds of standing plus a wait when a door sound is
 * set. The last test uses the shipped Office instead of Build.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>
/// Finish.LevelCompleted is static, so these tests share a collection: xUnit does not run tests of
/// one collection in parallel, and a flag raised by one cannot show up halfway through another.
/// </summary>
[Collection("GameStatics")]
public class LevelExitTests
{
    // The player carries two 1 x 1 colliders, 2 units apart: feet at its origin and head 2 units up.
    // Exit zones are 3 x 3 boxes; the forward one at x = 10, the back one at x = -10, a second forward one at x = 20.
    sealed class Level
    {
        public GameHarness Game;
        public HeadlessPlatform P => Game.Platform;
        public Runtime Rt => P.Runtime;
        /// <summary>
        /// This and the exits and hint below are filled in by Middle's builder while that scene
        /// loads. They still point at Middle's objects after another scene has loaded, so a test
        /// must look up the new scene's objects by name.
        /// </summary>
        public SceneObject Player;
        public Finish Forward, Forward2;
        public BackFront Back;
        public Label Hint;
        public RecordingAudio Audio => (RecordingAudio)Rt.Audio;

        /// <summary>
        /// Places the player directly, with no travel between the points, then steps once so that
        /// the exits have seen the change before the caller asserts.
        /// </summary>
        public void MoveTo(float x, float y) { Player.Position = new Vector3(x, y, 0); P.Step(); }
    }

    static SoundSource Door(SceneObject on)
    {
        var s = on.AddComponent<SoundSource>();
        // The clip name is what PlayCount is asked for. The clip has SampleRate / 2 samples, all
        // zero.
        s.Clip = new SoundClip("Sound/door", new float[SoundClip.SampleRate / 2]);
        return s;
    }

    /// <summary>
    /// The box is centred on (x, 0), so a zone at x = 10 covers x 8.5..11.5 and y -1.5..1.5.
    /// </summary>
    static SceneObject Zone(Runtime rt, string name, float x)
    {
        var o = rt.CreateObject(name);
        o.Position = new Vector3(x, 0, 0);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector2(3, 3);
        return o;
    }

    static Level Build(bool forwardSound = true, bool backSound = true, bool hint = true)
    {
        var l = new Level { Game = new GameHarness(shippedScenes: true) };
        var rt = l.Rt;
        rt.Scenes.SetBuildList("First", "Middle", "Last");
        rt.Scenes.Register("First", _ => { });
        rt.Scenes.Register("Last", r =>
        {
            // The next scene's own forward exit, for checking that the flag was cleared.
            var z = Zone(r, "ExitLast", 0);
            // This exit gets neither a hint nor a sound, and the player below starts at its
            // centre, so its stay begins without any move.
            z.AddComponent<Finish>();
            var pl = r.CreateObject("Player");
            pl.Tag = "Player";
            pl.AddComponent<Body2D>();
            pl.AddComponent<BoxCollider>();
            pl.Position = new Vector3(0, 0, 0);
        });
        rt.Scenes.Register("Middle", r =>
        {
            var canvas = r.CreateObject("MainCanvas");
            canvas.AddComponent<Canvas>();
            // With hint false l.Hint stays null, and both the forward and the back exit are given
            // that null as their infoText.
            if (hint) l.Hint = l.Game.AddLabel("Hint", canvas);

            var fwd = Zone(r, "ExitForward", 10);
            l.Forward = fwd.AddComponent<Finish>();
            l.Forward.infoText = l.Hint;
            if (forwardSound) l.Forward.finishSound = Door(fwd);

            var fwd2 = Zone(r, "ExitForward2", 20);
            l.Forward2 = fwd2.AddComponent<Finish>();
            l.Forward2.finishSound = Door(fwd2);

            var back = Zone(r, "ExitBack", -10);
            l.Back = back.AddComponent<BackFront>();
            l.Back.infoText = l.Hint;
            if (backSound) l.Back.finishSound = Door(back);

            l.Player = r.CreateObject("Player");
            l.Player.Tag = "Player";
            // Rotation is frozen so that the head stays straight above the feet; the tests work
            // out which collider is inside from y alone.
            l.Player.AddComponent<Body2D>().FreezeRotation = true;
            l.Player.AddComponent<BoxCollider>();                                      // feet
            l.Player.AddComponent<BoxCollider>().Offset = new Vector2(0, 2);           // head

            // Something else standing in the zone, clear of the player's path.
            var cat = r.CreateObject("Cat");
            // The cat spans x 11.0..11.4, inside the zone's right edge at 11.5, while a player at
            // x = 10 reaches only 10.5.
            cat.Position = new Vector3(11.2f, 0, 0);
            cat.AddComponent<Body2D>();
            cat.AddComponent<CircleCollider>().Radius = 0.2f;
        });
        // LoadNow has to come before MoveTo, since running Middle's builder is what sets l.Player.
        rt.Scenes.LoadNow("Middle");
        l.MoveTo(0, 0);
        return l;
    }

    [Fact]
    public void Two_colliders_count_from_the_first_in_to_the_last_out()
    {
        var l = Build();
        Assert.False(l.Hint.Enabled);
        Assert.Equal(0, l.Forward.collisionCount);   // the untagged cat in the zone counts for nothing

        l.MoveTo(10, 0.5f);   // feet in, head (y 2..3) above the zone (y -1.5..1.5)
        Assert.Equal(1, l.Forward.collisionCount);
        Assert.True(l.Forward.isPlayerInTrigger);
        Assert.True(l.Hint.Enabled);

        l.MoveTo(10, -1);  // feet at -1, head at 1: both in
        Assert.Equal(2, l.Forward.collisionCount);
        l.P.RunFor(0.5f);
        float before = l.Forward.stayTime;
        // Half a second with both colliders inside adds about 0.5, not 1.0: time is counted once
        // for the player, not once per collider.
        Assert.InRange(before, 0.45f, 0.6f);

        // The head now spans y -2..-1 and still overlaps the zone's lower edge at -1.5, so the
        // stay goes on.
        l.MoveTo(10, -3.5f);   // feet out, head at -1.5 still in
        Assert.Equal(1, l.Forward.collisionCount);
        Assert.False(l.Hint.Enabled);   // the hint goes as soon as either leaves
        Assert.True(l.Forward.isPlayerInTrigger);
        Assert.True(l.Forward.stayTime > before);

        l.MoveTo(0, 0);
        Assert.Equal(0, l.Forward.collisionCount);
        Assert.False(l.Forward.isPlayerInTrigger);
        Assert.Equal(0f, l.Forward.stayTime);
    }

    [Fact]
    public void Leaving_before_two_seconds_starts_the_count_again_and_a_pause_holds_it()
    {
        // The two stays of 1.9 and 1.8 seconds would together pass two seconds, so no firing here
        // means that stepping out dropped the first.
        var l = Build();
        l.MoveTo(10, -1);
        l.P.RunFor(1.9f);
        l.MoveTo(0, 0);
        l.MoveTo(10, -1);
        l.P.RunFor(1.8f);
        Assert.False(Finish.LevelCompleted);

        l.Rt.Time.Scale = 0f;   // a dialogue open in the zone
        l.P.RunFor(3f);
        Assert.False(Finish.LevelCompleted);

        l.Rt.Time.Scale = 1f;
        // 1.8 + 0.3 = 2.1 seconds: firing now shows that the pause kept the time already stood
        // rather than clearing it.
        l.P.RunFor(0.3f);
        Assert.True(Finish.LevelCompleted);
    }

    [Fact]
    public void A_forward_exit_fires_once_and_holds_every_forward_exit_until_the_next_scene()
    {
        var l = Build();
        l.Rt.Time.Scale = 0.5f;   // leaving puts time back to exactly 1
        l.MoveTo(10, -1);
        // At half speed two seconds of game time take twice as long to pass, so the limit is 400
        // where other tests use 200.
        Assert.True(l.P.RunUntil(() => Finish.LevelCompleted, 400));
        Assert.Equal(1f, l.Rt.Time.Scale);
        Assert.Equal(1, l.Audio.PlayCount("Sound/door"));

        // The other forward exit ignores the player while the first is leaving.
        l.MoveTo(20, -1);
        // Half a second stays within the one-second door wait, so Middle must still be active
        // below.
        l.P.RunFor(0.5f);
        Assert.Equal(0, l.Forward2.collisionCount);
        Assert.Equal("Middle", l.Rt.Scenes.ActiveName);

        int loads = l.Rt.Scenes.LoadCount;
        // The player has already left the first exit's zone, yet the load still comes: once fired,
        // an exit is not cancelled by stepping out.
        Assert.True(l.P.RunUntil(() => l.Rt.Scenes.ActiveName != "Middle", 60));
        Assert.Equal("Last", l.Rt.Scenes.ActiveName);
        Assert.Equal(loads + 1, l.Rt.Scenes.LoadCount);
        Assert.False(Finish.LevelCompleted);
        Assert.Equal(1, l.Audio.PlayCount("Sound/door"));
    }

    [Fact]
    public void Door_wait_is_one_second_after_firing()
    {
        var l = Build();
        l.MoveTo(10, -1);
        Assert.True(l.P.RunUntil(() => Finish.LevelCompleted, 200));
        // 0.9 falls just short of the one-second wait and the further 0.2 brings it to 1.1, which
        // brackets the moment of the load.
        l.P.RunFor(0.9f);
        Assert.Equal("Middle", l.Rt.Scenes.ActiveName);
        l.P.RunFor(0.2f);
        Assert.Equal("Last", l.Rt.Scenes.ActiveName);
    }

    [Fact]
    public void Without_a_door_sound_the_exit_leaves_at_once_and_the_next_scene_can_exit_again()
    {
        var l = Build(forwardSound: false, hint: false);
        // The missing hint is reported as soon as the scene is built and stepped, before the
        // player enters a zone; the missing sound is checked only after the exit has fired.
        Assert.True(l.P.LogSink.Has(LogLevel.Warning, "提示文本未设置"));
        l.MoveTo(10, -1);
        Assert.True(l.P.RunUntil(() => l.Rt.Scenes.ActiveName == "Last", 200));
        Assert.True(l.P.LogSink.Has(LogLevel.Warning, "音效未设置：开门"));
        Assert.False(Finish.LevelCompleted);

        // "Last" starts with its player inside its own forward exit, which has no neighbour to go to.
        var exit = l.Rt.Find("ExitLast").GetComponent<Finish>();
        Assert.True(l.P.RunUntil(() => exit.stayTime >= 1f, 200));
        // From at least 1 second stood, 1.5 more passes the two-second mark. Last ends the build
        // list, so the exit logs its error once, stays in the scene and leaves the flag down.
        l.P.RunFor(1.5f);
        Assert.Single(l.P.LogSink.Messages(LogLevel.Error), m => m.StartsWith("场景列表中没有相邻场景"));
        Assert.Equal("Last", l.Rt.Scenes.ActiveName);
        Assert.False(Finish.LevelCompleted);
    }

    [Fact]
    public void Standing_in_a_back_exit_plays_the_door_once_and_loads_the_previous_scene_once()
    {
        var l = Build();
        int loads = l.Rt.Scenes.LoadCount;
        l.MoveTo(-10, -1);
        // The exit fires at about 2 seconds, so 2.5 falls inside its door wait: the sound has
        // played but the scene has not changed.
        l.P.RunFor(2.5f);
        Assert.Equal(1, l.Audio.PlayCount("Sound/door"));
        Assert.Equal("Middle", l.Rt.Scenes.ActiveName);
        Assert.False(Finish.LevelCompleted);   // a back exit is not a forward one

        l.P.RunFor(3f);
        Assert.Equal("First", l.Rt.Scenes.ActiveName);
        Assert.Equal(loads + 1, l.Rt.Scenes.LoadCount);
        Assert.Equal(1, l.Audio.PlayCount("Sound/door"));
    }

    [Fact]
    public void Stepping_out_of_a_back_exit_that_has_fired_hides_its_hint()
    {
        var l = Build();
        l.MoveTo(-10, -1);
        // 2.2 seconds is past the firing at two and before the load at about three, which leaves
        // room to step out and back in.
        l.P.RunFor(2.2f);
        Assert.Equal(1, l.Audio.PlayCount("Sound/door"));
        Assert.True(l.Hint.Enabled);

        l.MoveTo(0, 0);   // out during the door wait
        Assert.False(l.Hint.Enabled);
        Assert.Equal(0, l.Back.collisionCount);
        l.MoveTo(-10, -1);   // back in: a fired exit counts no more
        Assert.Equal(0, l.Back.collisionCount);
        // Stepping out neither cancels the load nor lets the return play the door a second time.
        Assert.True(l.P.RunUntil(() => l.Rt.Scenes.ActiveName == "First", 120));
        Assert.Equal(1, l.Audio.PlayCount("Sound/door"));
    }

    [Fact]
    public void Leaving_the_scene_during_the_door_wait_does_not_jam_the_forward_exits()
    {
        var l = Build();
        l.MoveTo(10, -1);
        Assert.True(l.P.RunUntil(() => Finish.LevelCompleted, 200));
        // First is registered with an empty builder and has no Finish of its own, so the static
        // flag must come down without a new exit's help. Left up, it would make later forward
        // exits ignore the player.
        l.Rt.Scenes.Load("First");   // back to the title, say, before the door wait ran out
        l.P.Step();
        Assert.False(Finish.LevelCompleted);
    }

    [Fact]
    public void OnTheShippedMatTheMatLightsAndTheHintsBarFillsAndSteppingOffCancelsBoth()
    {
        using var game = new GameHarness(shippedScenes: true);
        game.LoadScene("Office");
        game.Step(2);
        // The exit lies in a sweep, as it should: the staff look away for this test.
        var staff = new List<NPCVision2D>();
        game.Runtime.FindAll(staff);
        foreach (var v in staff) v.Enabled = false;
        var player = game.Find("Player");
        var exit = game.Find("ExitDataRoom").GetComponent<Finish>();
        var mat = game.Find("ExitDataRoom/Mat").GetComponent<SpriteDisplay>();
        var bar = game.Find("MainCanvas/ExitHint").FindChild("Bar");
        var fill = bar.FindChild("Fill").GetComponent<UiRect>();
        // The fill's width is read before anyone stands on the mat, as the full width that the
        // later fraction is measured against.
        float full = fill.SizeDelta.X;
        Assert.False(bar.ActiveSelf);
        Assert.True(mat.Color.R < 0.95f);   // dimmer until stood on

        var matCentre = mat.Bounds.Center;
        player.Position = new Vector3(matCentre.X, matCentre.Y + 1f, 0);   // feet on the mat
        game.RunFor(1f);
        Assert.True(exit.isPlayerInTrigger);
        Assert.True(exit.infoText.Enabled);
        Assert.True(bar.ActiveInHierarchy);
        // One second of the two needed is half the bar, with a tenth of the width allowed either
        // way.
        Assert.InRange(fill.SizeDelta.X, full * 0.4f, full * 0.6f);
        Assert.Equal(1f, mat.Color.R);

        player.Position = new Vector3(matCentre.X - 4f, matCentre.Y + 1f, 0);
        game.Step(3);
        Assert.False(exit.isPlayerInTrigger);
        Assert.Equal(0f, exit.stayTime);
        Assert.False(exit.infoText.Enabled);
        Assert.False(bar.ActiveSelf);
        // The second already stood plus these two would pass the limit if the stay had been kept,
        // so remaining in Office shows it was cancelled.
        game.RunFor(2f);
        Assert.Equal("Office", game.Runtime.Scenes.ActiveName);
    }
}
