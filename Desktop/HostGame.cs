using Haoli.Desktop.Input;
using Haoli.Desktop.Rendering;
using Haoli.Desktop.Settings;
using Haoli.Desktop.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Haoli.Desktop;

/// <summary>
/// The window: a resizable 16:9 letterboxed view, the window's input events, fullscreen toggle, the
/// frame pacing and the frame-N screenshot. Everything game-specific lives in the <see cref="IHostScene"/> it runs.
/// The game draws straight into the back buffer through a viewport on the game view. Only the
/// screenshot frame goes through an off-screen target of the view's size, read back from there:
/// blending into the window's own pixel format can round a few pixels differently, and a
/// screenshot must not depend on the window it was taken in.
/// </summary>
public sealed class HostGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float MaxFrameSeconds = 0.1f;
    public const string WindowTitle = "毫厘";

    private readonly HostOptions _options;
    private IHostScene _scene;
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowEvents _events = new();
    private readonly List<WindowEvent> _frameEvents = new(256);
    private readonly bool[] _keysDown = new bool[256];   // to tell a new press from the window's auto-repeat
    private Point _windowedSize = new(DefaultWidth, DefaultHeight);
    private bool _applyingSize;
    private HostSettings _settings;
    private Point? _openAt;
    // Fullscreen that nobody carried out (no window manager): the window sized over the screen by hand.
    private bool _coveredByHand;
    private Point _windowedAt;
    private long _checkFullscreenAt = -1, _checkCoverAt = -1;
    // Frames the window manager is given to carry out a fullscreen request before it is checked.
    private const int FullscreenSettleFrames = 30;

    private QuadBatch _batch;
    private TextRenderer _text;
    private RenderTarget2D _shotTarget;
    private Task _screenshot;
    private readonly FramePacer _pacer = new();
    private GameViewport _view;
    private long _frame;
    private readonly Task<TextRenderer> _textReady;
    private readonly bool _uncapped;

    /// <param name="text">The fonts parsed for drawing, made on a worker while the window and its device are made.</param>
    /// <param name="uncapped">No vsync and no frame cap: measuring runs time the frame's own cost.</param>
    /// <remarks>Making the window object starts the window library, which takes a while: the scene it
    /// will run can be prepared meanwhile and handed over with <see cref="Open"/> before <see cref="Game.Run()"/>.</remarks>
    public HostGame(HostOptions options, Task<TextRenderer> text, bool uncapped = false)
    {
        _uncapped = uncapped;
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowedSize.X,
            PreferredBackBufferHeight = _windowedSize.Y,
            SynchronizeWithVerticalRetrace = !uncapped,
            HardwareModeSwitch = false, // borderless desktop fullscreen: no mode change, quick toggle
            IsFullScreen = options.Fullscreen == true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = WindowTitle;
        Window.AllowUserResizing = true;
        Window.AllowAltF4 = true;
        _textReady = text;
    }

    /// <summary>What the window runs, and the player's settings: its last size, place and mode (none: the defaults).</summary>
    public void Open(IHostScene scene, HostSettings settings = null)
    {
        _scene = scene;
        _settings = settings;
        if (settings == null) return;
        bool fullscreen;
        (_windowedSize, _openAt, fullscreen) = settings.Opening(_options.Fullscreen, Displays.UsableAreas(), _windowedSize);
        _graphics.PreferredBackBufferWidth = _windowedSize.X;
        _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        _graphics.IsFullScreen = fullscreen;
    }

    /// <summary>Set when the run ended on a failure the exit code should report (e.g. the screenshot).</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once the first frame was drawn: failures after that are the game's, not the window's.</summary>
    public bool WindowOpened { get; private set; }

    /// <summary>True once the window and its graphics device exist: later failures are the game's.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>The window's input events that arrived before this frame began, oldest first.</summary>
    public List<WindowEvent> FrameEvents => _frameEvents;

    /// <summary>The game view inside the back buffer, as of this frame.</summary>
    public GameViewport View => _view;

    /// <summary>The window's client area on the desktop, in window pixels.</summary>
    public Rectangle ClientBounds => Window.ClientBounds;

    /// <summary>Back-buffer pixels per window pixel (above 1 on high-DPI screens).</summary>
    public Vector2 WindowScale => WindowToBackBuffer();

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) => _events.OnKey(e.Key, true);
        Window.KeyUp += (_, e) => _events.OnKey(e.Key, false);
        Deactivated += (_, _) => _events.OnFocusLost();

        _pacer.SetRefreshRate(FramePacer.DisplayRefreshRate(Window.Handle));
        if (SdlEventHook.TryInstall(_events, out string reason))
            _events.ButtonEventsHooked = true;
        else
            HostLog.Warning($"mouse events are polled ({reason}); very short clicks may be missed");

        base.Initialize();
        if (_openAt is { } at && !_graphics.IsFullScreen) Window.Position = at;
        if (_graphics.IsFullScreen) _checkFullscreenAt = FullscreenSettleFrames;
    }

    protected override void LoadContent()
    {
        DeviceReady = true;
        StartupTrace.Mark("device ready");
        _batch = new QuadBatch(GraphicsDevice);
        _text = _textReady.GetAwaiter().GetResult();
        var fonts = _text.Selection;
        if (fonts.Warning != null) HostLog.Warning(fonts.Warning);
        HostLog.Info("fonts: " + (fonts.Faces.Count == 0 ? "none" : string.Join(", ", fonts.Faces)));
        UpdateView();
        _scene.Load(new HostServices
        {
            Host = this,
            Device = GraphicsDevice,
            Batch = _batch,
            Text = _text,
            Options = _options,
        });
    }

    protected override void UnloadContent()
    {
        _screenshot?.GetAwaiter().GetResult();
        _shotTarget?.Dispose();
        _settings?.Closing(IsFullscreen, Window.ClientBounds);
        _scene.Unload();
        SdlEventHook.Uninstall();
        _text?.Dispose();
        _batch?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        // The game asked to quit in a frame whose drawing was skipped (minimised window).
        if (_scene.QuitRequested)
        {
            Exit();
            return;
        }
        // Paced from the first shown frame on (the framework runs one update before its loop).
        if (!_uncapped && _frame > 0) _pacer.BeginFrame();
        if (_settings != null && _settings.TakeFullscreenRequest(IsFullscreen)) ToggleFullscreen();
        if (_checkFullscreenAt >= 0 && _frame >= _checkFullscreenAt) CheckFullscreen();
        if (_checkCoverAt >= 0 && _frame >= _checkCoverAt) CheckCover();
        _events.Poll(Mouse.GetState(Window));
        MatchBackBufferToWindow();
        UpdateView();
        _events.TakeAll(_frameEvents);
        if (WindowKeys())
        {
            Exit();
            return;
        }

        // A stall (window drag, breakpoint, slow load) must not become one giant step.
        float seconds = Math.Min((float)gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds);
        FrameBegins?.Invoke();
        _scene.Update(seconds);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // Polling again here catches a press that fell between this frame's two polls.
        _events.Poll(Mouse.GetState(Window));
        _frame++;
        UpdateView();
        var b = _view.Bounds;
        bool shot = _options.ScreenshotFile != null && _options.Frames > 0 && _frame >= _options.Frames && _screenshot == null;
        if (shot)
        {
            _shotTarget = new RenderTarget2D(GraphicsDevice, b.Width, b.Height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(_shotTarget);
            GraphicsDevice.Viewport = new Viewport(0, 0, b.Width, b.Height);
        }
        else GraphicsDevice.Viewport = new Viewport(b.X, b.Y, b.Width, b.Height);
        _scene.Draw(_view);
        if (shot)
        {
            _screenshot = SaveScreenshot(_options.ScreenshotFile);
            // The frame is shown too: the target copied into the window as it is.
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Viewport = new Viewport(0, 0, _view.BackBufferWidth, _view.BackBufferHeight);
            GraphicsDevice.Clear(Color.Black);
            _batch.Begin(QuadBatch.ScreenPixels(_view.BackBufferWidth, _view.BackBufferHeight), false, BlendState.Opaque, SamplerState.PointClamp);
            _batch.DrawTexture(_shotTarget, new Vector2(b.Left, b.Top), new Vector2(b.Right, b.Bottom), null, Color.White, false);
            _batch.End();
        }
        else FillBars();

        WindowOpened = true;
        if ((_options.Frames > 0 && _frame >= _options.Frames) || _scene.QuitRequested) Exit();
        base.Draw(gameTime);
    }

    // The scene clears its view with the camera's colour, and a clear may reach past the viewport:
    // the bars are painted afterwards, only when the window is not 16:9.
    private void FillBars()
    {
        var b = _view.Bounds;
        int w = _view.BackBufferWidth, h = _view.BackBufferHeight;
        if (b.Width == w && b.Height == h) return;
        GraphicsDevice.Viewport = new Viewport(0, 0, w, h);
        _batch.Begin(QuadBatch.ScreenPixels(w, h), false, BlendState.Opaque, SamplerState.PointClamp);
        if (b.Width < w)
        {
            _batch.FillRectangle(Vector2.Zero, new Vector2(b.Left, h), Color.Black);
            _batch.FillRectangle(new Vector2(b.Right, 0), new Vector2(w, h), Color.Black);
        }
        if (b.Height < h)
        {
            _batch.FillRectangle(Vector2.Zero, new Vector2(w, b.Top), Color.Black);
            _batch.FillRectangle(new Vector2(0, b.Bottom), new Vector2(w, h), Color.Black);
        }
        _batch.End();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_frame == 1) StartupTrace.Mark("first frame presented");
        FramePresented?.Invoke();
    }

    /// <summary>After each frame is on screen (measuring runs count and time them here).</summary>
    public event Action FramePresented;

    /// <summary>At the start of each frame, before the game's logic (measuring runs act here).</summary>
    public event Action FrameBegins;

    /// <summary>Once the --screenshot file is written.</summary>
    public event Action ScreenshotWritten;

    internal QuadBatch Batch => _batch;

    // The window's own keys: F11 or Alt+Enter toggles fullscreen; Alt+F4 closes (window managers
    // usually turn it into a close request; without one it arrives as keys). Read in order, so a
    // quick scripted Alt+key that lets Alt go before the next frame still counts. True: close.
    private bool WindowKeys()
    {
        for (int i = 0; i < _frameEvents.Count; i++)
        {
            var e = _frameEvents[i];
            if (e.Kind == WindowEventKind.FocusLost) Array.Clear(_keysDown);
            if (e.Kind != WindowEventKind.Key || (uint)e.Key >= (uint)_keysDown.Length) continue;
            bool repeat = e.Down && _keysDown[(int)e.Key];
            _keysDown[(int)e.Key] = e.Down;
            if (!e.Down || repeat) continue;
            bool alt = _keysDown[(int)Keys.LeftAlt] || _keysDown[(int)Keys.RightAlt];
            if (e.Key == Keys.F11 || (alt && e.Key == Keys.Enter)) ToggleFullscreen();
            else if (alt && e.Key == Keys.F4) return true;
        }
        return false;
    }

    // The pixels are read back at once; encoding and writing go to a worker while the frame is
    // shown and the loop winds down. The window closes only once the file is written.
    private Task SaveScreenshot(string file)
    {
        int w = _shotTarget.Width, h = _shotTarget.Height;
        var pixels = new byte[w * h * 4];
        _shotTarget.GetData(pixels);
        long frame = _frame;
        return Task.Run(() =>
        {
            try
            {
                string full = Path.GetFullPath(file);
                string dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                    Haoli.Engine.PngImage.Write(stream, w, h, pixels);
                HostLog.Info($"screenshot: frame {frame} ({w}x{h}) saved to {full}");
                ScreenshotWritten?.Invoke();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                HostLog.Error($"could not save the screenshot to {file}: {e.Message}");
                ExitCode = 4;
            }
        });
    }

    private void UpdateView()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _view = GameViewport.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private Vector2 WindowToBackBuffer()
    {
        var client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0) return Vector2.One;
        return new Vector2(_view.BackBufferWidth / (float)client.Width, _view.BackBufferHeight / (float)client.Height);
    }

    private void OnClientSizeChanged(object sender, EventArgs e) => MatchBackBufferToWindow();

    // The back buffer follows the window, whoever sized it: the player, the window manager, or
    // nobody (without a window manager a fullscreen request leaves the window as it was).
    private void MatchBackBufferToWindow()
    {
        if (_applyingSize) return;
        var client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0) return; // minimised
        var pp = GraphicsDevice.PresentationParameters;
        if (client.Width == pp.BackBufferWidth && client.Height == pp.BackBufferHeight) return;
        _applyingSize = true;
        _graphics.PreferredBackBufferWidth = client.Width;
        _graphics.PreferredBackBufferHeight = client.Height;
        _graphics.ApplyChanges();
        _applyingSize = false;
        if (!IsFullscreen) _windowedSize = new Point(client.Width, client.Height);
    }

    /// <summary>Fullscreen, whether the window manager made it so or the window was sized over the screen by hand.</summary>
    public bool IsFullscreen => _graphics.IsFullScreen || _coveredByHand;

    // The window library reports the size it asked for; the display server says what the window
    // really is. When fullscreen did not take, the window is put over the whole screen by hand.
    private void CheckFullscreen()
    {
        _checkFullscreenAt = -1;
        if (!_graphics.IsFullScreen || !RealWindow.TryGetBounds(Window.Handle, out var real)) return;
        var screen = Screen();
        if (real.Width == screen.Width && real.Height == screen.Height) return;
        HostLog.Info($"fullscreen was not carried out (the window is {real.Width}x{real.Height} at {real.X},{real.Y}); sizing it over the {screen.Width}x{screen.Height} screen instead");
        _applyingSize = true;
        _graphics.IsFullScreen = false;
        Window.IsBorderless = true;
        _graphics.PreferredBackBufferWidth = screen.Width;
        _graphics.PreferredBackBufferHeight = screen.Height;
        _graphics.ApplyChanges();
        Window.Position = new Point(screen.X, screen.Y);
        _applyingSize = false;
        _coveredByHand = true;
        _checkCoverAt = _frame + FullscreenSettleFrames;
        UpdateView();
    }

    // Drawing follows the size the window really has, should even that not have taken.
    private void CheckCover()
    {
        _checkCoverAt = -1;
        if (!_coveredByHand || !RealWindow.TryGetBounds(Window.Handle, out var real)) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (real.Width == pp.BackBufferWidth && real.Height == pp.BackBufferHeight) return;
        HostLog.Warning($"the window could not be sized over the screen; it stays {real.Width}x{real.Height} and the game is drawn to that size");
        _applyingSize = true;
        _graphics.PreferredBackBufferWidth = real.Width;
        _graphics.PreferredBackBufferHeight = real.Height;
        _graphics.ApplyChanges();
        _applyingSize = false;
        UpdateView();
    }

    private Rectangle Screen()
    {
        if (RealWindow.ScreenOf(Window.Handle) is { } screen) return screen;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return new Rectangle(0, 0, mode.Width, mode.Height);
    }

    public void ToggleFullscreen()
    {
        _applyingSize = true;
        _checkFullscreenAt = _checkCoverAt = -1;
        if (_coveredByHand)
        {
            _coveredByHand = false;
            Window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.ApplyChanges();
            var screen = Screen();
            // Started in fullscreen: the window goes to the middle of the screen.
            Window.Position = _windowedAt != Point.Zero ? _windowedAt
                : new Point(screen.X + Math.Max(0, (screen.Width - _windowedSize.X) / 2), screen.Y + Math.Max(0, (screen.Height - _windowedSize.Y) / 2));
            _applyingSize = false;
            UpdateView();
            _settings?.FullscreenSwitched(false);
            return;
        }
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        else
        {
            var client = Window.ClientBounds;
            if (client.Width > 0 && client.Height > 0) _windowedSize = new Point(client.Width, client.Height);
            _windowedAt = client.Location;
            _settings?.RememberWindow(client);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
            _checkFullscreenAt = _frame + FullscreenSettleFrames;
        }
        _graphics.ApplyChanges();
        _applyingSize = false;
        UpdateView();
        _settings?.FullscreenSwitched(IsFullscreen);
    }
}
