using System.Text.Json;
using Haoli.Desktop;
using Haoli.Desktop.Audio;
using Haoli.Desktop.Input;
using Haoli.Desktop.Rendering;
using Haoli.Engine;
using Microsoft.Xna.Framework.Input;
using Xunit;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Haoli.Tests.Desktop;

/// <summary>The host's window-free parts: input replay, the inspect snapshot, pixels, audio voices, options.</summary>
public class HostTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-host-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static HeadlessPlatform NewPlatform(int w, int h) => new(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });

    // A canvas with one button (300x100 reference units at the centre) and a label it rewrites.
    static (Button button, Label label) DemoUi(Runtime r)
    {
        Button button = null;
        Label label = null;
        r.Batch(() =>
        {
            var canvas = r.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = r.CreateObject("Button", canvas);
            var rect = b.AddComponent<UiRect>();
            rect.SizeDelta = new NVector2(300, 100);
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
            var t = r.CreateObject("Status", canvas);
            t.AddComponent<UiRect>().AnchoredPosition = new NVector2(0, 300);
            label = t.AddComponent<Label>();
            label.Text = "还没有点击";
        });
        button.Clicked += () => label.Text = "已点击";
        return (button, label);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_reaches_the_button_through_the_letterbox()
    {
        // 1280x800 window: the 1280x720 view has 40 px bars above and below.
        var view = GameViewport.Fit(1280, 800);
        Assert.Equal(40, view.Bounds.Y);
        var p = NewPlatform(view.Width, view.Height);
        var (_, label) = DemoUi(p.Runtime);
        p.Step();
        var events = new WindowEvents();
        var frame = new List<WindowEvent>();
        void Frame() { events.TakeAll(frame); InputBridge.Report(frame, p.Input, view, NVector2One); p.Step(); }

        // Window centre (y down, bars included) is the view centre.
        events.OnMouseButton(1, true, 640, 400);
        events.OnMouseButton(1, false, 640, 400);
        Frame();
        Assert.Equal("已点击", label.Text);
        Assert.False(p.Input.MouseHeld);

        // A press on the bar above the view misses the button; a right click on it is no click.
        label.Text = "x";
        events.OnMouseButton(1, true, 640, 10);
        events.OnMouseButton(1, false, 640, 10);
        Frame();
        events.OnMouseButton(3, true, 640, 400);
        events.OnMouseButton(3, false, 640, 400);
        Frame();
        Assert.Equal("x", label.Text);
        Assert.True(p.Input.MouseButtonWentDown(MouseButton.Secondary));
    }

    static readonly Microsoft.Xna.Framework.Vector2 NVector2One = Microsoft.Xna.Framework.Vector2.One;

    [Fact]
    public void With_the_event_watch_a_lagging_poll_does_not_pin_a_held_drag()
    {
        var view = GameViewport.Fit(1280, 720);
        System.Numerics.Vector2 Seen(bool poll)
        {
            var p = NewPlatform(view.Width, view.Height);
            var events = new WindowEvents { ButtonEventsHooked = true };
            var frame = new List<WindowEvent>();
            void Frame() { events.TakeAll(frame); InputBridge.Report(frame, p.Input, view, NVector2One); p.Step(); }
            events.OnMouseButton(1, true, 100, 100);
            Frame();
            events.OnMouseMoved(400, 300);
            // The polled state still says where the button went down.
            if (poll) events.Poll(new MouseState(100, 100, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released));
            Frame();
            Assert.True(p.Input.MouseHeld);
            return p.Input.MousePosition;
        }
        Assert.Equal(Seen(poll: false), Seen(poll: true));
    }

    [Theory]
    [InlineData("Start", true)]
    [InlineData("Office", true)]
    [InlineData("Nowhere", false)]
    [InlineData("", false)]
    [InlineData("../Scenes/Start", false)]   // names stay inside the scene folder
    [InlineData("build", false)]             // the scene list is not a scene
    public void The_start_scene_is_checked_before_the_window_opens(string name, bool exists)
    {
        string problem = RuntimeScene.SceneProblem(name);
        if (exists) { Assert.Null(problem); return; }
        Assert.StartsWith($"there is no scene \"{name}\"", problem);
        var listed = problem[(problem.IndexOf("the scenes are: ", StringComparison.Ordinal) + 16)..].Split(", ");
        Assert.Contains("Start", listed);
        Assert.Contains("Office", listed);
        Assert.DoesNotContain("build", listed);
    }

    [Fact]
    public void A_frame_recording_reads_back_as_written()
    {
        // The game writes it and the bench's bare program reads it: a drifting field would make the
        // bare side draw something else and the frame ratio meaningless.
        var f = new Haoli.Desktop.Bench.FrameRecording { Width = 64, Height = 36 };
        f.Images.Add(new() { Width = 2, Height = 1, Pixels = [new Microsoft.Xna.Framework.Color(1, 2, 3, 4), Microsoft.Xna.Framework.Color.White] });
        f.Steps.Add(new() { ClearColor = new Microsoft.Xna.Framework.Color(24, 34, 58, 255), Vertices = [] });
        var v = new Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture(new(1, 2, 0), Microsoft.Xna.Framework.Color.Red, new(0.5f, 1));
        f.Steps.Add(new()
        {
            Image = 0, Blend = Haoli.Desktop.Bench.FrameRecording.Blend.Additive, Sampling = Haoli.Desktop.Bench.FrameRecording.Sampling.Point,
            Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, 64, 36, 0, -1, 1), Vertices = [v, v, v, v],
        });
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "frame.bin");
        f.Write(file);
        var back = Haoli.Desktop.Bench.FrameRecording.Read(file);
        Assert.Equal((64, 36, 1, 1), (back.Width, back.Height, back.DrawCalls, back.Quads));
        Assert.Equal(f.Images[0].Pixels, back.Images[0].Pixels);
        Assert.Equal((-1, f.Steps[0].ClearColor), (back.Steps[0].Image, back.Steps[0].ClearColor));
        var d = back.Steps[1];
        Assert.Equal((0, f.Steps[1].Blend, f.Steps[1].Sampling, f.Steps[1].Projection), (d.Image, d.Blend, d.Sampling, d.Projection));
        Assert.Equal(f.Steps[1].Vertices, d.Vertices);
        File.WriteAllBytes(file, [1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Throws<InvalidDataException>(() => Haoli.Desktop.Bench.FrameRecording.Read(file));
    }

    [Theory]
    // refresh rate, previous frame began (ms before now; -1: none yet), expected wait (ms)
    [InlineData(60, -1, 0)]        // the first frame goes at once
    [InlineData(60, 4, 12.667)]    // a cheap frame without vsync waits out the period
    [InlineData(60, 16.2, 0)]      // under a millisecond left: vsync's own jitter, no sleep
    [InlineData(60, 40, 0)]        // a slow frame never waits
    [InlineData(0, 4, 12.667)]     // a display that reports no rate counts as 60 Hz
    [InlineData(144, 2, 4.944)]
    public void The_frame_pacer_waits_out_one_refresh_period_from_the_previous_frame(int rate, double agoMs, double waitMs)
    {
        var pacer = new Haoli.Desktop.Rendering.FramePacer(rate);
        long f = System.Diagnostics.Stopwatch.Frequency, now = 1000 * f;
        long previous = agoMs < 0 ? 0 : now - (long)(agoMs * f / 1000);
        Assert.Equal(waitMs, pacer.WaitTicks(previous, now) * 1000.0 / f, 2);
    }

    [Fact]
    public void A_screenshot_png_reads_back_as_the_pixels_written()
    {
        const int w = 37, h = 5;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 % 251);
        using var stream = new MemoryStream();
        Haoli.Engine.PngImage.Write(stream, w, h, rgba);
        byte[] png = stream.ToArray();
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal(rgba, image.Data);
        // Decoders differ in what they check; the closing chunk's checksum is the same in every PNG.
        Assert.Equal(new byte[] { 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^8..]);
    }

    [Fact]
    public void Key_edges_are_replayed_in_order()
    {
        var p = NewPlatform(1280, 720);
        var view = GameViewport.Fit(1280, 720);
        var events = new WindowEvents();
        var frame = new List<WindowEvent>();
        void Frame() { events.TakeAll(frame); InputBridge.Report(frame, p.Input, view, NVector2One); p.Step(); }

        // A tap inside one frame: down and up this frame, not held.
        events.OnKey(Keys.E, true);
        events.OnKey(Keys.E, false);
        Frame();
        Assert.True(p.Input.KeyWentDown(Key.E));
        Assert.True(p.Input.KeyWentUp(Key.E));
        Assert.False(p.Input.KeyHeld(Key.E));

        // Held over frames (with auto-repeat downs): one down edge, then held.
        events.OnKey(Keys.D, true);
        Frame();
        Assert.True(p.Input.KeyWentDown(Key.D));
        events.OnKey(Keys.D, true);
        Frame();
        Assert.False(p.Input.KeyWentDown(Key.D));
        Assert.True(p.Input.KeyHeld(Key.D));
        Assert.True(p.Input.GetAxisRaw("Horizontal") > 0);

        // Released and pressed again inside one frame: up then down, still held.
        events.OnKey(Keys.D, false);
        events.OnKey(Keys.D, true);
        Frame();
        Assert.True(p.Input.KeyWentUp(Key.D));
        Assert.True(p.Input.KeyWentDown(Key.D));
        Assert.True(p.Input.KeyHeld(Key.D));

        // A key the runtime has no name for still counts as a key; losing the focus lets go of D.
        events.OnKey(Keys.OemTilde, true);
        events.OnFocusLost();
        Frame();
        Assert.True(p.Input.AnyKeyWentDown);
        Assert.True(p.Input.KeyWentUp(Key.D));
        Assert.False(p.Input.KeyHeld(Key.D));
    }

    [Fact]
    public void The_wheel_is_read_from_the_windows_running_total_in_notches()
    {
        var p = NewPlatform(1280, 720);
        var view = GameViewport.Fit(1280, 720);
        var events = new WindowEvents();
        var frame = new List<WindowEvent>();
        void Frame() { events.TakeAll(frame); InputBridge.Report(frame, p.Input, view, NVector2One); p.Step(); }
        static MouseState At(int wheel) => new(100, 100, wheel, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

        events.Poll(At(360));   // whatever the total is at start is no turn
        Frame();
        Assert.Equal(0f, p.Input.WheelDelta);

        // Two notches towards the player, seen by the update's poll and the draw's poll: counted once.
        events.Poll(At(360 - 2 * WindowEvents.WheelUnitsPerNotch));
        events.Poll(At(360 - 2 * WindowEvents.WheelUnitsPerNotch));
        Frame();
        Assert.Equal(-2f, p.Input.WheelDelta);
        Frame();
        Assert.Equal(0f, p.Input.WheelDelta);
    }

    [Fact]
    public void A_picture_is_shrunk_by_box_means_keeping_its_shape_with_rows_bottom_up()
    {
        // 8x4, top half red, bottom half blue, with one white pixel in the top-left 2x2 box.
        var px = new byte[8 * 4 * 4];
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 8; x++)
        {
            int i = (y * 8 + x) * 4;
            px[i] = (byte)(y < 2 ? 200 : 0); px[i + 2] = (byte)(y < 2 ? 0 : 100); px[i + 3] = 255;
        }
        px[0] = px[1] = px[2] = 255;

        var t = ScreenCapture.Shrink(px, 8, 4, 4, 4);   // fits 4 wide: 4x2

        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.Equal(new byte[] { (255 + 3 * 200) / 4, 255 / 4, 255 / 4, 255 }, t.Pixels.AsSpan(4 * 4, 4).ToArray());   // top left, in the top row (row 1)
        Assert.Equal(new byte[] { 200, 0, 0, 255 }, t.Pixels.AsSpan(4 * 4 + 4, 4).ToArray());
        Assert.Equal(new byte[] { 0, 0, 100, 255 }, t.Pixels.AsSpan(0, 4).ToArray());   // bottom row: blue
    }

    [Fact]
    public void Every_runtime_key_is_read_from_a_window_key()
    {
        var mapped = new HashSet<Key>();
        foreach (var (key, xna) in InputBridge.Keys)
        {
            Assert.NotEqual(Keys.None, xna);
            mapped.Add(key);
        }
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.Contains(k, mapped);
        Assert.Contains((Key.Backspace, Keys.Back), InputBridge.Keys.ToArray());
    }

    [Fact]
    public void Inspect_snapshot_lists_objects_with_view_and_window_rectangles()
    {
        var view = GameViewport.Fit(1280, 800); // bars of 40 px at the top and bottom
        var p = NewPlatform(view.Width, view.Height);
        var r = p.Runtime;
        var (_, label) = DemoUi(r);
        r.Batch(() =>
        {
            var cam = r.CreateObject("MainCamera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>().OrthographicSize = 5f;
            var s = r.CreateObject("Box");
            s.LocalPosition = new NVector3(2, 1, 0);
            // 100x100 px at 100 px a unit: one unit square around the object.
            s.AddComponent<SpriteDisplay>().Sprite = new Sprite(new Haoli.Engine.Texture(100, 100));
            r.CreateObject("Hidden").SetActive(false);
        });
        p.Step();
        label.Enabled = false;

        string file = Path.Combine(_dir, "state.json");
        var inspector = new SceneInspector(file);
        var facts = new SceneInspector.HostFacts { View = view, Client = new Microsoft.Xna.Framework.Rectangle(10, 20, 1280, 800), WindowScale = NVector2One, CjkFont = true };
        Assert.True(inspector.Tick(r, facts));
        Assert.False(inspector.Tick(r, facts)); // nothing new within the interval

        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal(1.0, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(40, root.GetProperty("view").GetProperty("windowY").GetDouble());
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString());
        Assert.DoesNotContain("Hidden", objects.Keys);

        var status = objects["Canvas/Status"].GetProperty("label");
        Assert.Equal("还没有点击", status.GetProperty("text").GetString());
        Assert.False(status.GetProperty("shown").GetBoolean());

        // The button: 300x100 reference units = 200x66.7 px, centred in the view, so centred in the window too.
        var button = objects["Canvas/Button"];
        Assert.Equal(200, button.GetProperty("screen").GetProperty("width").GetDouble(), 1);
        var win = button.GetProperty("window");
        Assert.Equal(640, win.GetProperty("centerX").GetDouble(), 1);
        Assert.Equal(400, win.GetProperty("centerY").GetDouble(), 1);

        // The sprite: a unit square at (2, 1) through a camera 10 units high on a 720 px view (72 px a unit).
        var box = objects["Box"];
        var screen = box.GetProperty("screen");
        Assert.Equal(640 + 1.5 * 72, screen.GetProperty("x").GetDouble(), 1);
        Assert.Equal(360 + 0.5 * 72, screen.GetProperty("y").GetDouble(), 1);
        Assert.Equal(72, screen.GetProperty("width").GetDouble(), 1);
        // Window y runs down from the top of the window, 40 px of bar included.
        Assert.Equal(40 + 720 - (360 + 1.5 * 72), box.GetProperty("window").GetProperty("y").GetDouble(), 1);
    }

    [Fact]
    public void Inspect_snapshot_survives_an_object_gone_to_infinity()
    {
        var view = GameViewport.Fit(1280, 720);
        var p = NewPlatform(view.Width, view.Height);
        var r = p.Runtime;
        r.Batch(() =>
        {
            var cam = r.CreateObject("MainCamera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>().OrthographicSize = 5f;
            var lost = r.CreateObject("Lost");
            lost.LocalPosition = new NVector3(float.PositiveInfinity, float.NaN, 0);
            lost.AddComponent<SpriteDisplay>().Sprite = new Sprite(new Haoli.Engine.Texture(10, 10));
        });
        p.Step();

        string file = Path.Combine(_dir, "state.json");
        var facts = new SceneInspector.HostFacts { View = view, Client = new Microsoft.Xna.Framework.Rectangle(0, 0, 1280, 720), WindowScale = NVector2One };
        Assert.True(new SceneInspector(file).Tick(r, facts));

        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var lost = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Lost");
        Assert.Equal(JsonValueKind.Null, lost.GetProperty("position")[0].ValueKind);
    }

    [Fact]
    public void Pixels_go_to_the_gpu_top_row_first_and_premultiplied()
    {
        var t = new Haoli.Engine.Texture(2, 2);
        t.SetPixel(0, 0, new Haoli.Engine.Color(1, 0, 0, 1));      // bottom left: opaque red
        t.SetPixel(1, 1, new Haoli.Engine.Color(1, 0.5f, 0, 0.5f)); // top right: half-transparent orange
        var gpu = new XnaColor[4];
        TextureCache.ToGpuPixels(t, gpu, silhouette: false);
        Assert.Equal(new XnaColor(255, 0, 0, 255), gpu[2]);         // row 1 of the GPU copy is the bottom
        Assert.Equal(new XnaColor(128, 64, 0, 128), gpu[1]);
        Assert.Equal(new XnaColor(0, 0, 0, 0), gpu[0]);

        TextureCache.ToGpuPixels(t, gpu, silhouette: true);
        Assert.Equal(new XnaColor(255, 255, 255, 255), gpu[2]);
        Assert.Equal(new XnaColor(128, 128, 128, 128), gpu[1]);

        // A sprite cut from the top half: its texture coordinates are the GPU copy's first row.
        var top = new Sprite(t, new RectInt(0, 1, 2, 1), new NVector2(0.5f, 0.5f));
        SceneRenderer.SpriteUv(top, out var uv0, out var uv1);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(0, 0), uv0);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(1, 0.5f), uv1);
    }

    [Fact]
    public void Voices_wait_out_the_global_pause_and_clips_are_converted_once()
    {
        var audio = new DeviceAudio(new SoundPlayer(null, silent: true));
        var clip = new SoundClip("Sound/test", new float[441]);
        audio.Paused = true;
        int held = audio.Play(clip, 1f, loop: false, ignorePause: false);
        var converted = clip.HostData;
        Assert.NotNull(converted);
        Assert.True(held > 0);
        Assert.True(audio.IsPlaying(held));          // waiting for the pause to lift
        int other = audio.Play(clip, 1f, loop: true, ignorePause: false);
        Assert.NotEqual(held, other);
        Assert.Same(converted, clip.HostData);
        audio.Stop(other);
        Assert.False(audio.IsPlaying(other));
        audio.Stop(other);                            // unknown voices are ignored
        audio.Paused = false;                         // the held voice starts (silently here)
        Assert.False(audio.IsPlaying(held));
        Assert.Equal(0, audio.Play(null, 1f, false, false));
    }

    [Theory]
    [InlineData(new[] { "--bench", "frames" }, "frames", 0)]
    [InlineData(new[] { "--bench=startup" }, "startup", 1)]
    [InlineData(new[] { "--bench", "record", "--frames", "50" }, "record", 50)]
    [InlineData(new[] { "--bench", "idle" }, "idle", 0)]
    public void Bench_modes_parse_with_their_frame_counts(string[] args, string mode, int frames)
    {
        var o = HostOptions.Parse(args);
        Assert.Equal(mode, o.Bench);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void An_unknown_bench_mode_is_refused()
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--bench", "fast"]));
        Assert.Contains("startup", e.Message);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new[] { "--scene", "Office", "--dev", "--frames", "3" }, true)]
    public void The_dev_option_turns_development_aids_on(string[] args, bool dev)
    {
        Assert.Equal(dev, HostOptions.Parse(args).Dev);
        Assert.Contains("--dev", HostOptions.Usage);
        Assert.Contains("takes no value", Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--dev=yes"])).Message);
    }

    [Fact]
    public void The_window_icon_takes_the_sprites_own_rectangle_top_row_first()
    {
        // A 4x3 texture, each pixel's red its column and green its row (row 0 at the bottom); the sprite is its 2x2 upper right.
        var t = new Texture(4, 3);
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 4; x++)
            t.SetPixel(x, y, new Color(x / 255f, y / 255f, 0, 1));
        var rows = WindowIcon.TopDown(new Sprite(t, new RectInt(2, 1, 2, 2), new NVector2(0.5f, 0.5f)));
        // Top row first: texture row 2, then row 1; columns 2 and 3.
        Assert.Equal(new byte[] { 2, 2, 0, 255, 3, 2, 0, 255, 2, 1, 0, 255, 3, 1, 0, 255 }, rows);
    }

    [Fact]
    public void The_version_option_names_the_version_the_build_props_set()
    {
        Assert.True(HostOptions.Parse(["--version"]).ShowVersion);
        Assert.False(HostOptions.Parse([]).ShowVersion);
        Assert.Contains("takes no value", Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--version=2"])).Message);

        // The props file is the one place the version is written; everything else reads the assemblies.
        string dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Directory.Build.props"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(dir, "Directory.Build.props"));
        string version = props.Descendants("Version").Single().Value;
        Assert.Equal(version, Haoli.Game.GameAssembly.Version);
        Assert.EndsWith(" " + version, HostProgram.VersionLine);
    }
}

