namespace Haoli.Engine;

/// <summary>Headless speech: says nothing and remembers every text it was given, in order.</summary>
public sealed class RecordingSpeech : ISpeechOutput
{
    readonly List<string> _said = new();

    public IReadOnlyList<string> Said => _said;

    /// <summary>How many times speech was stopped.</summary>
    public int Stops { get; private set; }

    public void Say(string text) => _said.Add(text);

    public void Stop() => Stops++;

    public void Clear()
    {
        _said.Clear();
        Stops = 0;
    }
}
