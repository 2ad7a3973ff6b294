using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// Drives a runtime without a window: a manual clock of fixed frame length and scripted input that
/// goes through the same reporting calls the desktop host uses. Runs synchronously on the caller's thread.
/// <para>
/// The input vocabulary (<see cref="ClickOn(string)"/>, <see cref="Drag(Vector2, Vector2, int, bool)"/>,
/// <see cref="TapWorld"/>, <see cref="PressKey"/>, <see cref="HoldKey(Key, int)"/>, <see cref="PressPad"/>, <see cref="Scroll(Vector2, float)"/>) queues events and runs
/// the frames that carry them, so a script reads as what a player does. Screen points are pixels of the
/// game view, origin bottom left.
/// </para>
/// </summary>
public sealed class HeadlessPlatform
{
    /// <summary>The finger the touch helpers use.</summary>
    public const int FingerId = 0;

    public Runtime Runtime { get; }
    public MemoryLogSink LogSink { get; } = new();
    /// <summary>Length of one frame of the manual clock, in real seconds.</summary>
    public float FrameSeconds = 1f / 60f;

    public HeadlessPlatform(RuntimeOptions options = null)
    {
        options ??= new RuntimeOptions();
        options.Log ??= new Log();
        // The date follows the manual clock, from the moment the platform was made unless a test sets it.
        options.Date ??= DateTime.Now;
        options.Log.AddSink(LogSink);
        Runtime = new Runtime(options);
    }

