using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The high-contrast option for the backings of text: every label's own plate, every image on an
/// object named "Plate" (the backing of a warning or a hint) and every key cap is drawn solid black instead of
/// see-through, so what is behind never shows through the letters. The notices' plates follow the
/// option themselves (<see cref="NoticePlate"/>). Applied when the option changes and when a scene
/// opens; switching it off gives every plate its own colour back. Sits on the long-lived game data object.
/// </summary>
public sealed class HighContrast : Component
{
    public static readonly Color Solid = new(0f, 0f, 0f, 1f);

    readonly Dictionary<Label, Color> _labels = new();
    readonly Dictionary<Image, Color> _images = new();
    readonly List<Label> _labelScratch = new();
    readonly List<Image> _imageScratch = new();
    GameSettings _settings;
    int _scene = -1;
    bool _applied;

    protected override void OnCreated()
    {
        _settings = GameSettings.For(Runtime);
        _settings.Changed += Follow;
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= Follow;
    }

    protected override void OnFrame()
    {
        if (_scene == Runtime.Scenes.LoadCount) return;
        _scene = Runtime.Scenes.LoadCount;
        _labels.Clear();
        _images.Clear();
        _applied = false;
        Follow();
    }

    void Follow()
    {
        if (IsDestroyed) return;
        bool on = _settings.HighContrast;
        if (on == _applied && !on) return;
        if (on)
        {
            _labelScratch.Clear();
            _imageScratch.Clear();
            foreach (var root in Runtime.Roots)
            {
                root.GetComponentsInChildren(_labelScratch, includeInactive: true);
                root.GetComponentsInChildren(_imageScratch, includeInactive: true);
            }
            foreach (var l in _labelScratch)
            {
                if (l.Plate.A <= 0f) continue;
                _labels.TryAdd(l, l.Plate);
                l.Plate = Solid;
            }
            foreach (var i in _imageScratch)
            {
                bool plate = i.SceneObject.Name == "Plate" || i.GetComponent<KeyGlyph>() != null;
                if (!plate || i.GetComponent<NoticePlate>() != null) continue;
                _images.TryAdd(i, i.Color);
                i.Color = Solid;
            }
        }
        else
        {
            foreach (var (l, c) in _labels) if (!l.IsDestroyed) l.Plate = c;
            foreach (var (i, c) in _images) if (!i.IsDestroyed) i.Color = c;
            _labels.Clear();
            _images.Clear();
        }
        _applied = on;
    }
}
