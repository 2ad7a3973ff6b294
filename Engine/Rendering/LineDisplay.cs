using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// A polyline through its points, with colour and width blended from the first point to the last.
/// Points are in the object's local space unless <see cref="UseWorldSpace"/> is set. Enabled means drawn.
/// </summary>
public sealed class LineDisplay : WorldDisplay
{
    Vector3[] _points = Array.Empty<Vector3>();
    int _count;

    /// <summary>True: points are world positions. False: they move, turn and scale with the object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount => _count;

    /// <summary>Replaces the points; reuses its storage when the new set is not larger.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (_points.Length < points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
        _count = points.Length;
    }

    /// <summary>Replaces the points, as a scene document writes them ("Points": [[x, y], ...]).</summary>
    public Vector3[] Points { set => SetPositions(value ?? Array.Empty<Vector3>()); }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    /// <summary>A point in world space, whichever space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : SceneObject.TransformPoint(p);
    }

    /// <summary>World-space box around the points, widened by half the wider end's width.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(SceneObject.Position, Vector3.Zero);
            var min = GetWorldPosition(0);
            var max = min;
            for (int i = 1; i < _count; i++)
            {
                var p = GetWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f, MathF.Max(StartWidth, EndWidth) * 0.5f, 0);
            return Bounds.FromMinMax(min - pad, max + pad);
        }
    }
}
