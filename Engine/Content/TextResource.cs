namespace Haoli.Engine;

/// <summary>A text file from the resource store.</summary>
public sealed class TextResource(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}
