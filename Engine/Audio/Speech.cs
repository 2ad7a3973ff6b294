using System.Text;

namespace Haoli.Engine;

/// <summary>
/// Reading the game aloud. The host gives it a synthesizer (<see cref="Output"/>, none headless or when
/// none is installed); the game says whether the player wants it (<see cref="Enabled"/>). Texts reach
/// the synthesizer only while both hold, as plain text on one line: markup is stripped, line breaks
/// and runs of spaces become one space; a text that is empty once stripped says nothing.
/// <para>
/// What is said during one frame is one utterance, in the order it was said (a page and the notice
/// that came with it are both heard); it goes to the synthesizer at the end of the frame and cuts off
/// the utterance before it. A frame with nothing to say costs nothing.
/// </para>
/// </summary>
public sealed class Speech
{
    readonly StringBuilder _pending = new(256);
    bool _enabled, _stop;

    public Speech(ISpeechOutput output) => Output = output;

    /// <summary>The synthesizer; null when there is none.</summary>
    public ISpeechOutput Output { get; set; }

    /// <summary>A synthesizer is there to speak with.</summary>
    public bool Available => Output != null;

    /// <summary>The player wants the game read aloud. Turning it off silences what is being said.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) return;
            _pending.Clear();
            _stop = false;
            Output?.Stop();
        }
    }

    /// <summary>Texts are spoken now. Callers test this before building a text to say.</summary>
    public bool On => _enabled && Output != null;

    /// <summary>Says a text (which may carry markup) at the end of this frame; nothing while <see cref="On"/> is false.</summary>
    public void Say(string text)
    {
        if (!On) return;
        string plain = Plain(text);
        if (plain.Length == 0 || EndsWith(plain)) return;   // two readers of one text in a frame: heard once
        if (_pending.Length > 0 && !char.IsPunctuation(_pending[^1])) _pending.Append('。');
        _pending.Append(plain);
    }

    /// <summary>Cuts off what is being heard at the end of this frame (a page closed); what is said in this frame is still said.</summary>
    public void Stop()
    {
        if (On) _stop = true;
    }

    /// <summary>End of a frame: what was said in it goes to the synthesizer.</summary>
    internal void Flush()
    {
        if (_pending.Length == 0)
        {
            if (_stop && On) Output.Stop();
            _stop = false;
            return;
        }
        _stop = false;
        string text = _pending.ToString();
        _pending.Clear();
        if (!On) return;
        Output.Say(text);
    }

    bool EndsWith(string text)
    {
        int start = _pending.Length - text.Length;
        if (start < 0) return false;
        for (int i = 0; i < text.Length; i++)
            if (_pending[start + i] != text[i]) return false;
        return true;
    }

    /// <summary>A text as the synthesizer gets it: no markup, one line, no spaces at the ends.</summary>
    public static string Plain(string text)
    {
        text = Label.StripMarkup(text);
        var sb = new StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            // Line breaks, tabs and other control characters never reach a synthesizer's input.
            // After punctuation a break needs no space: the pause is heard already.
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { space = sb.Length > 0 && !char.IsPunctuation(sb[^1]); continue; }
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
