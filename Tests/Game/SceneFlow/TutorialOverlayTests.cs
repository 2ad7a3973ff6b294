using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

[Collection("GameStatics")]
public class TutorialOverlayTests
{
    /// <summary>
    /// Returns without running a frame, so a test can look at the state right after loading or
    /// change the time scale first.
    /// </summary>
    static (HeadlessPlatform p, SceneObject intro, SpriteDisplay hand, SceneObject pcOnly) Build(string scene)
    {
        var p = new GameHarness(shippedScenes: true).Platform;
        SceneObject intro = null, pcOnly = null;
        SpriteDisplay hand = null;
        p.Runtime.Scenes.Register(scene, r =>
        {
            intro = r.CreateObject("IntroductBug");
            r.CreateObject("Text", intro);
            intro.AddComponent<IntroductBug>();
            var h = r.CreateObject("Hand");
            hand = h.AddComponent<SpriteDisplay>();
            hand.Sprite = new Sprite(new Texture(8, 8));
            h.AddComponent<ShowHand>();
            pcOnly = r.CreateObject("KeyHints");
            pcOnly.AddComponent<ShowPcOnly>();
        });
        p.Runtime.Scenes.LoadNow(scene);
        return (p, intro, hand, pcOnly);
    }

    [Fact]
    public void The_device_introduction_stays_eight_seconds_of_play_in_the_office_and_a_pause_holds_it()
    {
        // Play time adds up to 5 + 2.9 = 7.9 seconds with the introduction still up, then 8.1 with
        // it gone. The ten paused seconds in between do not count.
        var (p, intro, _, _) = Build("Office");
        p.RunFor(5f);
        Assert.True(intro.ActiveSelf);

        p.Runtime.Time.Scale = 0f;
        p.RunFor(10f);
        Assert.True(intro.ActiveSelf);

        p.Runtime.Time.Scale = 1f;
        p.RunFor(2.9f);
        Assert.True(intro.ActiveSelf);
        p.RunFor(0.2f);
        Assert.False(intro.ActiveSelf);
    }

