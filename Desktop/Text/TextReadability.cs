using System.Numerics;
using Haoli.Engine;

namespace Haoli.Desktop.Text;

/// <summary>
/// How readable each shown label is: its size in window pixels, the least the rule allows there,
/// its contrast against what is drawn behind it, whether a later picture covers it, and whether its
/// text (by the headless measure) runs out of its box. The rule, in reference pixels of the
/// 1080-high layout: body text, hints and notices at least <see cref="BodySize"/>; small labels (a
/// control's caption of one line and at most <see cref="ShortLabelLength"/> characters) at least
/// <see cref="SmallSize"/>; every
/// text at least <see cref="MinContrast"/>:1. In window pixels that is 20 and 16 at 1280x720, and the
/// same share of the game view at any other size.
/// <para>
/// What is behind a label: the images drawn before it, where they lie under its lines (a sprite's
/// own pixels, tinted), its own backing on top; where the world shows through, the camera's
/// background if no sprite is there, else the worst of black and white.
/// </para>
/// </summary>
public sealed class TextReadability
{
    public const float BodySize = 30f;
    public const float SmallSize = 24f;
    public const float MinContrast = 4.5f;
    public const int ShortLabelLength = 12;

    private readonly List<Component> _drawn = new();
    private readonly List<UiClip> _clips = new();
    private readonly Dictionary<Label, int> _order = new();
    private Runtime _runtime;

    public struct Reading
    {
        /// <summary>Font size in reference pixels as drawn (the player's text size included).</summary>
        public float Size;
        /// <summary>The least <see cref="Size"/> the rule allows for this label.</summary>
        public float Minimum;
        public bool Short;
        /// <summary>Worst contrast over the points under the label's lines.</summary>
        public float Contrast;
        /// <summary>A picture drawn after it hides it (a menu over the game): not read, not checked.</summary>
        public bool Covered;
        /// <summary>The text needs more height than its box.</summary>
        public bool Overflows;
    }

    /// <summary>Takes this frame's drawing order; call once before reading labels.</summary>
    public void Prepare(Runtime runtime)
    {
        _runtime = runtime;
        // With the clips, what a scroll view holds out of its view is left out, as the host leaves it undrawn.
        runtime.CollectUiDrawables(_drawn, _clips);
        _order.Clear();
        for (int i = 0; i < _drawn.Count; i++)
            if (_drawn[i] is Label l) _order[l] = i;
    }

