using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using NVector2 = System.Numerics.Vector2;

namespace Haoli.Engine;

/// <summary>
/// The 2D physics world of a runtime: no gravity, bodies moved by velocity, solid and trigger
/// colliders, ray casts and point tests. Each fixed step reads moved transforms into the bodies,
/// advances the simulation, writes the bodies' poses back to their objects, then reports trigger
/// enter/leave (leaves first) to the components of both objects. Queries see the scene as it is at
/// the moment of the call.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Runtime _runtime;
    World _world = new(AVector2.Zero);
    readonly Dictionary<SceneObject, PhysicsObject> _byObject = new();
    readonly List<PhysicsObject> _objects = new();
    readonly List<Collider> _dirty = new();
    readonly List<Collider> _triggers = new();
    readonly List<Shape> _shapes = new();
    readonly uint[] _collides = new uint[32];
    bool _filtersDirty;
    int _nextId;

    // Trigger pairs: the overlaps of the last step, and what changed.
    readonly record struct Pair(Collider A, Collider B, long Key);
    readonly List<Pair> _pairs = new();
    readonly HashSet<long> _pairKeys = new();
    readonly List<Pair> _found = new();
    readonly HashSet<long> _foundKeys = new();
    readonly List<Pair> _pendingLeaves = new();   // pairs ended by a collider leaving the world
    readonly List<Pair> _leaves = new();
    readonly List<Pair> _enters = new();

    // Query state; the callbacks are made once so queries allocate nothing.
    readonly QueryReportFixtureDelegate _triggerQuery, _pointQuery;
    readonly RayCastReportFixtureDelegate _rayQuery;
    Collider _qTrigger;
    Fixture _qFixture;
    int _qMask;
    AVector2 _qPoint;
    Collider _qFirst;
    List<Collider> _qAll;
    float _qLength;
    RaycastHit _qBest;
    List<RaycastHit> _qHits;
    readonly List<Collider> _inside = new();

    const float MaxRayLength = 100000f;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_collides, uint.MaxValue);
        _triggerQuery = TriggerQuery;
        _pointQuery = PointQuery;
        _rayQuery = RayQuery;
    }

    /// <summary>Whether ray casts and point tests report trigger colliders too (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether solid colliders on layers a and b block each other. All pairs do by default; triggers ignore this.</summary>
    public bool LayersCollide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        a &= 31; b &= 31;
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        _filtersDirty = true;
    }

    // ----- stepping -----

    /// <summary>One fixed step: sync bodies from transforms, advance, sync back, report trigger changes.</summary>
    internal void Step(float dt)
    {
        SyncFromScene();
        _world.Step(dt);
        WriteBack();
        UpdateTriggers();
    }

    void SyncFromScene()
    {
        if (_filtersDirty)
        {
            _filtersDirty = false;
            for (int i = 0; i < _objects.Count; i++) Refilter(_objects[i]);
        }
        if (_dirty.Count > 0)
        {
            for (int i = 0; i < _dirty.Count; i++)
                if (_dirty[i]._owner != null) BuildFixtures(_dirty[i]);
            _dirty.Clear();
        }
        for (int i = 0; i < _objects.Count; i++) SyncObject(_objects[i]);
    }

    // An object moved, turned, rescaled or re-layered by code since the last sync carries its body along.
    void SyncObject(PhysicsObject po)
    {
        var o = po.Object;
        if (o._parent == null && o._transformVersion == po.Version && o.Layer == po.Layer) return;
        po.Version = o._transformVersion;
        if (o.Layer != po.Layer) { po.Layer = o.Layer; Refilter(po); }
        var s = o.LossyScale;
        var scale = new NVector2(s.X, s.Y);
        if (scale != po.Scale)
        {
            po.Scale = scale;
            for (int i = 0; i < po.Colliders.Count; i++) BuildFixtures(po.Colliders[i]);
        }
        var p = o.Position;
        var pos = new NVector2(p.X, p.Y);
        float angle = Maths.AngleZ(o.Rotation) * Maths.Deg2Rad;
        if (pos == po.Pos && angle == po.Angle) return;
        po.Pos = pos; po.Angle = angle;
        po.BodyPos = new AVector2(pos.X, pos.Y); po.BodyAngle = angle;
        po.Body.SetTransform(po.BodyPos, angle);
    }

    void WriteBack()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var po = _objects[i];
            if (po.Body.BodyType == BodyType.Static) continue;
            var bp = po.Body.Position;
            float ba = po.Body.Rotation;
            bool moved = bp != po.BodyPos, turned = ba != po.BodyAngle && !po.Body2D.FreezeRotation;
            if (!moved && !turned) continue;
            var o = po.Object;
            if (moved) o.Position = new Vector3(bp.X, bp.Y, o.Position.Z);
            if (turned) o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ba);
            po.BodyPos = bp; po.BodyAngle = ba;
            ReadPose(po);
        }
    }

    static void ReadPose(PhysicsObject po)
    {
        var o = po.Object;
        var p = o.Position;
        po.Pos = new NVector2(p.X, p.Y);
        po.Angle = Maths.AngleZ(o.Rotation) * Maths.Deg2Rad;
        po.Version = o._transformVersion;
    }

    // ----- triggers -----

    void UpdateTriggers()
    {
        _found.Clear(); _foundKeys.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.IsDestroyed) continue;
            _qTrigger = t;
            t._owner.Body.GetTransform(out ATransform xf);
            for (int f = 0; f < t._fixtures.Count; f++)
            {
                _qFixture = t._fixtures[f];
                _qFixture.Shape.ComputeAABB(out var box, ref xf, 0);   // the proxy's box lags behind a teleport
                _world.QueryAABB(_triggerQuery, ref box);
            }
        }
        _qTrigger = null; _qFixture = null;

        _leaves.Clear(); _enters.Clear();
        for (int i = 0; i < _pendingLeaves.Count; i++) _leaves.Add(_pendingLeaves[i]);
        _pendingLeaves.Clear();
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (_foundKeys.Contains(p.Key)) continue;
            _leaves.Add(p);
            _pairKeys.Remove(p.Key);
            _pairs[i] = _pairs[^1];
            _pairs.RemoveAt(_pairs.Count - 1);
        }
        for (int i = 0; i < _found.Count; i++)
        {
            var p = _found[i];
            if (!_pairKeys.Add(p.Key)) continue;
            _pairs.Add(p);
            _enters.Add(p);
        }
        _found.Clear();

        // Hooks may add, remove or move colliders; they work on these copies, and what they end is reported next step.
        for (int i = 0; i < _leaves.Count; i++) { var p = _leaves[i]; Notify(p.A, p.B, false); Notify(p.B, p.A, false); }
        for (int i = 0; i < _enters.Count; i++) { var p = _enters[i]; Notify(p.A, p.B, true); Notify(p.B, p.A, true); }
        _leaves.Clear(); _enters.Clear();
    }

    bool TriggerQuery(Fixture other)
    {
        var t = _qTrigger;
        if (other.Tag is not Collider x || x == t || x._owner == null || x.IsDestroyed || x._owner == t._owner) return true;
        if (t._owner.IsStatic && x._owner.IsStatic) return true;
        t._owner.Body.GetTransform(out ATransform ta);
        x._owner.Body.GetTransform(out ATransform tb);
        if (!Overlap(_qFixture.Shape, ref ta, other.Shape, ref tb)) return true;
        var pair = t._id < x._id ? new Pair(t, x, Key(t._id, x._id)) : new Pair(x, t, Key(x._id, t._id));
        if (_foundKeys.Add(pair.Key)) _found.Add(pair);
        return true;
    }

    // The solver's own manifold builders: unlike the general overlap test they allocate nothing.
    static bool Overlap(Shape a, ref ATransform ta, Shape b, ref ATransform tb)
    {
        var m = new Manifold();
        if (a is PolygonShape pa)
        {
            if (b is PolygonShape pb) ACollision.CollidePolygons(ref m, pa, ref ta, pb, ref tb);
            else if (b is CircleShape cb) ACollision.CollidePolygonAndCircle(ref m, pa, ref ta, cb, ref tb);
        }
        else if (a is CircleShape ca)
        {
            if (b is PolygonShape pb) ACollision.CollidePolygonAndCircle(ref m, pb, ref tb, ca, ref ta);
            else if (b is CircleShape cb) ACollision.CollideCircles(ref m, ca, ref ta, cb, ref tb);
        }
        return m.PointCount > 0;
    }

    static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    // Components of an active object hear about it, enabled or not.
    void Notify(Collider self, Collider other, bool enter)
    {
        var o = self.SceneObject;
        if (o == null || o._destroyed || !o._activeInHierarchy) return;
        var list = o._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c._info.HasTriggers) continue;
            try
            {
                if (enter) c.CallTriggerEnter(other);
                else c.CallTriggerLeave(other);
            }
            catch (Exception e) { _runtime.Log.Error($"{c}: {e}"); }
        }
    }

    // ----- queries -----

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> along the ray. A collider that contains
    /// the origin is hit at distance 0 (normal: against the ray). A zero direction or a length of 0
    /// makes it a point test. Hit nothing: <see cref="RaycastHit.Collider"/> is null.
    /// </summary>
    public RaycastHit Raycast(NVector2 origin, NVector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        SyncFromScene();
        bool ray = Ray(direction, distance, out var dir, out float length);
        var inside = FindPoint(origin, layerMask, null);
        if (inside != null) return new RaycastHit(inside, origin, -dir, 0);
        if (!ray) return default;
        _qMask = layerMask; _qLength = length; _qBest = default; _qHits = null;
        _world.RayCast(_rayQuery, Collider.A(origin), Collider.A(origin + dir * length));
        var best = _qBest;
        _qBest = default;
        return best;
    }

    /// <summary>
    /// Every collider on <paramref name="layerMask"/> along the ray, nearest first, each once
    /// (colliders containing the origin at distance 0). Clears <paramref name="results"/> first; returns the count.
    /// </summary>
    public int RaycastAll(NVector2 origin, NVector2 direction, float distance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SyncFromScene();
        bool ray = Ray(direction, distance, out var dir, out float length);
        _inside.Clear();
        FindPoint(origin, layerMask, _inside);
        for (int i = 0; i < _inside.Count; i++) results.Add(new RaycastHit(_inside[i], origin, -dir, 0));
        _inside.Clear();
        if (ray)
        {
            _qMask = layerMask; _qLength = length; _qHits = results;
            _world.RayCast(_rayQuery, Collider.A(origin), Collider.A(origin + dir * length));
            _qHits = null;
        }
        // Insertion sort: few hits, and List.Sort would allocate a comparer.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return results.Count;
    }

    /// <summary>A collider on <paramref name="layerMask"/> that contains the point (edges included), or null.</summary>
    public Collider OverlapPoint(NVector2 point, int layerMask = Layers.All)
    {
        SyncFromScene();
        return FindPoint(point, layerMask, null);
    }

    /// <summary>Every collider on <paramref name="layerMask"/> containing the point. Clears <paramref name="results"/> first; returns the count.</summary>
    public int OverlapPointAll(NVector2 point, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SyncFromScene();
        FindPoint(point, layerMask, results);
        return results.Count;
    }

    static bool Ray(NVector2 direction, float distance, out NVector2 dir, out float length)
    {
        float d = direction.Length();
        dir = d > 1e-12f && float.IsFinite(d) ? direction / d : NVector2.Zero;
        length = float.IsNaN(distance) ? 0 : MathF.Min(distance, MaxRayLength);
        return dir != NVector2.Zero && length > 0;
    }

    Collider FindPoint(NVector2 point, int mask, List<Collider> all)
    {
        _qMask = mask; _qPoint = Collider.A(point); _qFirst = null; _qAll = all;
        var e = new AVector2(1e-4f, 1e-4f);
        var box = new AABB(_qPoint - e, _qPoint + e);
        _world.QueryAABB(_pointQuery, ref box);
        var first = _qFirst;
        _qFirst = null; _qAll = null;
        return first;
    }

    bool PointQuery(Fixture f)
    {
        if (!Accepts(f, _qMask) || !f.TestPoint(ref _qPoint)) return true;
        var c = (Collider)f.Tag;
        if (_qAll == null) { _qFirst = c; return false; }
        _qFirst ??= c;
        if (!_qAll.Contains(c)) _qAll.Add(c);
        return true;
    }

    float RayQuery(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(f, _qMask)) return -1;
        var c = (Collider)f.Tag;
        var hit = new RaycastHit(c, new NVector2(point.X, point.Y), new NVector2(normal.X, normal.Y), fraction * _qLength);
        if (_qHits == null)
        {
            if (_qBest.Collider == null || hit.Distance < _qBest.Distance) _qBest = hit;
            return fraction;
        }
        for (int i = 0; i < _qHits.Count; i++)
        {
            if (_qHits[i].Collider != c) continue;
            if (hit.Distance < _qHits[i].Distance) _qHits[i] = hit;   // a split polygon reports each piece
            return 1;
        }
        _qHits.Add(hit);
        return 1;
    }

    bool Accepts(Fixture f, int mask)
    {
        if (f.Tag is not Collider c || c._owner == null || c.IsDestroyed) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        return (mask & Layers.Bit(c._owner.Layer)) != 0;
    }

    // ----- membership -----

    internal void AddCollider(Collider c)
    {
        if (c._owner != null) return;
        var po = GetOrCreate(c.SceneObject);
        c._owner = po;
        c._id = ++_nextId;
        po.Colliders.Add(c);
        BuildFixtures(c);
    }

    internal void RemoveCollider(Collider c)
    {
        var po = c._owner;
        if (po == null) return;
        RemoveFixtures(c);
        po.Colliders.Remove(c);
        _triggers.Remove(c);
        if (c._dirty) { _dirty.Remove(c); c._dirty = false; }
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.A != c && p.B != c) continue;
            _pairKeys.Remove(p.Key);
            _pendingLeaves.Add(p);
            _pairs[i] = _pairs[^1];
            _pairs.RemoveAt(_pairs.Count - 1);
        }
        c._owner = null;
        c._id = 0;
        ReleaseIfEmpty(po);
    }

    internal void AddBody(Body2D b)
    {
        if (b._owner != null) return;
        var po = GetOrCreate(b.SceneObject);
        if (po.Body2D != null)
        {
            _runtime.Log.Warning($"{b.SceneObject.Path}: a second Body2D on one object is ignored");
            return;
        }
        po.Body2D = b;
        b._owner = po;
        ApplyBodySettings(po);
        po.SetVelocity(b.StoredVelocity);
    }

    internal void RemoveBody(Body2D b)
    {
        var po = b._owner;
        if (po == null) return;
        b.StoredVelocity = po.GetVelocity();
        b._owner = null;
        po.Body2D = null;
        ApplyBodySettings(po);
        ReleaseIfEmpty(po);
    }

    internal void OnBodyChanged(PhysicsObject po) => ApplyBodySettings(po);

    internal void MarkDirty(Collider c) => _dirty.Add(c);

    PhysicsObject GetOrCreate(SceneObject o)
    {
        if (_byObject.TryGetValue(o, out var po)) return po;
        po = new PhysicsObject(this, o) { Layer = o.Layer };
        var s = o.LossyScale;
        po.Scale = new NVector2(s.X, s.Y);
        ReadPose(po);
        po.BodyPos = new AVector2(po.Pos.X, po.Pos.Y);
        po.BodyAngle = po.Angle;
        po.Body = _world.CreateBody(po.BodyPos, po.Angle, BodyType.Static);
        po.Body.Tag = po;
        po.Body.IgnoreCCD = true;   // walkers are slow; the swept pass costs time and allocates
        po.Index = _objects.Count;
        _objects.Add(po);
        _byObject.Add(o, po);
        return po;
    }

    void ReleaseIfEmpty(PhysicsObject po)
    {
        if (po.Colliders.Count > 0 || po.Body2D != null) return;
        _world.Remove(po.Body);
        po.Body = null;
        _byObject.Remove(po.Object);
        var last = _objects[^1];
        _objects[po.Index] = last;
        last.Index = po.Index;
        _objects.RemoveAt(_objects.Count - 1);
        // The physics library keeps removed bodies in its spare tree nodes and island stack, and
        // through them a whole left scene: an empty world (a scene change) starts afresh.
        if (_objects.Count == 0) _world = new World(AVector2.Zero);
    }

    void ApplyBodySettings(PhysicsObject po)
    {
        var b = po.Body2D;
        var type = b == null ? BodyType.Static : b.Kind switch
        {
            BodyKind.Dynamic => BodyType.Dynamic,
            BodyKind.Kinematic => BodyType.Kinematic,
            _ => BodyType.Static,
        };
        if (po.Body.BodyType != type) po.Body.BodyType = type;
        po.Body.FixedRotation = b != null && b.FreezeRotation;
        if (type == BodyType.Static) po.Body.LinearVelocity = AVector2.Zero;
    }

    void BuildFixtures(Collider c)
    {
        var po = c._owner;
        RemoveFixtures(c);
        c._dirty = false;
        _shapes.Clear();
        bool trigger = c.IsTrigger;
        c.AddShapes(po.Scale, trigger ? 0f : 1f, _shapes);
        for (int i = 0; i < _shapes.Count; i++)
        {
            var f = po.Body.CreateFixture(_shapes[i]);
            f.Tag = c;
            f.IsSensor = trigger;
            f.Friction = 0;   // walkers slide along walls instead of sticking
            f.Restitution = 0;
            c._fixtures.Add(f);
        }
        _shapes.Clear();
        Refilter(c, po.Layer);
        bool listed = _triggers.Contains(c);
        if (trigger && !listed) _triggers.Add(c);
        else if (!trigger && listed) _triggers.Remove(c);
    }

    static void RemoveFixtures(Collider c)
    {
        var body = c._owner?.Body;
        for (int i = 0; i < c._fixtures.Count; i++) body?.Remove(c._fixtures[i]);
        c._fixtures.Clear();
    }

    void Refilter(PhysicsObject po)
    {
        for (int i = 0; i < po.Colliders.Count; i++) Refilter(po.Colliders[i], po.Layer);
    }

    // Triggers make no solver contacts: their overlaps are found by the trigger pass.
    void Refilter(Collider c, int layer)
    {
        var category = (Category)(int)(1u << (layer & 31));
        var with = c.IsTrigger ? Category.None : (Category)(int)_collides[layer & 31];
        for (int i = 0; i < c._fixtures.Count; i++)
        {
            var f = c._fixtures[i];
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != with) f.CollidesWith = with;
        }
    }
}

/// <summary>The physics side of one scene object: its body in the simulation and the colliders on it.</summary>
internal sealed class PhysicsObject
{
    public readonly PhysicsWorld World;
    public readonly SceneObject Object;
    public readonly List<Collider> Colliders = new(2);
    public Body Body;
    public Body2D Body2D;
    public int Index;
    // The object's pose as last read or written, and the body's as last set or seen.
    public int Version;
    public int Layer;
    public NVector2 Pos, Scale;
    public float Angle;
    public AVector2 BodyPos;
    public float BodyAngle;

    public PhysicsObject(PhysicsWorld world, SceneObject o) { World = world; Object = o; }

    public bool IsStatic => Body2D == null || Body2D.Kind == BodyKind.Static;

    public NVector2 GetVelocity()
    {
        var v = Body.LinearVelocity;
        return new NVector2(v.X, v.Y);
    }

    public void SetVelocity(NVector2 v) => Body.LinearVelocity = new AVector2(v.X, v.Y);
}
