using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Applies the player's interface scale to the controls and the menus: the canvases named in
/// <see cref="canvases"/> (the room's on-screen controls with the history's, the title's, and the pause, save, load,
/// notebook and settings screens). The dialogue, the deduction and the story scenes keep their own
/// sizes: their text follows the text size instead. A screen is made no larger than fits the view: its
/// fixed-size parts (a menu's panel) stay wholly on screen, so a large interface scale enlarges a
/// menu only as far as the view allows, while corner controls grow out of their corners. A screen
/// shrinks, text and all, only as far as its text stays readable: body text no smaller than
/// <see cref="BodySize"/>, a control's short caption no smaller than <see cref="CaptionSize"/>
/// (reference pixels, 20 and 16 pixels in a 720-line view). Follows the setting, each new scene, each
/// screen as it opens and the view's shape. Sits on the long-lived game data object.
/// </summary>
public sealed class InterfaceSize : Component
{
    public List<string> canvases = new() { "MainCanvas", "HistoryCanvas", "TitleCanvas", "PauseCanvas", "SaveGameCanvas", "LoadGameCanvas", "NotebookCanvas", "SettingsCanvas" };

    public const float BodySize = 30f, CaptionSize = 24f;
    /// <summary>A caption is one line of at most this many characters on a control.</summary>
    public const int CaptionLength = 12;

    // A screen's lists fill as it opens: measured again for a few frames once it shows.
    const int SettleFrames = 3;

    struct Tracked
    {
        public Canvas Canvas;
        public bool Shown;
        public int Settle;
    }

    readonly List<Label> _labels = new();
    readonly List<Tracked> _tracked = new();
    GameSettings _settings;
    int _scene = -1;
    float _width = -1f, _height = -1f;
    bool _dirty = true;

    protected override void OnCreated()
    {
        _settings = GameSettings.For(Runtime);
        _settings.Changed += MarkDirty;
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= MarkDirty;
    }

    void MarkDirty() => _dirty = true;

    protected override void OnFrame()
    {
        var input = Input;
        if (_dirty || _scene != Runtime.Scenes.LoadCount || _width != input.ScreenWidth || _height != input.ScreenHeight)
        {
            _scene = Runtime.Scenes.LoadCount;
            (_width, _height) = (input.ScreenWidth, input.ScreenHeight);
            _dirty = false;
            Apply();
            return;
        }
        for (int i = 0; i < _tracked.Count; i++)
        {
            var t = _tracked[i];
            if (t.Canvas.IsDestroyed) continue;
            bool shown = t.Canvas.SceneObject.ActiveInHierarchy;
            if (shown && !t.Shown) t.Settle = SettleFrames;
            t.Shown = shown;
            if (t.Settle > 0)
            {
                t.Settle--;
                ApplyTo(t.Canvas);
            }
            _tracked[i] = t;
        }
    }

    /// <summary>Sets the scale of every listed canvas now (done by itself at the next frame otherwise).</summary>
    public void Apply()
    {
        _tracked.Clear();
        var roots = Runtime.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || !canvases.Contains(root.Name)) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null) continue;
            Track(canvas);
            // A screen inside (the pause menu's settings) is sized on its own.
            for (int c = 0; c < root.ChildCount; c++)
                if (root.GetChild(c).GetComponent<Canvas>() is { } inner) Track(inner);
        }
    }

    void Track(Canvas canvas)
    {
        _tracked.Add(new Tracked { Canvas = canvas, Shown = canvas.SceneObject.ActiveInHierarchy });
        ApplyTo(canvas);
    }

    void ApplyTo(Canvas canvas)
    {
        float want = _settings.InterfaceScale;
        var root = canvas.SceneObject;
        canvas.InterfaceScale = want > 1f ? MathF.Min(want, LargestThatFits(root)) : want < 1f ? MathF.Max(want, SmallestReadable(root)) : 1f;
    }

    // The smallest scale at which every text of the screen keeps its least readable size. Its own size
    // counts, not the player's text size: a larger text is fitted back into its box as far as that.
    float SmallestReadable(SceneObject canvas)
    {
        _labels.Clear();
        LabelsOf(canvas);
        float least = 0f;
        for (int i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            float own = l.FontSize;
            if (own <= 0f) continue;
            float min = Caption(l) ? CaptionSize : BodySize;
            if (own >= min) least = MathF.Max(least, min / own);
        }
        _labels.Clear();
        return MathF.Min(1f, least);
    }

    // The screen's own labels, not those of a screen inside it.
    void LabelsOf(SceneObject o)
    {
        var label = o.GetComponent<Label>();
        if (label != null) _labels.Add(label);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.GetComponent<Canvas>() == null) LabelsOf(child);
        }
    }

    static bool Caption(Label l)
    {
        var t = l.PlainText.Trim();
        if (t.Length == 0 || t.Length > CaptionLength || t.IndexOf('\n') >= 0) return false;
        var o = l.SceneObject;
        for (int up = 0; up < 2 && o != null; up++, o = o.Parent)
            if (o.GetComponent<Button>() != null) return true;
        return false;
    }

    // The largest scale at which every fixed-size part of the screen (its children) lies wholly in the
    // view; parts already outside at their own size do not count.
    float LargestThatFits(SceneObject canvas)
    {
        var view = new System.Numerics.Vector2(Canvas.ReferenceHeight * _width / MathF.Max(1f, _height), Canvas.ReferenceHeight);
        float most = float.MaxValue;
        Parts(canvas, view, ref most);
        return MathF.Max(1f, most);
    }

    static void Parts(SceneObject o, System.Numerics.Vector2 view, ref float most)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            var r = child.GetComponent<UiRect>();
            if (r == null || child.GetComponent<Canvas>() != null) continue;
            most = MathF.Min(most, Axis(r.AnchorMin.X, r.AnchorMax.X, r.Pivot.X, r.AnchoredPosition.X, r.SizeDelta.X, view.X));
            most = MathF.Min(most, Axis(r.AnchorMin.Y, r.AnchorMax.Y, r.Pivot.Y, r.AnchoredPosition.Y, r.SizeDelta.Y, view.Y));
        }
    }

    // Along one axis a part anchored at a point spans a·L + k·(p − pivot·size) to a·L + k·(p + (1 − pivot)·size):
    // the largest k that keeps both ends within [0, L]. A stretched part grows with the view and always fits.
    static float Axis(float aMin, float aMax, float pivot, float p, float size, float length)
    {
        if (aMin != aMax) return float.MaxValue;
        float a = aMin, below = p - pivot * size, above = p + (1f - pivot) * size;
        if (a * length + below < -0.5f || a * length + above > length + 0.5f) return float.MaxValue;   // outside already
        float k = float.MaxValue;
        if (below < 0f) k = MathF.Min(k, a * length / -below);
        if (above > 0f) k = MathF.Min(k, (1f - a) * length / above);
        return k;
    }
}
