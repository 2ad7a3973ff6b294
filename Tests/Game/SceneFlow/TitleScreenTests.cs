/*
 * Tests SceneObjectButtonDetector, which turns clicks on world sprites into the title's New,
 * Continue and Quit actions. Build assembles a title scene in code, with switches to leave parts
 * out and a hook to alter it, loads it and runs one frame so the detector has started. Tests then
 * click at world positions through ClickWorld and read the outcome from the active scene, the load
 * screen, the quit flag or the log. Game time matters throughout: a click is refused until half a
 * second has passed since start-up or since the last accepted one.
 */
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.SceneFlow;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because
/// GameDataManager.Instance is shared by the whole process.
/// </summary>
[Collection("GameStatics")]
public class TitleScreenTests
{
    // Camera half-height 10: the view spans y -10..10 and x about -17.8..17.8.
    // New (-6, 4) and Quit (-6, 0) stand one above the other; Continue (4, -8) stands alone; Decor (12, 0)
    // is some other collider. Each sprite is 2 x 0.5 units.
    sealed class Title
    {
        public GameHarness Game;
        public HeadlessPlatform P => Game.Platform;
        public Runtime Rt => P.Runtime;
        public Camera Cam;
        public SceneObjectButtonDetector Detector;
        public SceneObject LoadCanvas;
        public Button Back;

        /// <summary>
        /// Counts the detector's log lines for one object. Decor has no action of its own, so this
        /// is how a test sees that a click on it was accepted.
        /// </summary>
        public int Detected(string name) => P.LogSink.Entries.Count(e => e.Message == "检测到点击物体: " + name);
    }

    /// <summary>
    /// 200 by 50 pixels at 100 pixels per unit gives the 2 by 0.5 units that the click positions
    /// below are worked out from.
    /// </summary>
    static Sprite ButtonSprite(Vector2 pivot) => new(new Texture(200, 50), new RectInt(0, 0, 200, 50), pivot, 100f);

    static SceneObject AddButton(Runtime rt, string name, float x, float y, Sprite sprite)
    {
        var o = rt.CreateObject(name);
        o.Position = new Vector3(x, y, 0);
        if (sprite != null) o.AddComponent<SpriteDisplay>().Sprite = sprite;
        return o;
    }

    /// <summary>
    /// Each flag leaves out one thing the detector looks for at start-up; with the defaults the
    /// scene is complete.
    /// </summary>
    static Title Build(bool withCamera = true, bool withNew = true, bool withQuitButton = true, Action<Runtime> extra = null)
    {
        var t = new Title { Game = new GameHarness(shippedScenes: true) };
        var rt = t.Rt;
        rt.Scenes.Register("Preface", _ => { });
        rt.Scenes.Register("Title", r =>
        {
            if (withCamera) t.Cam = t.Game.AddCamera(10f);
            AddButton(r, "fbutton1", -6, 4, ButtonSprite(new Vector2(0.5f, 0.5f)));
            AddButton(r, "fbutton2", 4, -8, ButtonSprite(new Vector2(0.5f, 0.5f)));
            if (withQuitButton) AddButton(r, "fbutton3", -6, 0, ButtonSprite(new Vector2(0.5f, 0.5f)));
            var decor = r.CreateObject("Decor");
            decor.Position = new Vector3(12, 0, 0);
            // The button sprites get no collider here, since adding them is the detector's job;
            // Decor brings its own.
            decor.AddComponent<BoxCollider>();

            var actions = r.CreateObject("Actions");
            if (withNew) actions.AddComponent<GameNew>();
            actions.AddComponent<GameConti>();
            actions.AddComponent<GameQuit>();

            // A load screen with only its back control, a button in the middle of the view.
            var canvas = r.CreateObject("LoadGameCanvas");
            canvas.AddComponent<Canvas>();
            var back = r.CreateObject("ButtonBack", canvas);
            back.AddComponent<UiRect>().SizeDelta = new Vector2(300, 120);
            back.AddComponent<Image>();
            t.Back = back.AddComponent<Button>();
            var home = back.AddComponent<HomeLoadGame>();
            t.Back.Clicked += home.OnHome;

            t.Detector = r.CreateObject("ButtonDetector").AddComponent<SceneObjectButtonDetector>();
            // Runs last but still inside the scene callback, so its changes are in place before
            // the detector initialises. The collider test depends on this.
            extra?.Invoke(r);
        });
        rt.Scenes.LoadNow("Title");
        t.P.Step();
        // The canvas is already hidden after the first frame, so it is taken from the roots, which
        // list inactive objects too.
        t.LoadCanvas = rt.Scenes.ActiveName == "Title" ? rt.Roots.First(o => o.Name == "LoadGameCanvas") : null;
        return t;
    }

    static Vector2 ScreenOf(Title t, float x, float y) => t.P.ScreenPointOfWorld(new Vector3(x, y, 0));

    /// <summary>
    /// One step is enough for the detector to act on the click, but a scene load it asks for needs
    /// another.
    /// </summary>
    static void ClickWorld(Title t, float x, float y) { t.P.Click(ScreenOf(t, x, y)); t.P.Step(); }

