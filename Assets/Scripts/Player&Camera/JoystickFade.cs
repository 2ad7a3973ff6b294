using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Keeps the on-screen joystick faint while nobody uses it, so that with the keyboard it does not
/// hide the room: it brightens as soon as it is touched or dragged and fades again after a while
/// without use. Works on the stick's background and handle images, whatever sprites they show.
/// </summary>
public sealed class JoystickFade : Component
{
    public float idleAlpha = 0.3f;
    /// <summary>Real seconds after the last use before the stick starts to fade.</summary>
    public float fadeDelay = 3f;
    /// <summary>Real seconds the fade takes; brightening is quicker.</summary>
    public float fadeDuration = 0.8f;

    Joystick stick;
    float alpha;
    double lastUse = double.NegativeInfinity;

    protected override void OnCreated()
    {
        stick = GetComponent<Joystick>();
        alpha = idleAlpha;
        Apply();
    }

    protected override void OnFrame()
    {
        if (stick == null) return;
        double now = Time.RealTime;
        if (stick.IsHeld) lastUse = now;
        bool inUse = now - lastUse < fadeDelay;
        float target = inUse ? 1f : idleAlpha;
        float rate = (1f - idleAlpha) / MathF.Max(fadeDuration, 0.01f) * (inUse ? 4f : 1f);
        float step = rate * Time.RealDelta;
        alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
        Apply();
    }

    void Apply()
    {
        var back = stick?.Background;
        if (back != null) back.Color = back.Color.WithAlpha(alpha);
        var handle = stick?.Handle;
        if (handle != null) handle.Color = handle.Color.WithAlpha(alpha);
    }
}