/// <summary>The inspect snapshot of a running room: what a script playing through the window reads.</summary>
[Collection(Haoli.Tests.Game.GameStaticsCollection.Name)]
public class InspectRoomTests
{
    [Fact]
    public void The_staff_sweeps_tell_where_they_will_look_and_the_record_its_clues()
    {
        using var game = new Haoli.Tests.Game.GameHarness(shippedScenes: true);
        game.LoadScene("Office");
        var p = game.Platform;
        p.Step(30);
        Haoli.Game.GameDataManager.Instance.MarkClueAsObtained(3);

        var view = GameViewport.Fit(p.Input.ScreenWidth, p.Input.ScreenHeight);
        var facts = new SceneInspector.HostFacts { View = view, Client = new Microsoft.Xna.Framework.Rectangle(0, 0, view.Width, view.Height), WindowScale = Microsoft.Xna.Framework.Vector2.One };
        string file = Path.Combine(game.Root, "state.json");
        new SceneInspector(file).Write(game.Runtime, facts);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString());

        // From the phase, its speed and the table of one turn, a reader works out where 李姐 looks a second later.
        var sight = objects["NpcLiJie"].GetProperty("vision");
        var lijie = game.Find("NpcLiJie").GetComponent<Haoli.Game.NPCVision2D>();
        Assert.Equal(lijie.GetCurrentViewDirection(), sight.GetProperty("direction").GetDouble(), 2);
        Assert.Equal(70, sight.GetProperty("angle").GetDouble());
        Assert.Equal(2, sight.GetProperty("mask").GetInt32());
        var sweep = sight.GetProperty("sweep").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(Haoli.Game.NPCVision2D.SnapshotSweepSamples, sweep.Length);
        double phase = sight.GetProperty("phase").GetDouble() + sight.GetProperty("speed").GetDouble() * 1.0;

