using System.Runtime;
using Haoli.Desktop.Audio;
using Haoli.Desktop.Input;
using Haoli.Desktop.Sprites;
using Haoli.Desktop.Rendering;
using Haoli.Desktop.Settings;
using Haoli.Desktop.Text;
using Haoli.Engine;
using Haoli.Game;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;
using Touch = Haoli.Engine.Touch;
using TouchPhase = Haoli.Engine.TouchPhase;

namespace Haoli.Desktop;

/// <summary>
/// Runs the game's runtime in the window: reports the window's input to it each frame, steps it
/// with the frame's real time, draws what it holds and closes the window when the game quits.
/// The runtime's log goes to the console and to a file in the data folder's "logs".
/// </summary>
public sealed class RuntimeScene : IHostScene
{
    private readonly HostOptions _options;
    private readonly Log _log;
    private readonly FileLogSink _fileLog;
    private bool _iconSet;
    private readonly string _dataPath;
    private Touch[] _touches = new Touch[10];
    private int _lastTouchCount;
    private bool _touchPanel;
    private double _nextTouchCheck;
    private bool _frameOpen;

    private HostServices _s;
    private Runtime _runtime;
    private TextureCache _textures;
    private SceneRenderer _renderer;
    private readonly SoundPlayer _sound;
    private readonly DeviceAudio _audio;
    private readonly SceneInspector _inspector;
    private readonly ScreenCapture _capture = new();
    private readonly Task<FontSelection> _fonts;
    private int _collectedFor = -1;
    private int _sweepCountdown = SweepFrames;
    private const int SweepFrames = 600;
    // A frame's share of uploading the scene's sprites and the next scenes' glyphs: well inside a frame's idle time.
    private const double QuietWorkMs = 2;
    // Sprites are read and unpacked by this many at once, beside the device being made at start-up;
    // later a switch has the machine to itself.
    private const int LoadWorkers = 2;
    private static readonly int SwitchWorkers = Math.Clamp(Environment.ProcessorCount - 1, LoadWorkers, 6);
    private Action<string> _oldInfo, _oldWarning, _oldError;
    private readonly Action<Runtime> _setup;
    private readonly SpriteSource _sprites;
    private readonly GamepadReader _pad = new();
    private ProcessSpeech _speech;

    /// <summary>The log first, so that every later step can report; the settings and the first scene follow.</summary>
    /// <param name="fonts">The font lookup; its Chinese face also draws the text inside SVG sprites.</param>
    /// <param name="setup">Runs on the new runtime before the first scene loads (benches register their code-built scene there).</param>
    public RuntimeScene(HostOptions options, Task<FontSelection> fonts, Action<Runtime> setup = null)
    {
        _options = options;
        _fonts = fonts;
        _setup = setup;
        _dataPath = options.DataDir != null ? Path.GetFullPath(options.DataDir) : DataFolder.Default(GameAssembly.ProductName);
        // Locked sinks: the scene loads on a worker while the window opens on the main thread.
        _log = new Log(new LockedSink(new ConsoleLogSink()));
        try
        {
            _fileLog = new FileLogSink(_dataPath);
            _log.AddSink(new LockedSink(_fileLog));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The log cannot be written in {_dataPath} ({e.Message}); it goes to the console only.");
        }
        // First, so that a log sent with a report says which build wrote it.
        _log.Info($"{HostProgram.VersionLine} starting ({_options}); data folder {_dataPath}" + (LogFile != null ? $"; log {LogFile}" : ""));
        // From here on the host's own messages land in the game's log too.
        _oldInfo = HostLog.InfoSink;
        _oldWarning = HostLog.WarningSink;
        _oldError = HostLog.ErrorSink;
        HostLog.InfoSink = _log.Info;
        HostLog.WarningSink = _log.Warning;
        HostLog.ErrorSink = _log.Error;

        _sprites = new SpriteSource(_log, SvgFontFace, new SpriteCache(Path.Combine(_dataPath, "cache", "sprites"), _log, SpriteCache.ShippedFolder));
        _sound = new SoundPlayer(_log.Warning);
        _audio = new DeviceAudio(_sound);
        if (options.InspectFile != null) _inspector = new SceneInspector(options.InspectFile);
    }

