namespace Haoli.Engine;

/// <summary>The 2D physics world of a runtime. (Filled in by the physics layer.)</summary>
public sealed class PhysicsWorld
{
    readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>One fixed step: sync bodies from transforms, advance, sync back, report trigger changes.</summary>
    internal void Step(float dt) { }
}
