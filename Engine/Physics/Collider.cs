using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using NVector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Haoli.Engine;

/// <summary>
/// A 2D collision shape on its object. Solid colliders block bodies; triggers (<see cref="IsTrigger"/>)
/// only report enter and leave to the components of both objects. The collider's layer is its
/// object's <see cref="SceneObject.Layer"/>. Sizes are in the object's local units and follow its
/// scale. A collider is in the world while it is enabled and its object active; changes made to it
/// take effect at the next physics step or query.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    NVector2 _offset;

    internal PhysicsObject _owner;               // set while in the world
    internal int _id;                            // unique per stay in the world
    internal bool _dirty;                        // shape or kind changed since the fixtures were built
    internal readonly List<nkast.Aether.Physics2D.Dynamics.Fixture> _fixtures = new(1);

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }

    /// <summary>Centre of the shape relative to the object's pivot, in local units.</summary>
    public NVector2 Offset { get => _offset; set { if (_offset != value) { _offset = value; Changed(); } } }

    /// <summary>The body on the same object, or null when the collider is static.</summary>
    public Body2D Body => SceneObject?.GetComponent<Body2D>();

    /// <summary>World-space box around the shape (z: the object's depth, no thickness). Always current.</summary>
    public Bounds Bounds
    {
        get
        {
            var o = SceneObject;
            if (o == null) return default;
            var p = o.Position;
            float a = Maths.AngleZ(o.Rotation) * Maths.Deg2Rad;
            var s = o.LossyScale;
            var b = ComputeBounds(new NVector2(p.X, p.Y), MathF.Cos(a), MathF.Sin(a), new NVector2(s.X, s.Y));
            return Bounds.FromMinMax(new Vector3(b.min, p.Z), new Vector3(b.max, p.Z));
        }
    }

    protected void Changed()
    {
        if (_owner != null && !_dirty) { _dirty = true; _owner.World.MarkDirty(this); }
    }

    protected override void OnEnabled() => Runtime.Physics.AddCollider(this);
    protected override void OnDisabled() => Runtime.Physics.RemoveCollider(this);

    /// <summary>Body-local shapes for an object of the given scale.</summary>
    internal abstract void AddShapes(NVector2 scale, float density, List<Shape> shapes);

    internal abstract (NVector2 min, NVector2 max) ComputeBounds(NVector2 pos, float cos, float sin, NVector2 scale);

    internal static AVector2 A(NVector2 v) => new(v.X, v.Y);

    // Aether welds points closer than its slop; keep shapes just above that so no size is rejected.
    internal const float MinExtent = 0.005f;

    protected static NVector2 ToWorld(NVector2 local, NVector2 pos, float cos, float sin, NVector2 scale)
    {
        var l = local * scale;
        return new NVector2(pos.X + l.X * cos - l.Y * sin, pos.Y + l.X * sin + l.Y * cos);
    }

    protected static void Grow(ref NVector2 min, ref NVector2 max, NVector2 p)
    {
        min = NVector2.Min(min, p);
        max = NVector2.Max(max, p);
    }
}

/// <summary>
/// An axis-aligned box (in the object's frame) of <see cref="Size"/> around <see cref="Collider.Offset"/>,
/// or, with <see cref="FitToSprite"/>, the rectangle of the sprite its object shows.
/// </summary>
public sealed class BoxCollider : Collider
{
    NVector2 _size = NVector2.One;
    NVector2 _fitShift;   // from the sprite's pivot to its centre, while fitted
    bool _fit;

    /// <summary>Setting a size ends <see cref="FitToSprite"/>: a size set by hand always wins.</summary>
    public NVector2 Size { get => _size; set { _fit = false; _fitShift = default; if (_size != value) { _size = value; Changed(); } } }

    /// <summary>
    /// Take <see cref="Size"/> from the sprite of the object's <see cref="SpriteDisplay"/> when the
    /// collider enters the world, so a room's props need no measured boxes. Without a sprite the
    /// size stays as it is.
    /// </summary>
    public bool FitToSprite { get => _fit; set { _fit = value; if (value) Fit(); } }

