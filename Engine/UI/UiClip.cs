namespace Haoli.Engine;

/// <summary>
/// A run of collected UI drawables, from index <see cref="Start"/> up to (not including)
/// <see cref="End"/>, that the host draws clipped to <see cref="Rect"/> (reference units, origin
/// bottom left): the viewport of the scroll view they are inside.
/// </summary>
public readonly record struct UiClip(int Start, int End, Rect Rect);
