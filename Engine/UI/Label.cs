using System.Text;

namespace Haoli.Engine;

/// <summary>
/// Text drawn in the object's rectangle. With <see cref="RichText"/> the text may carry
/// <c>&lt;color=#rrggbb(aa)&gt;…&lt;/color&gt;</c> and <c>&lt;b&gt;…&lt;/b&gt;</c>; the host reads the markup.
/// Enabled = shown. A label is hit by the pointer only when <see cref="RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Component
{
    string _text = "";
    string _plainSource;
    string _plain = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    public Color Color { get; set; } = Color.White;
    /// <summary>In reference pixels at the standard text size; see <see cref="DrawnSize"/>.</summary>
    public float FontSize { get; set; } = 36f;
    /// <summary>
    /// A backing drawn behind the text itself (its laid-out lines, a little padded), for text over the
    /// world or a busy picture; clear draws none.
    /// </summary>
    public Color Plate { get; set; } = Color.Clear;

    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    public bool RichText { get; set; } = true;
    public bool RaycastTarget { get; set; }

    /// <summary>The size the player's text size and the canvas's interface scale ask for, in reference pixels: <see cref="FontSize"/> times both.</summary>
    public float ScaledSize => FontSize * (Runtime?.TextScale ?? 1f) * Canvas.InterfaceScaleOf(SceneObject);

    // The fitted size, kept until the text, the scale or the box changes.
    string _fitText;
    float _fitScale, _fitWidth, _fitHeight, _fitSize;

    /// <summary>
    /// The size the text is drawn at, in reference pixels: <see cref="ScaledSize"/>, or less where its
    /// box cannot hold the text that large (by <see cref="TextMeasure"/>), but never below its own
    /// size on its canvas (<see cref="FontSize"/> times the canvas's interface scale). So a larger
    /// text size never makes a text run out of its box, nor breaks a line the text breaks by hand that
    /// was whole. A box sized from its text (a list's row) is
    /// sized from <see cref="ScaledSize"/> and so gets all of it.
    /// </summary>
    public float DrawnSize
    {
        get
        {
            float k = Canvas.InterfaceScaleOf(SceneObject);
            float scale = Runtime?.TextScale ?? 1f;
            float least = FontSize * k;
            float size = FontSize * scale * k;
            if (size <= least || _text.Length == 0) return size;
            var rect = SceneObject.GetComponent<UiRect>();
            if (rect == null) return size;
            var box = rect.CanvasRect;
            if (ReferenceEquals(_fitText, _text) && _fitScale == size && _fitWidth == box.Width && _fitHeight == box.Height) return _fitSize;
            string shown = PlainText;
            // Lines broken by hand stay whole where they were whole at the label's own size.
            int written = 1;
            foreach (char c in shown) if (c == '\n') written++;
            bool keepLines = written > 1 && TextMeasure.Lines(shown, least, box.Width) == written;
            // Whole reference pixels down from the full size: a few steps at most.
            float full = size;
            while (size > least && (TextMeasure.Height(shown, size, box.Width) > box.Height ||
                                    keepLines && TextMeasure.Lines(shown, size, box.Width) > written))
                size = MathF.Max(least, size - 1f);
            (_fitText, _fitScale, _fitWidth, _fitHeight, _fitSize) = (_text, full, box.Width, box.Height, size);
            return size;
        }
    }
    /// <summary>
    /// How many of the text's characters are drawn, counting only those that leave a mark (not spaces,
    /// line breaks or markup); below 0 draws all. The text is laid out whole all the same, so lines
    /// stand where they will end up while more of them shows, and markup is never cut.
    /// </summary>
    public int VisibleGlyphs { get; set; } = -1;

    /// <summary>The characters of a text that <see cref="VisibleGlyphs"/> counts: what it shows, less spaces and line breaks.</summary>
    public static int CountGlyphs(string shown)
    {
        if (string.IsNullOrEmpty(shown)) return 0;
        int n = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            char c = shown[i];
            // A character outside the basic plane is two chars and one glyph.
            if (char.IsWhiteSpace(c) || char.IsLowSurrogate(c)) continue;
            n++;
        }
        return n;
    }

    /// <summary>The text as shown, without markup. Recomputed only when the text changes.</summary>
    public string PlainText
    {
        get
        {
            if (!RichText) return _text;
            if (!ReferenceEquals(_plainSource, _text)) { _plain = StripMarkup(_text); _plainSource = _text; }
            return _plain;
        }
    }

    /// <summary>Removes the colour and bold tags; anything else that looks like a tag stays as typed.</summary>
    public static string StripMarkup(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && IsTag(text.AsSpan(i + 1, close - i - 1))) { i = close + 1; continue; }
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    static bool IsTag(ReadOnlySpan<char> tag)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase) ||
            tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return true;
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[6..].Trim().Trim('"');
        return Color.TryParse(value.ToString(), out _);
    }
}