    void Fit()
    {
        var sprite = SceneObject?.GetComponent<SpriteDisplay>()?.Sprite;
        if (sprite == null) return;
        var size = sprite.Size;
        var shift = (new NVector2(0.5f) - sprite.Pivot) * size;
        if (size == _size && shift == _fitShift) return;
        _size = size;
        _fitShift = shift;
        Changed();
    }

    protected override void OnEnabled()
    {
        if (_fit) Fit();
        base.OnEnabled();
    }

    NVector2 Centre => Offset + _fitShift;

    internal override void AddShapes(NVector2 scale, float density, List<Shape> shapes)
    {
        var c = Centre * scale;
        var h = NVector2.Abs(_size * scale) * 0.5f;
        h = NVector2.Max(h, new NVector2(MinExtent));
        var v = new Vertices(4)
        {
            new AVector2(c.X - h.X, c.Y - h.Y), new AVector2(c.X + h.X, c.Y - h.Y),
            new AVector2(c.X + h.X, c.Y + h.Y), new AVector2(c.X - h.X, c.Y + h.Y),
        };
        shapes.Add(new PolygonShape(v, density));
    }

    internal override (NVector2 min, NVector2 max) ComputeBounds(NVector2 pos, float cos, float sin, NVector2 scale)
    {
        var h = _size * 0.5f;
        var c = Centre;
        var min = new NVector2(float.MaxValue); var max = new NVector2(float.MinValue);
        Grow(ref min, ref max, ToWorld(c + new NVector2(-h.X, -h.Y), pos, cos, sin, scale));
        Grow(ref min, ref max, ToWorld(c + new NVector2(h.X, -h.Y), pos, cos, sin, scale));
        Grow(ref min, ref max, ToWorld(c + new NVector2(h.X, h.Y), pos, cos, sin, scale));
        Grow(ref min, ref max, ToWorld(c + new NVector2(-h.X, h.Y), pos, cos, sin, scale));
        return (min, max);
    }
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider.Offset"/>; the larger of the x and y scales applies.</summary>
public sealed class CircleCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    static float ScaleOf(NVector2 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));

    internal override void AddShapes(NVector2 scale, float density, List<Shape> shapes)
    {
        float r = MathF.Max(MathF.Abs(_radius) * ScaleOf(scale), MinExtent);
        shapes.Add(new CircleShape(r, density) { Position = A(Offset * scale) });
    }

    internal override (NVector2 min, NVector2 max) ComputeBounds(NVector2 pos, float cos, float sin, NVector2 scale)
    {
        var c = ToWorld(Offset, pos, cos, sin, scale);
        var r = new NVector2(MathF.Abs(_radius) * ScaleOf(scale));
        return (c - r, c + r);
    }
}

/// <summary>
/// A polygon through <see cref="Points"/> (local units, offset by <see cref="Collider.Offset"/>), either
/// winding. Concave or many-sided outlines are split into convex pieces. Fewer than three points: no shape.
/// </summary>
public sealed class PolygonCollider : Collider
{
    NVector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline. The array is copied when set; set a new array to change the shape.</summary>
    public NVector2[] Points
    {
        get => _points;
        set { _points = value == null ? [] : (NVector2[])value.Clone(); Changed(); }
    }

    internal override void AddShapes(NVector2 scale, float density, List<Shape> shapes)
    {
        if (_points.Length < 3) return;
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(A((p + Offset) * scale));
        if (MathF.Abs(v.GetSignedArea()) < MinExtent * MinExtent) return;
        v.ForceCounterClockWise();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            shapes.Add(new PolygonShape(v, density));
            return;
        }
        List<Vertices> pieces;
        try { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip); }
        catch (Exception) { return; }   // a self-crossing outline has no shape
        foreach (var piece in pieces)
            if (piece.Count >= 3 && MathF.Abs(piece.GetSignedArea()) >= MinExtent * MinExtent)
                shapes.Add(new PolygonShape(piece, density));
    }

    internal override (NVector2 min, NVector2 max) ComputeBounds(NVector2 pos, float cos, float sin, NVector2 scale)
    {
        if (_points.Length == 0) { var c = ToWorld(Offset, pos, cos, sin, scale); return (c, c); }
        var min = new NVector2(float.MaxValue); var max = new NVector2(float.MinValue);
        foreach (var p in _points) Grow(ref min, ref max, ToWorld(p + Offset, pos, cos, sin, scale));
        return (min, max);
    }
}
