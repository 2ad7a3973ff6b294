using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The "back to the title" hint over the end image: shown only once the image's lock has run out, so
/// it never promises a press that would still be ignored.
/// </summary>
public sealed class ReturnHint : Component
{
    [NotSetting] public EndPlot plot;
    [NotSetting] public Label label;
    [NotSetting] public Image plate;

    protected override void OnCreated()
    {
        label = GetComponent<Label>();
        plate = GetComponent<Image>();
        plot = Runtime.FindFirst<EndPlot>();
        if (label == null || plot == null) Log.Warning("返回提示缺少文字或结局组件: " + SceneObject.Name);
        else Show(false);
    }

    protected override void OnFrame()
    {
        if (label == null || plot == null) return;
        bool shown = plot.isShowingEndImage && plot.antiShake <= 0;
        if (label.Enabled != shown) Show(shown);
    }

    void Show(bool shown)
    {
        label.Enabled = shown;
        if (plate != null) plate.Enabled = shown;
    }
}
