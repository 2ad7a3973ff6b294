using System.Text;
using FontStashSharp;
using FontStashSharp.RichText;
using Haoli.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Text;

/// <summary>
/// Text from the system's fonts through one glyph atlas. Labels keep a <see cref="TextBlock"/>
/// each, which lays out again only when the text, size or wrap width changes.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly FontSystem _fonts;
    private readonly StringBuilder _scratch = new();
    private readonly Stack<string> _colorStack = new();

    /// <summary>Needs no device: it can be made on a worker while the window opens (reading the faces takes a while).</summary>
    public TextRenderer(FontSelection selection)
    {
        Selection = selection;
        var loader = new CollectionFontLoader();
        _fonts = new FontSystem(new FontSystemSettings
        {
            FontLoader = loader,
            // A page this size is quick to make on the first frame that shows text (a larger one
            // cost the title's first frame about 10 ms); more pages are added as they fill.
            TextureWidth = 1024,
            TextureHeight = 1024,
            PremultiplyAlpha = true,
        });
        foreach (var face in selection.Faces)
        {
            _fonts.AddFont(loader.Register(face));
        }
        HasFonts = selection.Faces.Count > 0;
        // A CJK character is one em wide: its advance at a known size gives the face's em.
        if (HasFonts && HasCjk)
        {
            float em = _fonts.GetFont(100).MeasureString("一").X / 100f;
            if (em > 0.3f && em < 1.2f) EmPerPixel = em;
        }
        // Laying out a line once here, on the worker, readies the layout's code for the first
        // frame's labels; laying out only measures, so nothing is drawn and no device is needed.
        if (HasFonts) CreateBlock().Set("<b>毫厘</b>", 24, null);
    }

    public FontSelection Selection { get; }

    /// <summary>
    /// The em of the faces per unit of the size the glyph atlas is asked for (which is the height
    /// from the highest ascender to the lowest descender, not the em): about 0.69 for the CJK faces.
    /// </summary>
    public float EmPerPixel { get; } = 0.69f;

    /// <summary>The atlas size that draws a font of this em size (what a label's font size means).</summary>
    public float SizeForEm(float em) => em / EmPerPixel;
    public bool HasFonts { get; }
    public bool HasCjk => Selection.HasCjk;

    /// <summary>Glyphs are cached per pixel size; whole sizes keep that cache small.</summary>
    public static int QuantizeSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 4, 512);

    public SpriteFontBase Font(float pixelSize) => _fonts.GetFont(QuantizeSize(pixelSize));

    public TextBlock CreateBlock() => new(this);

    /// <summary>Plain text at a top-left point of a y-down space (no markup, no wrap).</summary>
    public void DrawPlain(QuadBatch batch, string text, Vector2 topLeft, float pixelSize, Color color)
    {
        if (!HasFonts || string.IsNullOrEmpty(text)) return;
        Font(pixelSize).DrawText(batch, text, topLeft, color);
    }

    internal string Convert(string source) => RichText.ToLayoutText(source, _scratch, _colorStack);

    public void Dispose() => _fonts.Dispose();
}

/// <summary>Horizontal placement of a text block's lines inside its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of a text block inside its rectangle.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One label's laid-out text. Set it every frame; it only re-lays when something changed.</summary>
public sealed class TextBlock
{
    private readonly TextRenderer _owner;
    private readonly RichTextLayout _layout;
    private string _source;
    private int _size;
    private int? _width;
    private bool _rich;
    private Point _measured;

    internal TextBlock(TextRenderer owner)
    {
        _owner = owner;
        _layout = new RichTextLayout { CommandPrefix = RichText.CommandPrefix, SupportsCommands = true };
    }

    /// <summary>Size of the laid-out text in pixels.</summary>
    public Point Size => _measured;

    /// <summary>The shown text of each laid-out line.</summary>
    internal IEnumerable<string> Lines => _layout.Lines.Select(l => string.Concat(l.Chunks.OfType<TextChunk>().Select(t => t.Text)));