        // Her reach along each bearing is where her own test stops seeing, walls counted; the player
        // at the door is out of her sight.
        Assert.False(sight.GetProperty("sees").GetBoolean());
        var reach = sight.GetProperty("reach").EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
        Assert.Equal(Haoli.Game.NPCVision2D.SnapshotReachSamples, reach.Length);
        Assert.Contains(reach, r => r < lijie.viewRadius - 0.5f);
        var eye = lijie.SceneObject.Position;
        for (int k = 0; k < reach.Length; k++)
        {
            float bearing = k * 360f / reach.Length - 180f, a = bearing * MathF.PI / 180f;
            var along = new NVector3(MathF.Cos(a), MathF.Sin(a), 0f);
            Assert.True(lijie.Sees(eye + along * (reach[k] - 0.05f), bearing), $"short of her reach at {bearing}");
            if (reach[k] < lijie.viewRadius) Assert.False(lijie.Sees(eye + along * (reach[k] + 0.05f), bearing), $"past her reach at {bearing}");
        }
        p.RunFor(1f);
        Assert.True(Math.Abs(lijie.GetCurrentViewDirection() - sight.GetProperty("direction").GetDouble()) > 5, "she hardly turned; the prediction proves nothing");
        double off = Math.Abs(Wrap(lijie.GetCurrentViewDirection() - Interpolate(sweep, phase) + 180) - 180);
        Assert.True(off < 1, $"the sweep table foretold {Interpolate(sweep, phase)}, she looks at {lijie.GetCurrentViewDirection()}");

