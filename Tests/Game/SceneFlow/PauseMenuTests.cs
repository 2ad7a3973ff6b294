using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

[Collection("GameStatics")]
public class PauseMenuTests
{
    /// <summary>Notes whether the pause menu is up during each frame.</summary>
    sealed class MenuWatch : Component
    {
        public readonly List<bool> Shown = new();
        public SceneObject menu;
        protected override void OnFrame() => Shown.Add(menu.ActiveSelf);
    }

    sealed class Game
    {
        public GameHarness Harness;
        public HeadlessPlatform P => Harness.Platform;
        public Runtime Rt => P.Runtime;
        public SceneObject Main, Pause, Cover;
        public Button PauseButton, ResumeButton;
        public MenuWatch Watch;

        public void ClickOn(Button b) => P.ClickOn(b.SceneObject);
        public bool Paused => Pause.ActiveSelf && !Main.ActiveSelf && Rt.Time.Scale == 0f;
        public bool Playing => !Pause.ActiveSelf && Main.ActiveSelf && Rt.Time.Scale == 1f;
    }

    static Button AddButton(Runtime rt, string name, SceneObject canvas, Vector2 at, string component, string method)
    {
        var o = rt.CreateObject(name, canvas);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = at;
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.OnClick.Add(new ClickBinding(rt.Roots.First(r => r.Name == "PauseCanvas"), component, method));
        return b;
    }

    // The pause menu's owners sit on its root, as in the shared template; the pause control is on the main canvas.
    static Game Build()
    {
        var g = new Game { Harness = new GameHarness(shippedScenes: true) };
        g.Rt.Scenes.Register("Office", r =>
        {
            g.Pause = r.CreateObject("PauseCanvas");
            g.Pause.AddComponent<Canvas>().SortingOrder = 10;
            g.Pause.AddComponent<PauseGame>();
            g.Pause.AddComponent<ExitPause>();
            g.Main = r.CreateObject("MainCanvas");
            g.Main.AddComponent<Canvas>();
            g.PauseButton = AddButton(r, "ButtonPause", g.Main, new Vector2(800, 450), "PauseGame", "OnPauseGame");
            g.ResumeButton = AddButton(r, "ButtonResume", g.Pause, new Vector2(0, 0), "ExitPause", "OnExitPause");

            var keys = r.CreateObject("Keys").AddComponent<KeyShortcut>();
            keys.Key = Key.Escape;
            keys.Buttons.Add(g.PauseButton);
            keys.Buttons.Add(g.ResumeButton);

            // A full-screen panel between the two canvases, as the dialogue panel lies over the controls.
            g.Cover = r.CreateObject("Cover");
            g.Cover.AddComponent<Canvas>().SortingOrder = 5;
            g.Cover.AddComponent<UiRect>();
            g.Cover.AddComponent<Image>();
            g.Cover.SetActive(false);

            g.Watch = r.CreateObject("Watch").AddComponent<MenuWatch>();
            g.Watch.menu = g.Pause;
        });
        g.Rt.Scenes.LoadNow("Office");
        return g;
    }

    [Fact]
    public void The_menu_is_up_for_the_first_frame_only()
    {
        var g = Build();
        Assert.True(g.Pause.ActiveSelf);
        // Still there while the first frame is drawn; gone once it ends.
        g.Rt.BeginFrame(g.P.FrameSeconds);
        Assert.True(g.Pause.ActiveSelf);
        g.Rt.EndFrame();
        Assert.False(g.Pause.ActiveSelf);
        g.P.Step(2);
        Assert.Equal(new[] { true, false, false }, g.Watch.Shown);
        Assert.True(g.Playing);
    }

    [Fact]
    public void Pause_and_resume_through_their_controls()
    {
        var g = Build();
        g.P.Step();
        g.ClickOn(g.PauseButton);
        Assert.True(g.Paused);

        g.ClickOn(g.ResumeButton);
        Assert.True(g.Playing);
    }

    [Fact]
    public void Pausing_twice_needs_one_resume_and_time_comes_back_at_exactly_one()
    {
        var g = Build();
        g.P.Step();
        g.Rt.Time.Scale = 0.5f;
        var pause = g.Pause.GetComponent<PauseGame>();
        pause.OnPauseGame();
        pause.OnPauseGame();
        Assert.True(g.Paused);
        g.Pause.GetComponent<ExitPause>().OnExitPause();
        Assert.True(g.Playing);
    }

    [Fact]
    public void Escape_does_what_a_click_on_the_shown_control_does()
    {
        var g = Build();
        g.P.Step();
        g.P.TapKey(Key.Escape);
        g.P.Step();
        Assert.True(g.Paused);   // one press opens it and does not also close it

        g.P.TapKey(Key.Escape);
        g.P.Step();
        Assert.True(g.Playing);

        // A covered pause control cannot be clicked, so the key leaves it alone too.
        g.Cover.SetActive(true);
        g.ClickOn(g.PauseButton);
        Assert.True(g.Playing);
        g.P.TapKey(Key.Escape);
        g.P.Step();
        Assert.True(g.Playing);
        g.Cover.SetActive(false);

        // Alt with the key belongs to the window (Alt+Enter toggles fullscreen), not to the controls.
        g.P.HoldKey(Key.LeftAlt);
        g.P.TapKey(Key.Escape);
        g.P.Step();
        g.P.ReleaseKey(Key.LeftAlt);
        Assert.True(g.Playing);

        // A hidden pause control is not there for the key either.
        g.PauseButton.GetComponent<Image>().Enabled = false;
        g.P.TapKey(Key.Escape);
        g.P.Step();
        Assert.True(g.Playing);
    }
}
