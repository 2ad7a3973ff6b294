/*
 * Translates label markup in one pass from left to right. ToLayoutText copies plain characters and
 * hands each bracketed piece to TryTag, which either consumes it, writing a colour command if
 * needed, or refuses it so that it is shown as typed. TryColor brings the accepted colour forms to
 * eight hex digits. The caller lends the buffer and the colour stack, so one pair must not serve
 * two calls at once.
 */
using System.Globalization;
using System.Text;

namespace Haoli.Desktop.Text;

/// <summary>
/// Turns label markup (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;size=N&gt;</c>) into the layout engine's command text. Colours nest; bold, italic and size
/// are accepted and ignored (one face, one size per label). Anything else is shown as typed.
/// </summary>
public static class RichText
{
    /// <summary>A private-use character, so no ordinary text is ever read as a command.</summary>
    public const char CommandPrefix = '\uE000';

    public static string ToLayoutText(string source, StringBuilder sb, Stack<string> colors)
    {
        sb.Clear();
        // A colour left open in one label must not carry over into the next.
        colors.Clear();
        if (string.IsNullOrEmpty(source)) return string.Empty;
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            // Windows line ends become a single '\n'.
            if (c == '\r') { i++; continue; }
            if (c == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    ReadOnlySpan<char> tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, sb, colors))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // After a refused tag only the '<' is copied and scanning goes on right behind it, so
            // a valid tag further in still works: "<<b>" shows "<".
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>
    /// On false, neither the buffer nor the stack has been touched, which lets the caller show the
    /// text as typed.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, StringBuilder sb, Stack<string> colors)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"');
            if (!TryColor(value, out string hex)) return false;
            colors.Push(hex);
            // TextBlock skips commands by their shape when it counts shown characters: the prefix,
            // one letter, then either one more letter or a bracketed value. A command of another
            // shape would put its line breaks in the wrong place.
            sb.Append(CommandPrefix).Append("c[").Append(hex).Append(']');
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // Closing returns to the enclosing colour: with blue inside red, the first close
            // writes red again and the second the default. A surplus close also writes the
            // default.
            if (colors.Count > 0) colors.Pop();
            if (colors.Count > 0) sb.Append(CommandPrefix).Append("c[").Append(colors.Peek()).Append(']');
            else sb.Append(CommandPrefix).Append("cd");
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase) ||
            tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase) ||
            tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            return true;
        // The value is not looked at, so "<size=abc>" vanishes too.
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly Dictionary<string, string> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["green"] = "#008000", ["blue"] = "#0000FF", ["yellow"] = "#FFFF00",
        ["white"] = "#FFFFFF", ["black"] = "#000000", ["orange"] = "#FFA500", ["grey"] = "#808080",
        ["gray"] = "#808080", ["cyan"] = "#00FFFF", ["magenta"] = "#FF00FF", ["purple"] = "#800080",
        ["brown"] = "#A52A2A", ["lime"] = "#00FF00", ["navy"] = "#000080", ["silver"] = "#C0C0C0",
    };

    /// <summary>#RGB, #RGBA, #RRGGBB, #RRGGBBAA or a common name, as "#RRGGBBAA".</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out string hex)
    {
        hex = null;
        if (value.Length == 0) return false;
        if (value[0] != '#')
        {
            if (!s_named.TryGetValue(value.ToString(), out string named)) return false;
            // Named values are "#RRGGBB", so they go through the six-digit case below.
            value = named;
        }
        var digits = value[1..];
        Span<char> full = stackalloc char[8];
        switch (digits.Length)
        {
            case 3:
            case 4:
                // Each digit is doubled: "#1A2" becomes 11AA22 and gets the opaque FF, while
                // "#1A2B" becomes 11AA22BB.
                for (int k = 0; k < digits.Length; k++) { full[2 * k] = digits[k]; full[2 * k + 1] = digits[k]; }
                if (digits.Length == 3) { full[6] = 'F'; full[7] = 'F'; }
                break;
            case 6:
                digits.CopyTo(full);
                full[6] = 'F';
                full[7] = 'F';
                break;
            case 8:
                digits.CopyTo(full);
                break;
            default:
                return false;
        }
        // The number is thrown away; parsing only rejects text such as "#GGGGGG".
        if (!uint.TryParse(full, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)) return false;
        hex = "#" + new string(full).ToUpperInvariant();
        return true;
    }
}
