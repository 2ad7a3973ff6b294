/*
 * Stores just the corner and size and derives the rest on demand; record equality compares the
 * four floats exactly.
 */
using System.Numerics;

namespace Haoli.Engine;

/// <summary>An axis-aligned rectangle: bottom-left corner and size (origin bottom left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Expects ordered corners: (2, 3) and (5, 7) give size 3 by 4; swapped ones give negative
    /// sizes, which contain no point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Scales about the origin, so the corner moves too: x 10, width 4 doubled is x 20, width 8.
    /// </summary>
    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public override string ToString() => $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})";
}
