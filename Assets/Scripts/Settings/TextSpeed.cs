namespace Haoli.Game;

/// <summary>How fast a page of story text appears: all at once, or a letter at a time at one of three paces.</summary>
public enum TextSpeed
{
    Instant,
    Fast,
    Normal,
    Slow,
}
