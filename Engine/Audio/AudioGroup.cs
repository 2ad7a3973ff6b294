namespace Haoli.Engine;

/// <summary>Which of the player's volume settings a sound follows (besides the master volume).</summary>
public enum AudioGroup
{
    /// <summary>Clicks, steps, doors: the effects volume.</summary>
    Effects,
    /// <summary>Music and the scenes' sound beds: the music volume.</summary>
    Music,
}
