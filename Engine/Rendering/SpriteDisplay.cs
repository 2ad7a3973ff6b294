using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// Draws a sprite at its object's transform, tinted and optionally mirrored. Enabled means drawn;
/// a display without a sprite draws nothing.
/// </summary>
public sealed class SpriteDisplay : WorldDisplay
{
    public Sprite Sprite { get; set; }

    /// <summary>Multiplied with the sprite's pixels; white leaves them as they are.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite about its pivot along the object's x axis.</summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>
    /// The sprite's four corners in world space, in the order of the texture's bottom-left,
    /// bottom-right, top-right, top-left pixel corners (mirroring included). False without a sprite.
    /// </summary>
    public bool GetWorldCorners(Span<Vector3> corners)
    {
        var s = Sprite;
        if (s == null || corners.Length < 4) return false;
        var min = s.LocalMin;
        var max = min + s.Size;
        float x0 = min.X, x1 = max.X, y0 = min.Y, y1 = max.Y;
        if (FlipX) { x0 = -x0; x1 = -x1; }
        if (FlipY) { y0 = -y0; y1 = -y1; }
        var o = SceneObject;
        corners[0] = o.TransformPoint(new Vector3(x0, y0, 0));
        corners[1] = o.TransformPoint(new Vector3(x1, y0, 0));
        corners[2] = o.TransformPoint(new Vector3(x1, y1, 0));
        corners[3] = o.TransformPoint(new Vector3(x0, y1, 0));
        return true;
    }

    /// <summary>
    /// World-space axis-aligned box around the drawn sprite (rectangle, pivot, pixels per unit and the
    /// full transform). Without a sprite: a zero-size box at the object's position.
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            if (!GetWorldCorners(c)) return new Bounds(SceneObject.Position, Vector3.Zero);
            var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
            var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
            return Bounds.FromMinMax(min, max);
        }
    }
}
