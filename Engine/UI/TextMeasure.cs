namespace Haoli.Engine;

/// <summary>
/// How much room a text takes before the host lays it out, so that rows and boxes can be sized
/// headless. Sizes are font sizes, the em: the faces the host uses draw a CJK character one em
/// wide, Latin letters and digits about half that (0.49 to 0.55), lines 1.45 em apart; these
/// figures err a little wide and tall, because a guess too tall only leaves space where one too
/// short would clip or overlap.
/// </summary>
public static class TextMeasure
{
    public const float WideAdvance = 1.0f, NarrowAdvance = 0.58f, LineHeight = 1.5f;

    /// <summary>Lines the text wraps to at this size and width (all in the same units; markup is not stripped here).</summary>
    public static int Lines(string text, float fontSize, float width)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int lines = 1;
        float run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            if (c == '\r') continue;
            float advance = Advance(c) * fontSize;
            if (run > 0 && run + advance > width) { lines++; run = 0; }
            run += advance;
        }
        return lines;
    }

    /// <summary>The height the text wraps to at this size and width.</summary>
    public static float Height(string text, float fontSize, float width) => Lines(text, fontSize, width) * fontSize * LineHeight;

    /// <summary>The width of the text's longest line, unwrapped.</summary>
    public static float Width(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float widest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { widest = MathF.Max(widest, run); run = 0; continue; }
            if (c == '\r') continue;
            run += Advance(c) * fontSize;
        }
        return MathF.Max(widest, run);
    }

    static float Advance(char c) => c < 0x2E80 && !(c >= 0x2000 && c <= 0x206F) ? NarrowAdvance : WideAdvance;
}
