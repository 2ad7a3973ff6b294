using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The "back to the title" hint over the end image: shown only once the image's lock has run out, so
/// it never promises a press that would still be ignored. It fades in and then breathes gently, so
/// that a player looking at the picture notices it has appeared.
/// </summary>
public sealed class ReturnHint : Component
{
    const float FadeSeconds = 0.4f;
    /// <summary>Breaths per second, and the faintest the text gets between them (it stays readable).</summary>
    public float breathSpeed = 0.5f;
    public float breathLow = 0.7f;

    [NotSetting] public EndPlot plot;
    [NotSetting] public Label label;
    [NotSetting] public Image plate;

    Color _text, _plate;
    double _shownAt;

    protected override void OnCreated()
    {
        label = GetComponent<Label>();
        plate = GetComponent<Image>();
        plot = Runtime.FindFirst<EndPlot>();
        if (label != null) _text = label.Color;
        if (plate != null) _plate = plate.Color;
        if (label == null || plot == null) Log.Warning("返回提示缺少文字或结局组件: " + SceneObject.Name);
        else Show(false);
    }

    protected override void OnFrame()
    {
        if (label == null || plot == null) return;
        bool shown = plot.isShowingEndImage && plot.antiShake <= 0;
        if (label.Enabled != shown) Show(shown);
        if (shown) Fade((float)(Time.RealTime - _shownAt));
    }

    void Show(bool shown)
    {
        label.Enabled = shown;
        if (plate != null) plate.Enabled = shown;
        _shownAt = Time.RealTime;
        if (shown) Fade(0f);
    }

    void Fade(float t)
    {
        float k = t < FadeSeconds ? t / FadeSeconds
            : 1f - (1f - breathLow) * 0.5f * (1f - MathF.Cos((t - FadeSeconds) * breathSpeed * MathF.Tau));
        label.Color = new Color(_text.R, _text.G, _text.B, _text.A * k);
        // The plate comes in with the text but does not breathe: the text stays on a steady ground.
        if (plate != null) plate.Color = new Color(_plate.R, _plate.G, _plate.B, _plate.A * MathF.Min(1f, t / FadeSeconds));
    }
}
