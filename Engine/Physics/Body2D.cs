using System.Numerics;

namespace Haoli.Engine;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyKind
{
    /// <summary>Moved by its velocity and pushed back by solid colliders.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only; nothing pushes it.</summary>
    Kinematic,
    /// <summary>Does not move by itself; follows its object's transform.</summary>
    Static,
}

/// <summary>
/// A 2D physics body for the colliders on the same object. There is no gravity: a body moves only by
/// its <see cref="Velocity"/>. In each physics step the object's transform is read into the body
/// first (an object moved by code teleports its body), the world advances, and the body's position
/// (and rotation unless frozen) is written back to the object. Without a Body2D, colliders are static.
/// </summary>
public sealed class Body2D : Component
{
    BodyKind _kind = BodyKind.Dynamic;
    Vector2 _velocity;
    bool _freezeRotation;
    internal PhysicsObject _owner;   // set while the body is in the world

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            _owner?.World.OnBodyChanged(_owner);
        }
    }

    /// <summary>Linear velocity in units per second. Reading it in the world gives the solver's result (zero against a wall).</summary>
    public Vector2 Velocity
    {
        get => _owner != null ? _owner.GetVelocity() : _velocity;
        set
        {
            _velocity = value;
            _owner?.SetVelocity(value);
        }
    }

    /// <summary>When true, contacts never turn the body or its object.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            _owner?.World.OnBodyChanged(_owner);
        }
    }

    internal Vector2 StoredVelocity { get => _velocity; set => _velocity = value; }

    protected override void OnEnabled() => Runtime.Physics.AddBody(this);
    protected override void OnDisabled() => Runtime.Physics.RemoveBody(this);
}
