/*
 * Answers each typeface request from SVG rendering with the same face, whatever family, weight,
 * width or slant is asked for. Instances come only from Open, since the constructor is private.
 */
using SkiaSharp;
using Svg.Skia.TypefaceProviders;

namespace Haoli.Engine;

/// <summary>One typeface that answers for every font family an SVG asks for.</summary>
internal sealed class SvgFont : ITypefaceProvider
{
    readonly SKTypeface _typeface;

    SvgFont(SKTypeface typeface) => _typeface = typeface;

    public static SvgFont Open(string file, int index, Log log)
    {
        if (string.IsNullOrEmpty(file)) return null;
        var typeface = File.Exists(file) ? SKTypeface.FromFile(file, index) : null;
        // A missing file and an unusable one end alike; with null the sprite loader adds no
        // provider and goes on.
        if (typeface == null) { log.Warning($"The font {file} cannot be used for text in sprites."); return null; }
        return new SvgFont(typeface);
    }

    public SKTypeface FromFamilyName(string fontFamily, SKFontStyleWeight fontWeight, SKFontStyleWidth fontWidth, SKFontStyleSlant fontStyle) => _typeface;
}