    [Fact]
    public void Start_up_gives_each_button_a_collider_of_its_sprite_or_one_unit()
    {
        var t = Build(extra: r =>
        {
            // New keeps its own circle; Continue's sprite hangs from its bottom edge; Quit has no sprite.
            SceneObject Named(string n) => r.Roots.First(o => o.Name == n);
            Named("fbutton1").AddComponent<CircleCollider>();
            Named("fbutton2").GetComponent<SpriteDisplay>().Sprite = ButtonSprite(new Vector2(0.5f, 0f));
            var quit = Named("fbutton3");
            quit.GetComponent<SpriteDisplay>().Enabled = false;
            quit.GetComponent<SpriteDisplay>().Sprite = null;
            quit.LocalScale = new Vector3(2, 2, 1);
        });
        Assert.True(t.Detector.isInitialized);
        Assert.True(t.P.LogSink.Has(LogLevel.Info, "游戏物体按钮检测器初始化完成"));

        var fb1 = t.Rt.Find("fbutton1");
        // Goes through all the components, because GetComponent would return one collider and not
        // reveal a second.
        Assert.Single(Enumerable.Range(0, fb1.ComponentCount).Select(fb1.GetComponentAt).OfType<Collider>());
        Assert.IsType<CircleCollider>(fb1.GetComponent<Collider>());

        // With the pivot on the bottom edge, the sprite at y -8 reaches from -8 to -7.5. A box
        // merely centred on the object would reach from -8.25 to -7.75 and fail.
        var box2 = t.Rt.Find("fbutton2").GetComponent<BoxCollider>();
        Assert.Equal(new Vector2(2f, 0.5f), box2.Size);
        var b2 = box2.Bounds;
        Assert.Equal(-8f, b2.Min.Y, 3);
        Assert.Equal(-7.5f, b2.Max.Y, 3);

        // Without a sprite the collider falls back to one world unit, and stays that size although
        // the object is scaled by 2.
        var b3 = t.Rt.Find("fbutton3").GetComponent<BoxCollider>().Bounds;
        Assert.Equal(1f, b3.Size.X, 3);
        Assert.Equal(1f, b3.Size.Y, 3);
    }

