namespace Haoli.Engine;

/// <summary>Base of the 2D colliders. (Filled in by the physics layer.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
