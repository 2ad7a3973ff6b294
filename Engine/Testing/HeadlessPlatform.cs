using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// Drives a runtime without a window: a manual clock of fixed frame length and scripted input that
/// goes through the same reporting calls the desktop host uses. Runs synchronously on the caller's thread.
/// </summary>
public sealed class HeadlessPlatform
{
    public Runtime Runtime { get; }
    public MemoryLogSink LogSink { get; } = new();
    /// <summary>Length of one frame of the manual clock, in real seconds.</summary>
    public float FrameSeconds = 1f / 60f;

    public HeadlessPlatform(RuntimeOptions options = null)
    {
        options ??= new RuntimeOptions();
        options.Log ??= new Log();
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

    /// <summary>A key tap shorter than a frame: down and up before the next frame.</summary>
    public void TapKey(Key key) { Input.ReportKey(key, true); Input.ReportKey(key, false); }
    public void HoldKey(Key key) => Input.ReportKey(key, true);
    public void ReleaseKey(Key key) => Input.ReportKey(key, false);

    /// <summary>A mouse click shorter than a frame at a screen point (pixels, origin bottom left).</summary>
    public void Click(Vector2 screen) { Input.ReportMouseButton(true, screen); Input.ReportMouseButton(false, screen); }
    public void MouseDown(Vector2 screen) => Input.ReportMouseButton(true, screen);
    public void MouseUp(Vector2 screen) => Input.ReportMouseButton(false, screen);
    public void MoveMouse(Vector2 screen) => Input.ReportMouseMove(screen);

    /// <summary>Reports one finger for the next frame.</summary>
    public void Touch(int id, Vector2 screen, TouchPhase phase) => Input.ReportTouches([new Touch(id, screen, phase)]);
}