    /// <summary>False when the label is not drawn (hidden, empty, or outside its scroll view).</summary>
    public bool TryRead(Label label, out Reading reading)
    {
        reading = default;
        if (_runtime == null || !_order.TryGetValue(label, out int index) || label.Text.Length == 0) return false;
        var rect = label.SceneObject.GetComponent<UiRect>();
        if (rect == null) return false;
        string text = label.PlainText.Trim();
        if (text.Length == 0) return false;
        var box = rect.CanvasRect;
        reading.Size = label.DrawnSize;
        reading.Short = text.IndexOf('\n') < 0 && text.Length <= ShortLabelLength && OnControl(label.SceneObject);
        reading.Minimum = reading.Short ? SmallSize : BodySize;
        float height = TextMeasure.Height(text, reading.Size, box.Width);
        // A little slack: the measure errs tall, and a glyph's last pixel on the edge is not clipped.
        reading.Overflows = height > box.Height + reading.Size * 0.15f + 2f;

        var area = TextArea(label, box, text, reading.Size, height);
        reading.Covered = CoveredAt(index, area.Min + area.Size * 0.5f);
        float worst = float.MaxValue;
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 5; xi++)
            {
                var p = new Vector2(area.X + area.Width * (0.1f + 0.2f * xi), area.Y + area.Height * (0.2f + 0.3f * yi));
                worst = MathF.Min(worst, ContrastAt(label, index, p));
            }
        reading.Contrast = worst;
        return true;
    }

    // A caption: the label is on a button or is one of the button's own children.
    private static bool OnControl(SceneObject o)
    {
        for (int up = 0; up < 2 && o != null; up++, o = o.Parent)
            if (o.GetComponent<Button>() != null) return true;
        return false;
    }

    /// <summary>WCAG contrast ratio of two opaque colours.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    private static Color Over(Color top, Color below) =>
        new(top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A), 1f);

    // Where the lines stand in the box, by the label's alignment.
    private static Rect TextArea(Label label, in Rect box, string text, float size, float height)
    {
        float w = MathF.Min(box.Width, TextMeasure.Width(text, size));
        float h = MathF.Min(box.Height, height);
        int a = (int)label.Alignment;
        float x = (a % 3) switch { 0 => box.X, 1 => box.X + (box.Width - w) * 0.5f, _ => box.X + box.Width - w };
        float y = (a / 3) switch { 0 => box.Y + box.Height - h, 1 => box.Y + (box.Height - h) * 0.5f, _ => box.Y };
        return new Rect(x, y, w, h);
    }

    private bool CoveredAt(int index, Vector2 p)
    {
        for (int j = index + 1; j < _drawn.Count; j++)
            if (_drawn[j] is Image im && ImageColorAt(im, p) is { A: >= 0.5f }) return true;
        return false;
    }

    private float ContrastAt(Label label, int index, Vector2 p)
    {
        // The world under the lines: the camera's background where no sprite lies, else anything.
        bool open = WorldShowsSprite(p);
        var background = _runtime.MainCamera()?.Background ?? Color.Black;
        float worst = float.MaxValue;
        for (int pass = 0; pass < (open ? 2 : 1); pass++)
        {
            var c = open ? (pass == 0 ? Color.Black : Color.White) : background;
            for (int j = 0; j < index; j++)
                if (_drawn[j] is Image im && ImageColorAt(im, p) is { } top) c = Over(top, c);
            if (label.Plate.A > 0) c = Over(label.Plate, c);
            var ink = Over(label.Color, c);
            worst = MathF.Min(worst, Contrast(ink, c));
        }
        return worst;
    }

    private bool WorldShowsSprite(Vector2 canvasPoint)
    {
        var camera = _runtime.MainCamera();
        if (camera == null) return false;
        var screen = canvasPoint * Canvas.ScaleFor(_runtime);
        var sprites = _runtime.SpriteDisplays;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled || s.Sprite == null || s.Color.A <= 0.05f) continue;
            var b = s.Bounds;
            var a0 = camera.WorldToScreen(new Vector3(b.Min.X, b.Min.Y, 0));
            var a1 = camera.WorldToScreen(new Vector3(b.Max.X, b.Max.Y, 0));
            if (screen.X >= MathF.Min(a0.X, a1.X) && screen.X <= MathF.Max(a0.X, a1.X) &&
                screen.Y >= MathF.Min(a0.Y, a1.Y) && screen.Y <= MathF.Max(a0.Y, a1.Y)) return true;
        }
        return false;
    }

    // An image's colour at a canvas point (its sprite's pixel there, tinted), or null outside it.
    private static Color? ImageColorAt(Image image, Vector2 p)
    {
        var rect = image.SceneObject.GetComponent<UiRect>();
        if (rect == null) return null;
        var r = rect.CanvasRect;
        if (r.Width <= 0 || r.Height <= 0 || p.X < r.X || p.Y < r.Y || p.X > r.X + r.Width || p.Y > r.Y + r.Height) return null;
        var tint = image.Color;
        var sprite = image.Sprite;
        if (sprite == null) return tint;
        var s = sprite.Rect;
        int px = s.X + Math.Clamp((int)((p.X - r.X) / r.Width * s.Width), 0, s.Width - 1);
        int py = s.Y + Math.Clamp((int)((p.Y - r.Y) / r.Height * s.Height), 0, s.Height - 1);
        var t = sprite.Texture.GetPixel(px, py);
        return new Color(t.R * tint.R, t.G * tint.G, t.B * tint.B, t.A * tint.A);
    }
}
