namespace Haoli.Engine;

/// <summary>
/// The host's speech synthesizer. <see cref="Say"/> drops whatever is still being said and says the
/// new text instead, so a player pressing on never hears a backlog. Calls come from the main thread
/// and return at once: a slow, stuck or missing synthesizer is the host's to deal with.
/// </summary>
public interface ISpeechOutput
{
    /// <summary>Says plain text (no markup), cutting off the text before it.</summary>
    void Say(string text);

    /// <summary>Stops speaking; nothing is said until the next <see cref="Say"/>.</summary>
    void Stop();
}