    /// <summary>The player's settings; the window opens where they say.</summary>
    public HostSettings ReadSettings() => Settings = new HostSettings(GameSettings.Open(_dataPath, _log), _audio);

    /// <summary>The first scene being made on a worker (<see cref="LoadFirstScene"/>); the window waits for it once its device exists.</summary>
    public Task<Runtime> FirstScene { get; set; }

    public Runtime Runtime => _runtime;
    /// <summary>The player's settings, read before the window opens.</summary>
    public HostSettings Settings { get; private set; }
    public SceneRenderer Renderer => _renderer;
    public string LogFile => _fileLog?.FilePath;
    public string DataPath => _dataPath;

    /// <summary>True once the scene's sprites are uploaded, the next scenes fetched and memory given back (measuring runs wait for it).</summary>
    public bool Settled => _runtime != null && _collectedFor == _runtime.Scenes.LoadCount;
    public bool QuitRequested => _runtime is { QuitRequested: true };

    public void Load(HostServices services)
    {
        _s = services;
        _textures = new TextureCache(services.Device);
        _renderer = new SceneRenderer(services.Batch, services.Text, _textures);
        // The scene has been loading while the window opened; what failed there fails here.
        _runtime = FirstScene.GetAwaiter().GetResult();
        var view = services.Host.View;
        _runtime.Input.SetScreenSize(view.Width, view.Height);
        services.Host.FramePresented += FramePresented;
    }

    // Right after a frame is shown the GPU has nothing queued, and the time until the next frame
    // is idle anyway: the time to look ahead, once a new scene's first frame is out.
    private void FramePresented()
    {
        if (!_iconSet)
        {
            // After the first frame is out, so the start is not held up by it.
            _iconSet = true;
            _runtime.Content.Workers = SwitchWorkers;
            if (!WindowIcon.Set(_s.Host.Window.Handle, _runtime.Resources.Load<Sprite>(WindowIcon.SpritePath)))
                _log.Warning("the window keeps its default icon (the game's icon could not be given to it)");
        }
        // Pictures asked for by this frame show the scene as it was shown, taken once it is out
        // (a scene's first frame is not held up by its autosave's picture).
        var view = _s.Host.View;
        if (_capture.Pending > 0) _capture.Serve(_s.Device, _renderer, _runtime, view.Width, view.Height);
        QuietWork();
    }

    // What the content hands over, a little each frame: the scene's sprites uploaded (those the
    // frame draws are uploaded before it anyway) and their pixels let go, then the glyphs of the
    // next scenes' texts. Once all is done after a switch, the memory loading used is given back.
    private void QuietWork()
    {
        var content = _runtime.Content;
        long end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(QuietWorkMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        bool any = false;
        while (content.TryTakeLoaded(out var sprite))
        {
            _textures.Get(sprite.Texture);
            // The inspector reads images' pixels for its contrast checks.
            if (_inspector == null && TextureCache.IsUploaded(sprite.Texture)) sprite.Texture.ReleasePixels();
            any = true;
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= end) return;
        }
        while ((!any || System.Diagnostics.Stopwatch.GetTimestamp() < end) && content.TryTakeText(out string text, out float size))
        {
            _renderer.MakeGlyphs(text, size * _runtime.TextScale * Canvas.ScaleFor(_runtime));
            any = true;
        }
        if (!any && _collectedFor != _runtime.Scenes.LoadCount && content.Settled)
        {
            _collectedFor = _runtime.Scenes.LoadCount;
            GiveBack();
        }
    }

