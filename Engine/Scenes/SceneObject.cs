using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// A node of a scene: name, tag, physics layer, transform, children and components.
/// An object is active in the hierarchy when it and all its ancestors are active.
/// </summary>
public sealed class SceneObject
{
    internal Runtime _runtime;
    internal readonly List<Component> _components = new(2);
    internal readonly List<SceneObject> _children = new();
    internal SceneObject _parent;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;   // maintained by the runtime as activity changes
    internal bool _destroyed;
    internal bool _keepAcrossScenes;
    internal bool _attached;            // part of the live scene (false while a document is being built)

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public string Name;
    public string Tag = "Untagged";
    /// <summary>Physics layer, 0..31.</summary>
    public int Layer;

    /// <summary>Bumped on every write to this object's own transform (not when an ancestor moves). Physics watches it.</summary>
    internal int _transformVersion;

    internal SceneObject(Runtime runtime, string name)
    {
        _runtime = runtime;
        Name = name ?? "Object";
    }

    public Runtime Runtime => _runtime;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => _destroyed;
    public bool KeptAcrossScenes => Root._keepAcrossScenes;

    /// <summary>Activates or deactivates the object; children follow unless they are inactive themselves.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed) return;
        _activeSelf = active;
        _runtime.RefreshActivity(this);
    }

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void KeepAcrossScenes() => Root._keepAcrossScenes = true;

    /// <summary>
    /// Destroys the object and its children at the end of this frame. From now on it gets no hooks
    /// and its components' sequences and repeat timers are over; the destroy hooks run at the end of the frame.
    /// </summary>
    public void Destroy() => _runtime.DestroyDeferred(this);

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyNow() => _runtime.DestroyImmediate(this);

    // ----- hierarchy -----

    public SceneObject Parent => _parent;
    public SceneObject Root { get { var o = this; while (o._parent != null) o = o._parent; return o; } }
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            int i = list.IndexOf(this);
            if (i < 0) return;
            list.RemoveAt(i);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            _runtime._shown.TreeVersion++;
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    List<SceneObject> Siblings => _parent != null ? _parent._children : _runtime._roots;

    /// <summary>Re-parents the object, keeping its world position, rotation and (approximately) scale by default.</summary>
    public void SetParent(SceneObject parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        Siblings.Remove(this);
        _parent = parent;
        Siblings.Add(this);
        _runtime._shown.TreeVersion++;
        if (keepWorld)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        _transformVersion++;
        if (_attached) _runtime.RefreshActivity(this);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by name or by a path "A/B/C" below this object; inactive ones too.</summary>
    public SceneObject FindChild(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            current = current.DirectChild(path.AsSpan(start, end - start));
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    internal SceneObject DirectChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children)
            if (!c.IsDestroyed && name.SequenceEqual(c.Name)) return c;
        return null;
    }

    /// <summary>"Root/Child/Grandchild".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    // ----- transform -----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _transformVersion++; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; _transformVersion++; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _transformVersion++; } }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value); }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set { LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value); }
    }

    /// <summary>Rotation about the z axis in degrees (the 2D angle).</summary>
    public float Angle
    {
        get => Maths.AngleZ(Rotation);
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    /// <summary>The object's local right (x) axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type));

    internal Component AddComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{Name}'.");
        c.SceneObject = this;
        c._info = ComponentTypeInfo.Of(c.GetType());
        c._creationSeq = _runtime.NextCreationSeq();
        _components.Add(c);
        _runtime._shown.TreeVersion++;   // a rectangle or canvas added on the way up changes what is placed below it
        if (_attached) _runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>First component assignable to T on this object, or null.</summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    /// <summary>First T on this object or a descendant, depth first; inactive descendants only when asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _attached) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Same rule as GetComponentInChildren: an object below an inactive parent counts as inactive.
        if (!includeInactive && (!_activeSelf || !_activeInHierarchy && _attached)) return;
        GetComponents(results);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public override string ToString() => Name;
}
