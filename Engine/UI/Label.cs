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

    /// <summary>
    /// For a long text in a box that cannot grow (a page of a book): at a larger text size the text is
    /// drawn as large as fits its box by <see cref="TextMeasure"/>, never smaller than its own size.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    // The fitted size, kept until the text, the scale or the box changes.
    string _fitText;
    float _fitScale, _fitWidth, _fitHeight, _fitSize;

    /// <summary>
    /// The size the text is drawn at, in reference pixels: <see cref="FontSize"/> times the runtime's
    /// text scale (less, down to <see cref="FontSize"/>, where <see cref="ShrinkToFit"/> needs it).
    /// </summary>
    public float DrawnSize
    {
        get
        {
            float scale = Runtime?.TextScale ?? 1f;
            float size = FontSize * scale;
            if (!ShrinkToFit || scale <= 1f || _text.Length == 0) return size;
            var rect = SceneObject.GetComponent<UiRect>();
            if (rect == null) return size;
            var box = rect.CanvasRect;
            if (ReferenceEquals(_fitText, _text) && _fitScale == scale && _fitWidth == box.Width && _fitHeight == box.Height) return _fitSize;
            string shown = PlainText;
            // Whole reference pixels down from the full size: a few steps at most.
            while (size > FontSize && TextMeasure.Height(shown, size, box.Width) > box.Height) size = MathF.Max(FontSize, size - 1f);
            (_fitText, _fitScale, _fitWidth, _fitHeight, _fitSize) = (_text, scale, box.Width, box.Height, size);
            return size;
        }
    }
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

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
    public bool RichText { get; set; } = true;
    public bool RaycastTarget { get; set; }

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