    // The framework opens the audio device with the first sound made, and the title starts its
    // ambience on its first frame: open it on a worker while the window opens instead. The first
    // scene waits for this, so the framework's audio is never started from two threads at once.
    // A failure here is the sound player's to report, when it makes its first sound.
    public static void OpenAudioDevice()
    {
        try
        {
            using var warm = new Microsoft.Xna.Framework.Audio.SoundEffect(new byte[4], SoundPlayer.SampleRate, Microsoft.Xna.Framework.Audio.AudioChannels.Mono);
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Audio.NoAudioHardwareException or TypeInitializationException
                                       or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// The runtime and its first scene, with the scene's sprites read by a few workers and its
    /// sounds made for the device once <paramref name="audioOpened"/> is done. Runs on a worker
    /// while the window and its device are made: nothing here touches either.
    /// </summary>
    public Runtime LoadFirstScene(Task audioOpened)
    {
        var runtime = MakeRuntime();
        _setup?.Invoke(runtime);
        string scene = _options.Scene;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Sprites come packed from the cache; a sprite with text waits for the font lookup only if it must.
        _sprites.UseFor(runtime, LoadWorkers, forDrawing: true);
        if (!runtime.Scenes.LoadNow(scene))
            _log.Error($"The game could not start: scene '{scene}' did not load (see the messages above).");
        else
            _log.Info($"scene '{scene}' loaded in {clock.ElapsedMilliseconds} ms");
        StartupTrace.Mark("scene loaded");
        // Nothing plays before this returns.
        audioOpened.GetAwaiter().GetResult();
        var sources = new List<SoundSource>();
        runtime.FindAll(sources);
        foreach (var source in sources) _audio.Prepare(source.Clip);
        return runtime;
    }

    private Runtime MakeRuntime()
    {
        var synth = Synthesizer.Find();
        if (synth != null)
        {
            _speech = new ProcessSpeech(synth, _log.Warning);
            _log.Info("语音合成器: " + synth);
        }
        else _log.Info("未找到语音合成器，朗读不可用");
        return new Runtime(new RuntimeOptions
        {
            DataPath = _dataPath,
            ProductName = GameAssembly.ProductName,
            DevMode = _options.Dev,
            ComponentAssemblies = { GameAssembly.Assembly },
            Log = _log,
            Audio = _audio,
            ScreenCapture = _capture,
            Speech = _speech,
            ScreenWidth = HostGame.DefaultWidth,
            ScreenHeight = HostGame.DefaultHeight,
        });
    }

    /// <summary>The folder of the scene documents next to the executable (where the runtime reads them).</summary>
    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    private const string BuildList = "build";

    /// <summary>
    /// Null when <paramref name="name"/> is a scene document of the game; otherwise what to tell the
    /// player, naming the scenes there are. Checked before the window opens.
    /// </summary>
    public static string SceneProblem(string name, string folder = null)
    {
        folder ??= ScenesFolder;
        // A plain name inside the folder; "build" is the scene list, not a scene.
        bool plain = !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..") && name != BuildList;
        if (plain && File.Exists(Path.Combine(folder, name + ".json"))) return null;
        var names = new List<string>();
        if (Directory.Exists(folder))
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*.json"))
            {
                string n = Path.GetFileNameWithoutExtension(f);
                if (n != BuildList) names.Add(n);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return names.Count == 0
            ? $"there is no scene \"{name}\": no scene documents in {folder}"
            : $"there is no scene \"{name}\"; the scenes are: {string.Join(", ", names)}";
    }

    private (string, int) SvgFontFace() => _fonts.GetAwaiter().GetResult().SvgFace();

    public void Update(float seconds)
    {
        // A frame whose drawing was skipped still ends before the next one begins.
        if (_frameOpen) EndFrame();
        var view = _s.Host.View;
        _runtime.Input.SetScreenSize(view.Width, view.Height);
        ReportInput(view);
        _runtime.BeginFrame(seconds);
        _frameOpen = true;
    }

    public void Draw(in GameViewport view)
    {
        _renderer.Draw(_runtime, view.Width, view.Height);
        if (_frameOpen) EndFrame();
    }

    private void EndFrame()
    {
        _frameOpen = false;
        _runtime.EndFrame();
        if (_inspector != null)
        {
            var facts = new SceneInspector.HostFacts
            {
                View = _s.Host.View,
                Client = _s.Host.ClientBounds,
                WindowScale = _s.Host.WindowScale,
                CjkFont = _s.Text.HasCjk,
                Silent = _sound.IsSilent,
                Textures = _textures.Count,
            };
            try { _inspector.Tick(_runtime, facts); }
            catch (IOException e) { _log.Warning($"The inspect file {_inspector.FilePath} could not be written: {e.Message}"); }
        }
        // GPU copies of run-time textures go once nothing holds the texture: look now and then
        // (and once memory is given back after a switch).
        if (--_sweepCountdown <= 0)
        {
            _sweepCountdown = SweepFrames;
            _textures.Sweep();
        }
    }

    // The scene left behind is garbage by now, and so are the pixels of the sprites uploaded since:
    // collected, compacted and handed back to the system at once, in a quiet moment after the
    // switch has settled. Left to itself the collector keeps freed memory committed for later.
    private void GiveBack()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _textures.TrimScratch();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _textures.Sweep();
        NativeMemory.GiveBack();
        _log.Info($"memory given back in {clock.ElapsedMilliseconds} ms ({GC.GetTotalMemory(false) >> 20} MB managed, " +
                  $"{_textures.Count} GPU textures, {_runtime.Content.PackedCount} sprites packed in {_runtime.Content.PackedBytes >> 10} KB)");
    }

    // ----- input -----

    private void ReportInput(in GameViewport view)
    {
        InputBridge.Report(_s.Host.FrameEvents, _runtime.Input, view, _s.Host.WindowScale);
        ReportTouches(view, _runtime.Input);
        _pad.Poll(_runtime.Input, _s.Host.IsActive, _runtime.Time.RealTime);
    }

    private void ReportTouches(in GameViewport view, Engine.Input input)
    {
        // Most desktops have no touch screen: look for one now and then, not every frame.
        double now = _runtime.Time.RealTime;
        if (now >= _nextTouchCheck)
        {
            _nextTouchCheck = now + 1.0;
            try { _touchPanel = TouchPanel.GetCapabilities().IsConnected; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { _touchPanel = false; }
        }
        if (!_touchPanel && _lastTouchCount == 0) return;

        int count = 0;
        if (_touchPanel)
        {
            var state = TouchPanel.GetState();
            var scale = _s.Host.WindowScale;
            foreach (var t in state)
            {
                TouchPhase phase;
                switch (t.State)
                {
                    case TouchLocationState.Pressed: phase = TouchPhase.Began; break;
                    case TouchLocationState.Moved: phase = TouchPhase.Moved; break;
                    case TouchLocationState.Released: phase = TouchPhase.Ended; break;
                    default: continue;
                }
                if (count == _touches.Length) Array.Resize(ref _touches, count * 2);
                var p = view.BackBufferToView(t.Position.X * scale.X, t.Position.Y * scale.Y);
                _touches[count++] = new Touch(t.Id, new NVector2(p.X, p.Y), phase);
            }
        }
        // Report the frame after the last finger too, so fingers that vanished are let go.
        if (count > 0 || _lastTouchCount > 0) input.ReportTouches(_touches.AsSpan(0, count));
        _lastTouchCount = count;
    }

    public void Unload()
    {
        if (_frameOpen && _runtime != null) { _frameOpen = false; _runtime.EndFrame(); }
        // The game keeps where the player was before anything it needs is gone.
        _runtime?.NotifyClosing();
        _textures?.Dispose();
        _capture.Dispose();
        _sound.Dispose();
        _speech?.Dispose();
        HostLog.InfoSink = _oldInfo;
        HostLog.WarningSink = _oldWarning;
        HostLog.ErrorSink = _oldError;
        _log.Info("毫厘 closed");
        _fileLog?.Dispose();
    }
}

/// <summary>Serialises writes to a sink that is not safe to share between threads.</summary>
internal sealed class LockedSink(ILogSink inner) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        lock (this) inner.Write(level, message);
    }
}