    [Theory]
    [InlineData("DataRoom")]
    [InlineData("Lab")]
    [InlineData("office")]
    public void The_device_introduction_is_hidden_from_the_first_frame_elsewhere(string scene)
    {
        // The lower-case "office" case shows that the scene name must match exactly, letter case
        // included.
        var (p, intro, _, _) = Build(scene);
        p.Step();
        Assert.False(intro.ActiveSelf);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_hand_shows_from_half_a_second_to_two_and_a_half_in_real_time(float timeScale)
    {
        // Not counting the first frame, the checks fall at 0.45 (hidden), 0.55 (shown), 2.45
        // (shown) and 2.55 seconds (hidden). A time scale of 0 must give the same result.
        var (p, _, hand, _) = Build("Office");
        p.Runtime.Time.Scale = timeScale;
        p.Step();
        Assert.False(hand.Enabled);
        p.RunFor(0.45f);
        Assert.False(hand.Enabled);
        p.RunFor(0.1f);
        Assert.True(hand.Enabled);
        p.RunFor(1.9f);
        Assert.True(hand.Enabled);
        p.RunFor(0.1f);
        Assert.False(hand.Enabled);
        p.RunFor(5f);
        Assert.False(hand.Enabled);
        // Only the sprite display is switched off; the object itself stays active.
        Assert.True(hand.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_keyboard_only_hint_is_never_shown()
    {
        var (p, _, _, pcOnly) = Build("Office");
        // Checked before any frame has run, so the hint cannot flash up even once.
        Assert.False(pcOnly.ActiveSelf);
        p.Step();
        Assert.False(pcOnly.ActiveSelf);
    }

    // The card takes the top edge unless someone stands under it where the camera comes to rest on
    // the detective; then the bottom one. The camera area is the Office's.
    [Theory]
    [InlineData(0f, 0f, 0f, -5f, true)]     // staff below the detective: the top is clear
    [InlineData(0f, 0f, 2f, 5.5f, false)]   // staff high up in the view: the bottom
    [InlineData(-9.5f, 11f, -5f, 3f, false)]  // the detective by the top wall, the camera held below him
    [InlineData(-9.5f, -11f, -5f, -3f, true)] // by the bottom wall, the camera held above him
    public void The_device_introduction_keeps_clear_of_the_detective_and_the_staff(float px, float py, float nx, float ny, bool onTop)
    {
        using var game = new GameHarness();
        // With two dollar signs, double braces insert a value and single ones stay part of the
        // JSON.
        game.LoadSceneDocument("Office", $$"""
            { "objects": [
              { "template": "Prefabs/MainCamera" },
              { "template": "Prefabs/AreaMarker", "name": "CameraArea", "scale": [237.5, 133.3] },
              { "template": "Prefabs/Player", "position": [{{px}}, {{py}}] },
              { "template": "Prefabs/Staff", "name": "Watcher", "position": [{{nx}}, {{ny}}] },
              { "template": "Prefabs/IntroCanvas" }
            ] }
            """);
        game.Step();
        var card = game.Find("IntroCanvas/BugIntro").GetComponent<UiRect>();
        // The pivot tells the edge: 1 hangs the card from the top, 0 stands it on the bottom.
        Assert.Equal(onTop ? 1f : 0f, card.Pivot.Y);
        var r = card.CanvasRect;
        // The gap is measured from whichever edge the card uses, and must be there without
        // exceeding 100 canvas units.
        Assert.InRange(onTop ? Canvas.ReferenceHeight - r.Max.Y : r.Y, 1f, 100f);
    }

    // A cone counts as well as a figure: a watcher below the detective whose cone reaches up into
    // the top of the view sends the card to the bottom edge; turned down, the top stays free.
    [Theory]
    [InlineData(90f, false)]
    [InlineData(270f, true)]
    public void The_device_introduction_keeps_clear_of_the_ground_a_cone_sweeps(float looking, bool onTop)
    {
        using var game = new GameHarness();
        game.LoadSceneDocument("Office", $$"""
            { "objects": [
              { "template": "Prefabs/MainCamera" },
              { "template": "Prefabs/AreaMarker", "name": "CameraArea", "scale": [237.5, 133.3] },
              { "template": "Prefabs/Player", "position": [0, 0] },
              { "template": "Prefabs/Staff", "name": "Watcher", "position": [0, -3],
                "set": { "NPCVision2D.viewRadius": 9.0, "NPCVision2D.viewAngle": 60.0, "NPCVision2D.fixedViewDirection": {{looking}}, "NPCVision2D.enableViewRotation": false } },
              { "template": "Prefabs/IntroCanvas" }
            ] }
            """);
        game.Step();
        Assert.Equal(onTop ? 1f : 0f, game.Find("IntroCanvas/BugIntro").GetComponent<UiRect>().Pivot.Y);
    }

    [Fact]
    public void After_loading_a_save_the_device_introduction_keeps_clear_of_the_detective_where_the_save_put_him()
    {
        using var game = new GameHarness(shippedScenes: true);
        game.LoadScene("Office");
        game.Step();
        // The starting position leaves the top edge clear, so the later move to the bottom must
        // come from the loaded save.
        Assert.Equal(1f, game.Find("IntroCanvas/BugIntro").GetComponent<UiRect>().Pivot.Y);

        // By the top wall, where a card at the top edge would cover him.
        game.WriteSave("by_the_wall", "Office", 5f, 11f);
        // The save has to be selected before OnLoadGame is called, as the call itself takes no
        // name.
        LoadManager.instance.selectLoad = "by_the_wall";
        LoadManager.instance.OnLoadGame();
        game.Step(2);
        // Confirms that the save's position was applied before the card is judged by it.
        Assert.Equal(new Vector2(5f, 11f), new Vector2(game.Find("Player").Position.X, game.Find("Player").Position.Y));
        Assert.Equal(0f, game.Find("IntroCanvas/BugIntro").GetComponent<UiRect>().Pivot.Y);
    }
}
