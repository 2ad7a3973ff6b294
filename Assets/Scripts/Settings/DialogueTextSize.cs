using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Applies the dialogue text size setting to the scene's story panel ("PlotCanvas"): its page text
/// is drawn at the size the panel's own template gives it, or that times the large-text factor. It
/// follows the setting while the scene runs. A scene without the panel is left alone.
/// </summary>
public sealed class DialogueTextSize : Component
{
    [NotSetting] public Label pageText;
    GameSettings _settings;
    float _baseSize;

    protected override void OnCreated()
    {
        var panel = Runtime.Find("PlotCanvas");
        if (panel == null) return;
        pageText = panel.GetComponent<PlotDisplay>()?.clueContentText ?? panel.FindChild("Content/Text (TMP)")?.GetComponent<Label>();
        if (pageText == null) return;
        _baseSize = pageText.FontSize;
        _settings = GameSettings.For(Runtime);
        _settings.Changed += Apply;
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= Apply;
    }

    void Apply()
    {
        if (pageText == null || pageText.IsDestroyed) return;
        pageText.FontSize = _baseSize * _settings.TextFactor;
    }
}
