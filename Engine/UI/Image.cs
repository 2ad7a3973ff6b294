namespace Haoli.Engine;

/// <summary>
/// A sprite (or, with no sprite, a plain rectangle of <see cref="Color"/>) filling the object's
/// rectangle. Enabled = shown; a hidden image is never hit by the pointer.
/// </summary>
public sealed class Image : Component
{
    public Sprite Sprite { get; set; }
    /// <summary>Tint of the sprite, or the fill colour without one.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this image (transparent parts count too).</summary>
    public bool RaycastTarget { get; set; } = true;
}
