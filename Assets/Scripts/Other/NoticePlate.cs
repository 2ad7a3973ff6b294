using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The backing plate of a notice: the image on the label's own object, shown exactly while the
/// label shows text, in a tone that sets the text off (a light plate behind dark writing such as
/// the dark-red warnings, a dark one behind light writing). The writers of the notice only touch
/// the label. With high contrast the plate is solid: white behind dark writing, black behind light.
/// </summary>
public sealed class NoticePlate : Component
{
    public Color lightPlate = new(0.957f, 0.937f, 0.894f, 0.94f);
    public Color darkPlate = new(0.055f, 0.071f, 0.125f, 0.9f);

    Image plate;
    Label label;
    GameSettings _settings;

    protected override void OnCreated()
    {
        plate = GetComponent<Image>();
        label = GetComponent<Label>();
        _settings = GameSettings.For(Runtime);
        if (plate == null || label == null) Log.Warning("提示底板需要同一物体上的图片和文字");
        Follow();
    }

    // Showing the controls again may find the label changed while they were hidden.
    protected override void OnEnabled() => Follow();

    protected override void OnFrame() => Follow();

    void Follow()
    {
        if (plate == null) return;
        bool shown = label != null && label.Enabled && label.Text.Length > 0;
        plate.Enabled = shown;
        if (!shown) return;
        var c = label.Color;
        bool darkText = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B < 0.5f;
        if (_settings != null && _settings.HighContrast) plate.Color = darkText ? Color.White : HighContrast.Solid;
        else plate.Color = darkText ? lightPlate : darkPlate;
    }
}