    /// <summary>
    /// Continue is centred on y -8 and 0.5 high, so its edges lie at -7.75 and -8.25, and its right
    /// edge at x 5. A gap of 3 units above it is bridged and one of 11 is not. At y 2 the click is
    /// 1.75 from both New's bottom edge (3.75) and Quit's top edge (0.25), and the lower button
    /// wins.
    /// </summary>
    public static TheoryData<string, float, float, string> Clicks => new()
    {
        { "inside continue", 4f, -8f, "Conti" },
        { "3 above continue's top edge", 4f, -7.75f + 3f, "Conti" },
        { "1.5 below continue's bottom edge (ray up)", 4f, -8.25f - 1.5f, "Conti" },
        { "11 above continue's top edge", 4f, -7.75f + 11f, "None" },
        { "beside continue", 5.5f, -8f, "None" },
        { "between new and quit: the lower one", -6f, 2f, "Quit" },
        { "above new", -6f, 7f, "New" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Vertical_rays_then_point_test_pick_the_button(string what, float x, float y, string expected)
    {
        var t = Build();
        t.P.RunFor(0.6f);
        ClickWorld(t, x, y);
        t.P.Step();

        // The equality signs group from the left, so each line compares whether this outcome was
        // expected with whether it happened. Every row thereby also checks that the other outcomes
        // stayed away.
        Assert.True(expected == "Conti" == (t.LoadCanvas.ActiveSelf && !t.Detector.isActivate), what);
        Assert.True(expected == "Quit" == t.Rt.QuitRequested, what);
        Assert.True(expected == "New" == (t.Rt.Scenes.ActiveName == "Preface"), what);
        Assert.True(expected == "None" == t.P.LogSink.Has(LogLevel.Info, "未检测到任何物体"), what);
    }

    [Fact]
    public void Cooldown_counts_game_time_from_the_last_accepted_click()
    {
        var t = Build();
        ClickWorld(t, 12, 0);   // within the first half second of game time
        Assert.Equal(0, t.Detected("Decor"));

        t.P.RunFor(1f);
        ClickWorld(t, 12, 0);
        Assert.Equal(1, t.Detected("Decor"));
        Assert.False(t.Detector.IsButtonAvailable());
        // The accepted click set the cooldown to half a second, of which no more than a frame or
        // so has passed.
        Assert.InRange(t.Detector.GetRemainingCooldown(), 0.45f, 0.5f);

        t.P.RunFor(0.3f);
        ClickWorld(t, 12, 0);
        Assert.Equal(1, t.Detected("Decor"));
        // About 0.5 - 0.3 seconds are left, less the frames stepped. Had the refused click
        // restarted the cooldown, the value would be near 0.5 again.
        Assert.InRange(t.Detector.GetRemainingCooldown(), 0.15f, 0.2f);

        // A click on nothing does not restart the cooldown.
        t.P.RunFor(0.3f);
        ClickWorld(t, 0, 9);
        Assert.True(t.Detector.IsButtonAvailable());
        Assert.Equal(0f, t.Detector.GetRemainingCooldown());
        ClickWorld(t, 12, 0);
        Assert.Equal(2, t.Detected("Decor"));

        // Paused, game time stands still and so does the cooldown.
        t.Rt.Time.Scale = 0f;
        t.P.RunFor(1f);
        Assert.False(t.Detector.IsButtonAvailable());
        ClickWorld(t, 12, 0);
        Assert.Equal(2, t.Detected("Decor"));
    }

    [Fact]
    public void A_tap_that_is_both_touch_and_mouse_acts_once()
    {
        var t = Build();
        t.P.RunFor(0.6f);
        var at = ScreenOf(t, 12, 0);
        t.P.Touch(0, at, TouchPhase.Began);
        t.P.Click(at);
        t.P.Step();
        Assert.Equal(1, t.Detected("Decor"));

        // A touch on its own is a click too.
        t.P.RunFor(0.6f);
        t.P.Touch(0, at, TouchPhase.Began);
        t.P.Step();
        Assert.Equal(2, t.Detected("Decor"));
        // A finger held down is not a new click.
        t.P.RunFor(0.6f);
        t.P.Touch(0, at, TouchPhase.Stationary);
        t.P.Step();
        Assert.Equal(2, t.Detected("Decor"));
    }

    [Fact]
    public void After_continue_the_sprites_wait_for_the_load_screens_back_control()
    {
        var t = Build();
        Assert.False(t.LoadCanvas.ActiveSelf);   // stored shown, hidden before the first frame
        t.P.RunFor(0.6f);
        ClickWorld(t, 4, -8);
        Assert.True(t.LoadCanvas.ActiveSelf);
        Assert.False(t.Detector.isActivate);

        t.P.RunFor(0.6f);
        ClickWorld(t, -6, 0);   // quit, behind the load screen
        Assert.False(t.Rt.QuitRequested);

        // The back control sits on New's vertical line: the click that closes the screen must not start a game.
        t.Back.GetComponent<UiRect>().AnchoredPosition = ScreenOf(t, -6, 5) - new Vector2(960, 540);
        // The control is now centred on world (-6, 5), only 0.75 above New's top edge at 4.25,
        // well within reach of the downward ray.
        t.P.Click(t.Back.GetComponent<UiRect>().ScreenRect.Center);
        t.P.Step();
        // A second frame gives a wrongly requested load time to show up as a change of scene.
        t.P.Step();
        Assert.False(t.LoadCanvas.ActiveSelf);
        Assert.True(t.Detector.isActivate);
        Assert.Equal("Title", t.Rt.Scenes.ActiveName);

        // No wait is needed: the cooldown from the Continue click ran out long ago, and closing
        // the load screen did not start another.
        ClickWorld(t, -6, 0);
        Assert.True(t.Rt.QuitRequested);
    }

    [Fact]
    public void New_game_resets_the_record_and_opens_the_preface()
    {
        var t = Build(extra: r => r.CreateObject("GameDataManager").AddComponent<GameDataManager>());
        Assert.NotNull(GameDataManager.Instance);
        var manager = GameDataManager.Instance;
        manager.MarkClueAsObtained(3);
        t.P.RunFor(0.6f);
        ClickWorld(t, -6, 4);
        t.P.Step();
        Assert.Equal("Preface", t.Rt.Scenes.ActiveName);
        // The record is cleared in place: the same manager outlives the change of scene.
        Assert.Same(manager, GameDataManager.Instance);
        Assert.False(manager.IsClueObtained(3));
    }

    public static TheoryData<string, string> BrokenStartUps => new()
    {
        { "no quit sprite", "未找到所有按钮物体！请确保fbutton1、fbutton2、fbutton3存在于场景中" },
        { "no GameNew", "未找到所有按钮脚本！请确保GameNew、GameConti、GameQuit脚本存在于场景中" },
        { "no camera", "未找到摄像机！" },
    };

    [Theory]
    [MemberData(nameof(BrokenStartUps))]
    public void A_start_up_that_misses_something_stays_inactive(string what, string error)
    {
        // The case name switches off at most one part, so the logged error can be tied to it.
        var t = Build(withCamera: what != "no camera", withNew: what != "no GameNew", withQuitButton: what != "no quit sprite");
        Assert.True(t.P.LogSink.Has(LogLevel.Error, error), what);
        Assert.False(t.Detector.isInitialized);
        // Colliders come before the script check, so only a missing sprite leaves them out.
        Assert.Equal(what != "no quit sprite", t.Rt.Find("fbutton2").GetComponent<BoxCollider>() != null);

        t.P.RunFor(0.6f);
        // The cooldown has passed, so only the failed start-up can keep the detector from logging
        // a click position.
        t.P.Click(new Vector2(960, 540));
        t.P.Step();
        Assert.DoesNotContain(t.P.LogSink.Entries, e => e.Message.StartsWith("点击位置"));
    }
}
