/*
 * Holds an RGBA colour value and turns hex text into one: Parse throws where TryParse returns
 * false, and both go through TryParseHex, which expects digits without the '#'.
 */
using System.Globalization;

namespace Haoli.Engine;

/// <summary>A colour with float channels in [0, 1] (values outside are kept; the host clamps).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate past x or y; alpha is blended like
    /// the other channels.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>"#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string text)
    {
        if (TryParse(text, out var c)) return c;
        throw new FormatException($"'{text}' is not a colour (#rrggbb or #rrggbbaa).");
    }

    public static bool TryParse(string text, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            // Each short digit is doubled, so "#f80" reads as "ff8800".
            Span<char> full = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
            return TryParseHex(full, out color);
        }
        return TryParseHex(hex, out color);
    }

    static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        // Eight digits at most, so the value fits a uint.
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha: shift them up and append an opaque byte, so FF8800 becomes
        // FF8800FF and both lengths unpack alike.
        if (hex.Length == 6) v = v << 8 | 0xFF;
        color = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