        // The player's controls, the walls that block the way, and the game record.
        var move = objects["Player"].GetProperty("move");
        Assert.True(move.GetProperty("enabled").GetBoolean());
        Assert.False(move.GetProperty("reversed").GetBoolean());
        Assert.Equal(Haoli.Game.PlayerMove.DefaultMoveSpeed, move.GetProperty("speed").GetDouble());
        var wall = objects.Values.First(o => o.TryGetProperty("solids", out _) && o.GetProperty("layer").GetInt32() == 1);
        var box = wall.GetProperty("solids")[0].EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.True(box[2] > box[0] && box[3] > box[1], "a solid box has its corners in order");
        Assert.False(objects["Player"].TryGetProperty("vision", out _));
        var record = root.GetProperty("record");
        Assert.Equal([3], record.GetProperty("clues").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(0, record.GetProperty("score").GetDouble());
    }

    // The sweep's direction at a phase, between the two listed directions either side of it.
    static double Interpolate(double[] sweep, double phase)
    {
        double at = phase / (2 * Math.PI) * sweep.Length;
        int k = (int)Math.Floor(at);
        double f = at - k;
        double a = sweep[((k % sweep.Length) + sweep.Length) % sweep.Length], b = sweep[(((k + 1) % sweep.Length) + sweep.Length) % sweep.Length];
        return a + (b - a) * f;
    }

    static double Wrap(double degrees) => ((degrees % 360) + 360) % 360;
}
