using System.Runtime.CompilerServices;
using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace Haoli.Desktop.Text;

/// <summary>
/// Font loader that also opens one face of a .ttc collection (the stock loader only reads the
/// first table directory at offset 0, which a collection does not have). Register the face index
/// for a font's bytes before adding those bytes to the font system.
/// </summary>
public sealed class CollectionFontLoader : IFontLoader
{
    private readonly ConditionalWeakTable<byte[], StrongBox<int>> _faces = new();

    public void SetFaceIndex(byte[] data, int faceIndex) => _faces.AddOrUpdate(data, new StrongBox<int>(faceIndex));

    public IFontSource Load(byte[] data)
    {
        int index = _faces.TryGetValue(data, out var box) ? box.Value : 0;
        return new StbFaceSource(data, FaceOffset(data, index));
    }

    /// <summary>Number of faces in the file: 1 for a plain .ttf/.otf, 0 when it is no font.</summary>
    public static unsafe int FaceCount(byte[] data)
    {
        if (data == null || data.Length < 12) return 0;
        fixed (byte* p = data)
        {
            int n = StbTrueType.stbtt_GetNumberOfFonts(p);
            return n < 0 ? 0 : n;
        }
    }

    /// <summary>Byte offset of face <paramref name="index"/>; throws when the file has no such face.</summary>
    public static unsafe int FaceOffset(byte[] data, int index)
    {
        if (data == null || data.Length < 12) throw new InvalidDataException("not a font file");
        int offset;
        fixed (byte* p = data) offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, index);
        if (offset < 0 || offset >= data.Length)
            throw new InvalidDataException($"font file has no face {index}");
        return offset;
    }

    /// <summary>True when the face has a glyph for every code point of <paramref name="sample"/>.</summary>
    public static bool HasGlyphs(byte[] data, int faceIndex, string sample)
    {
        using var font = StbTrueType.CreateFont(data, FaceOffset(data, faceIndex))
                         ?? throw new InvalidDataException("font face could not be read");
        for (int i = 0; i < sample.Length; i += char.IsSurrogatePair(sample, i) ? 2 : 1)
        {
            if (StbTrueType.stbtt_FindGlyphIndex(font, char.ConvertToUtf32(sample, i)) == 0) return false;
        }
        return true;
    }

    /// <summary>One face read with the stb rasterizer, sized per request.</summary>
    private sealed unsafe class StbFaceSource : IFontSource
    {
        private readonly StbTrueType.stbtt_fontinfo _font;
        private readonly int _ascent, _descent, _lineGap;

        public StbFaceSource(byte[] data, int offset)
        {
            _font = StbTrueType.CreateFont(data, offset)
                    ?? throw new InvalidDataException("font face could not be read (stbtt_InitFont failed)");
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(_font, &a, &d, &g);
            _ascent = a;
            _descent = d;
            _lineGap = g;
        }

        private float Scale(float size) => StbTrueType.stbtt_ScaleForPixelHeight(_font, size);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            float s = Scale(fontSize);
            ascent = (int)MathF.Round(_ascent * s);
            descent = (int)MathF.Round(_descent * s);
            lineHeight = (int)MathF.Round((_ascent - _descent + _lineGap) * s);
        }

        public int? GetGlyphId(int codepoint)
        {
            int g = StbTrueType.stbtt_FindGlyphIndex(_font, codepoint);
            return g == 0 ? null : g;
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            float s = Scale(fontSize);
            int adv, lsb, ix0, iy0, ix1, iy1;
            StbTrueType.stbtt_GetGlyphHMetrics(_font, glyphId, &adv, &lsb);
            StbTrueType.stbtt_GetGlyphBitmapBox(_font, glyphId, s, s, &ix0, &iy0, &ix1, &iy1);
            advance = (int)MathF.Round(adv * s);
            x0 = ix0;
            y0 = iy0;
            x1 = ix1;
            y1 = iy1;
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            float s = Scale(fontSize);
            fixed (byte* p = buffer)
            {
                StbTrueType.stbtt_MakeGlyphBitmap(_font, p + startIndex, outWidth, outHeight, outStride, s, s, glyphId);
            }
        }

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
        {
            float s = Scale(fontSize);
            return (int)(StbTrueType.stbtt_GetGlyphKernAdvance(_font, previousGlyphId, glyphId) * s);
        }

        public void Dispose() => _font.Dispose();
    }
}