    public Input Input => Runtime.Input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameSeconds);
    }

    /// <summary>Steps frames until at least this much real time has passed.</summary>
    public void RunFor(float realSeconds)
    {
        int frames = (int)MathF.Ceiling(realSeconds / FrameSeconds - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if the frame budget ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Step(FrameSeconds);
        }
        return condition();
    }

    // ----- keys -----

    /// <summary>A key tap shorter than a frame: down and up before the next frame.</summary>
    public void TapKey(Key key) { Input.ReportKey(key, true); Input.ReportKey(key, false); }
    public void HoldKey(Key key) => Input.ReportKey(key, true);
    public void ReleaseKey(Key key) => Input.ReportKey(key, false);

    /// <summary>A key tap shorter than a frame, then the frame that sees it.</summary>
    public void PressKey(Key key)
    {
        TapKey(key);
        Step();
    }

    /// <summary>Holds a key through this many frames, then releases it and runs the frame that sees it go up.</summary>
    public void HoldKey(Key key, int frames)
    {
        Input.ReportKey(key, true);
        Step(frames);
        Input.ReportKey(key, false);
        Step();
    }

    // ----- a gamepad -----

    /// <summary>Plugs a pad in (or pulls it out); seen from the next frame.</summary>
    public void ConnectPad(bool connected = true) => Input.ReportPadConnected(connected);

    /// <summary>A pad button pressed and let go before the next frame, then the frame that sees it (a pad is plugged in first if none is).</summary>
    public void PressPad(PadButton button)
    {
        Input.ReportPadConnected(true);
        Input.ReportPadButton(button, true);
        Input.ReportPadButton(button, false);
        Step();
    }

    /// <summary>Holds a pad button through this many frames, then lets it go and runs the frame that sees it go up.</summary>
    public void HoldPad(PadButton button, int frames)
    {
        Input.ReportPadConnected(true);
        Input.ReportPadButton(button, true);
        Step(frames);
        Input.ReportPadButton(button, false);
        Step();
    }

    /// <summary>Holds the left stick where it is put until it is moved again (up is +y).</summary>
    public void PadStick(Vector2 stick)
    {
        Input.ReportPadConnected(true);
        Input.ReportPadStick(stick);
    }

    // ----- raw pointer reports -----

    /// <summary>
    /// How many mouse or touch reports the script has made through this platform (clicks, presses,
    /// moves, wheel turns, fingers): a script played by keys or pad alone leaves it at 0.
    /// </summary>
    public int PointerReports { get; private set; }

    /// <summary>A mouse click shorter than a frame at a screen point (pixels, origin bottom left).</summary>
    public void Click(Vector2 screen) { PointerReports++; Input.ReportMouseButton(true, screen); Input.ReportMouseButton(false, screen); }
    public void MouseDown(Vector2 screen) { PointerReports++; Input.ReportMouseButton(true, screen); }
    public void MouseUp(Vector2 screen) { PointerReports++; Input.ReportMouseButton(false, screen); }
    public void MoveMouse(Vector2 screen) { PointerReports++; Input.ReportMouseMove(screen); }

    /// <summary>Reports one finger for the next frame.</summary>
    public void Touch(int id, Vector2 screen, TouchPhase phase) { PointerReports++; Input.ReportTouches([new Touch(id, screen, phase)]); }

    // ----- screen points -----

    /// <summary>The centre of a UI element's rectangle on screen, with the UI layouts applied.</summary>
    public Vector2 ScreenPointOf(string path) => ScreenPointOf(Runtime.Find(path), path);

    /// <inheritdoc cref="ScreenPointOf(string)"/>
    public Vector2 ScreenPointOf(SceneObject ui) => ScreenPointOf(ui, ui?.Path);

    Vector2 ScreenPointOf(SceneObject ui, string path)
    {
        if (!ui.IsAlive() || !ui.ActiveInHierarchy)
            throw new InvalidOperationException($"no active UI element '{path}'");
        var rect = ui.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{path}' has no UiRect");
        Runtime.ApplyUiLayouts();
        return rect.ScreenRect.Center;
    }

    /// <summary>Where a world point shows on screen through the main camera.</summary>
    public Vector2 ScreenPointOfWorld(Vector3 world)
    {
        var cam = Camera.Main(Runtime) ?? throw new InvalidOperationException("no camera shows the world");
        var s = cam.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    // ----- the vocabulary -----

    /// <summary>A mouse click at the centre of a UI element, then one frame.</summary>
    public void ClickOn(string path) => ClickAt(ScreenPointOf(path));

    /// <inheritdoc cref="ClickOn(string)"/>
    public void ClickOn(SceneObject ui) => ClickAt(ScreenPointOf(ui));

    void ClickAt(Vector2 screen)
    {
        Click(screen);
        Step();
    }

    /// <summary>
    /// Presses at one screen point and runs a frame, moves in even steps over <paramref name="frames"/>
    /// frames, then releases at the other point and runs a frame: by the mouse's primary button, or by one
    /// finger reported as the host reports it (began, moved each frame, ended).
    /// </summary>
    public void Drag(Vector2 fromScreen, Vector2 toScreen, int frames = 10, bool touch = false)
    {
        frames = Math.Max(frames, 1);
        if (touch) Touch(FingerId, fromScreen, TouchPhase.Began); else MouseDown(fromScreen);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(fromScreen, toScreen, (float)i / frames);
            if (touch) Touch(FingerId, at, TouchPhase.Moved); else MoveMouse(at);
            Step();
        }
        if (touch) Touch(FingerId, toScreen, TouchPhase.Ended); else MouseUp(toScreen);
        Step();
    }

    /// <summary>A drag from the centre of one UI element to the centre of another.</summary>
    public void Drag(string fromPath, string toPath, int frames = 10, bool touch = false) =>
        Drag(ScreenPointOf(fromPath), ScreenPointOf(toPath), frames, touch);

    /// <inheritdoc cref="Drag(string, string, int, bool)"/>
    public void Drag(SceneObject from, SceneObject to, int frames = 10, bool touch = false) =>
        Drag(ScreenPointOf(from), ScreenPointOf(to), frames, touch);

    /// <summary>A drag from the centre of a UI element, dropped at a screen point.</summary>
    public void Drag(string fromPath, Vector2 toScreen, int frames = 10, bool touch = false) =>
        Drag(ScreenPointOf(fromPath), toScreen, frames, touch);

    /// <inheritdoc cref="Drag(string, Vector2, int, bool)"/>
    public void Drag(SceneObject from, Vector2 toScreen, int frames = 10, bool touch = false) =>
        Drag(ScreenPointOf(from), toScreen, frames, touch);

    /// <summary>The mouse moved to a screen point and its wheel turned by this many notches (positive up), then one frame.</summary>
    public void Scroll(Vector2 screen, float notches)
    {
        MoveMouse(screen);
        PointerReports++;
        Input.ReportWheel(notches);
        Step();
    }

    /// <summary>The wheel turned over the centre of a UI element, then one frame.</summary>
    public void Scroll(string path, float notches) => Scroll(ScreenPointOf(path), notches);

    /// <summary>
    /// A tap on a world point through the main camera: a finger that begins in one frame and ends in the
    /// next, or with <paramref name="mouse"/> a click shorter than a frame and then one frame.
    /// </summary>
    public void TapWorld(Vector2 worldPoint, bool mouse = false)
    {
        var screen = ScreenPointOfWorld(new Vector3(worldPoint, 0));
        if (mouse) { ClickAt(screen); return; }
        Touch(FingerId, screen, TouchPhase.Began);
        Step();
        Touch(FingerId, screen, TouchPhase.Ended);
        Step();
    }
}
