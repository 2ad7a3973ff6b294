using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// One line of text on a dark plate in the top left corner, under the device plate, over every
/// screen: the captions of sounds that tell the player something (when the player asked for them)
/// and what the screenshot key did. It lies where the rooms keep nothing, clear of the notices in
/// the middle and of the dialogue at the bottom, and goes after a few seconds of real time (a
/// paused game still shows it). Its canvas belongs to the long-lived game data object, so it serves
/// every scene.
/// </summary>
public sealed class AccessOverlay : Component
{
    public const int SortingOrder = 900;
    public float seconds = 3f;

    GameSettings _settings;
    Label _line;
    double _until;

    /// <summary>The overlay's canvas (left out of screenshots and never hidden).</summary>
    public Canvas Canvas { get; private set; }

    /// <summary>The line shown now, or null.</summary>
    public string Shown => _line != null && _line.Enabled ? _line.Text : null;

    protected override void OnCreated()
    {
        _settings = GameSettings.For(Runtime);
        var root = Runtime.CreateObject("AccessCanvas", SceneObject);
        Canvas = root.AddComponent<Canvas>();
        Canvas.SortingOrder = SortingOrder;
        var o = Runtime.CreateObject("Line", root);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(44f, -236f);   // under the device plate, at any interface scale
        rect.SizeDelta = new Vector2(1100f, 64f);
        _line = o.AddComponent<Label>();
        _line.FontSize = 34f;
        _line.Alignment = TextAlign.MiddleLeft;
        _line.Color = new Color(0.957f, 0.937f, 0.894f, 1f);
        _line.Plate = new Color(0.055f, 0.071f, 0.125f, 0.92f);
        _line.Enabled = false;
    }

    /// <summary>Writes a sound's caption, when captions are on; without an overlay it does nothing.</summary>
    public static void Caption(Runtime runtime, string text)
    {
        var overlay = runtime.FindFirst<AccessOverlay>();
        if (overlay.IsAlive() && overlay._settings.Captions) overlay.Notice(text);
    }

    /// <summary>Shows a line for <see cref="seconds"/> of real time, replacing the one shown.</summary>
    public void Notice(string text)
    {
        if (_line == null || string.IsNullOrEmpty(text)) return;
        _line.Text = text;
        _line.Enabled = true;
        _until = Time.RealTime + seconds;
    }

    protected override void OnFrame()
    {
        if (_line == null || !_line.Enabled) return;
        // High contrast: the plate is solid and the text white.
        bool strong = _settings.HighContrast;
        _line.Plate = strong ? new Color(0f, 0f, 0f, 1f) : new Color(0.055f, 0.071f, 0.125f, 0.92f);
        _line.Color = strong ? Color.White : new Color(0.957f, 0.937f, 0.894f, 1f);
        if (Time.RealTime >= _until) _line.Enabled = false;
    }
}
