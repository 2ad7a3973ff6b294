using System.Runtime.CompilerServices;
using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace Haoli.Desktop.Text;

/// <summary>
/// Font loader that reads faces in place from mapped font files, and also opens one face of a .ttc
/// collection (the stock loader only reads the first table directory at offset 0, which a
/// collection does not have, and copies the whole file for each face). The font system takes
/// byte arrays: <see cref="Register"/> gives the small key that stands for a face.
/// </summary>
public sealed class CollectionFontLoader : IFontLoader
{
    private readonly ConditionalWeakTable<byte[], FontFace> _faces = new();

    /// <summary>The key to add to the font system for <paramref name="face"/>.</summary>
    public byte[] Register(FontFace face)
    {
        var key = new byte[1];
        _faces.Add(key, face);
        return key;
    }

    public IFontSource Load(byte[] data)
    {
        if (!_faces.TryGetValue(data, out var face))
            throw new InvalidOperationException("the font was not registered with this loader");
        return new StbFaceSource(face.File, FaceOffset(face.File, face.Index));
    }

    /// <summary>Number of faces in the file: 1 for a plain .ttf/.otf, 0 when it is no font.</summary>
    public static unsafe int FaceCount(FontFile file)
    {
        if (file == null || file.Length < 12) return 0;
        int n = StbTrueType.stbtt_GetNumberOfFonts(file.Pointer);
        return n < 0 ? 0 : n;
    }

    /// <summary>Byte offset of face <paramref name="index"/>; throws when the file has no such face.</summary>
    public static unsafe int FaceOffset(FontFile file, int index)
    {
        if (file == null || file.Length < 12) throw new InvalidDataException("not a font file");
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(file.Pointer, index);
        if (offset < 0 || offset >= file.Length)
            throw new InvalidDataException($"font file has no face {index}");
        return offset;
    }

    /// <summary>True when the face has a glyph for every code point of <paramref name="sample"/>.</summary>
    public static bool HasGlyphs(FontFile file, int faceIndex, string sample)
    {
        var font = Open(file, FaceOffset(file, faceIndex));
        for (int i = 0; i < sample.Length; i += char.IsSurrogatePair(sample, i) ? 2 : 1)
        {
            if (StbTrueType.stbtt_FindGlyphIndex(font, char.ConvertToUtf32(sample, i)) == 0) return false;
        }
        return true;
    }

    // Reads the face where the file lies: the info only points into it and owns nothing.
    private static unsafe StbTrueType.stbtt_fontinfo Open(FontFile file, int offset)
    {
        var font = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(font, file.Pointer, offset) == 0)
            throw new InvalidDataException("font face could not be read (stbtt_InitFont failed)");
        return font;
    }

    /// <summary>One face read with the stb rasterizer, sized per request.</summary>
    private sealed unsafe class StbFaceSource : IFontSource
    {
        private readonly StbTrueType.stbtt_fontinfo _font;
        private readonly FontFile _file; // kept: the face reads from it
        private readonly int _ascent, _descent, _lineGap;

        public StbFaceSource(FontFile file, int offset)
        {
            _file = file;
            _font = Open(file, offset);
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

        // The info owns no memory and the mapped file belongs to its face.
        public void Dispose() { }
    }
}