    /// <param name="text">Label text with optional colour markup.</param>
    /// <param name="wrapWidth">Wrap at this many pixels; null keeps each line whole.</param>
    /// <param name="rich">False shows the text as typed, tags included.</param>
    public void Set(string text, float pixelSize, int? wrapWidth, bool rich = true)
    {
        int size = TextRenderer.QuantizeSize(pixelSize);
        if (size == _size && wrapWidth == _width && rich == _rich && string.Equals(text, _source, StringComparison.Ordinal)) return;
        _source = text;
        _size = size;
        _width = wrapWidth;
        _rich = rich;
        if (!_owner.HasFonts) { _measured = Point.Zero; return; }
        _layout.Font = _owner.Font(size);
        _layout.Width = wrapWidth;
        // The layout only reads commands after a private-use prefix, so plain text passes through as typed.
        _layout.Text = rich ? _owner.Convert(text ?? string.Empty) : (text ?? string.Empty).Replace(RichText.CommandPrefix, ' ');
        KeepBreaksWhereTheyBelong();
        _measured = _layout.Size;
    }

    /// <summary>Marks that open a quotation or an aside; a line must not end on one.</summary>
    public const string OpeningMarks = "“‘「『《〈【〔（(";

    /// <summary>Marks that close a clause or a quotation; a line must not start with one.</summary>
    public const string ClosingMarks = "，。、；：？！…”’」』》〉】〕）),.;:?!%";

    /// <summary>Whether a wrapped line may end between these two characters.</summary>
    public static bool CanBreakBetween(char before, char after) =>
        OpeningMarks.IndexOf(before) < 0 && ClosingMarks.IndexOf(after) < 0 && !(IsWordChar(before) && IsWordChar(after));

    // Latin letters and digits with what joins them ("22:47", "3.5", "A-1") stay on one line.
    private static bool IsWordChar(char c) => c < 128 && (char.IsLetterOrDigit(c) || c is ':' or '.' or '-' or '/' or '%');

    // The layout breaks Chinese text between any two characters. Where a wrapped line ends at a
    // place the rules above forbid, a line break at the last allowed place before it carries the
    // rest over: an opening mark goes with the text it opens, a closing one stays with the text it
    // closes, a time or a number stays whole.
    private void KeepBreaksWhereTheyBelong()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            var texts = Lines.ToList();
            int shown = 0, at = -1;
            for (int l = 0; l < texts.Count - 1 && at < 0; l++)
            {
                string line = texts[l], next = texts[l + 1];
                int lineStart = shown;
                shown += line.Length;
                if (line.Length == 0 || next.Length == 0 || line[^1] is '\n' or ' ') continue;
                int cut = line.Length;
                while (cut > 0 && !CanBreakBetween(line[cut - 1], cut < line.Length ? line[cut] : next[0])) cut--;
                if (cut > 0 && cut < line.Length) at = lineStart + cut;
            }
            if (at < 0) return;
            _layout.Text = _layout.Text.Insert(LayoutIndex(_layout.Text, at), "\n");
        }
    }

    // Index in the layout's text of the n-th shown character: colour commands take no room on screen.
    private static int LayoutIndex(string text, int shown)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == RichText.CommandPrefix)
            {
                int close = i + 2 < text.Length && text[i + 2] == '[' ? text.IndexOf(']', i) : i + 2;
                i = close < 0 ? text.Length : close + 1;
                continue;
            }
            if (shown-- == 0) return i;
            i++;
        }
        return text.Length;
    }

    /// <summary>Draws inside a rectangle of a y-down space, aligned as asked.</summary>
    public void Draw(QuadBatch batch, Rectangle rect, Color color, TextAlign align, TextVerticalAlign valign)
    {
        if (!_owner.HasFonts || string.IsNullOrEmpty(_source)) return;
        float y = valign switch
        {
            TextVerticalAlign.Top => rect.Top,
            TextVerticalAlign.Middle => rect.Top + (rect.Height - _measured.Y) * 0.5f,
            _ => rect.Bottom - _measured.Y,
        };
        // The layout aligns lines around the x it is given: left edge, centre or right edge.
        float x = align switch
        {
            TextAlign.Left => rect.Left,
            TextAlign.Center => rect.Left + rect.Width * 0.5f,
            _ => rect.Right,
        };
        var h = align switch
        {
            TextAlign.Left => TextHorizontalAlignment.Left,
            TextAlign.Center => TextHorizontalAlignment.Center,
            _ => TextHorizontalAlignment.Right,
        };
        _layout.Draw(batch, new Vector2(MathF.Round(x), MathF.Round(y)), color, 0f, Vector2.Zero, null, 0f, h);
    }
}
