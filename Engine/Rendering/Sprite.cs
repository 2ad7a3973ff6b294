using System.Numerics;

namespace Haoli.Engine;

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>x, y, width, height in texture pixels (origin bottom left).</summary>
    public RectInt Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre; origin bottom left).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; }

    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Name = name ?? texture.Name;
    }

    /// <summary>A sprite of a whole texture.</summary>
    public Sprite(Texture texture, float pixelsPerUnit = 100f) :
        this(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit) { }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds in world units relative to the pivot: min corner and size.</summary>
    public Vector2 LocalMin => -Pivot * Size;
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);
