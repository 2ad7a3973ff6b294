namespace Haoli.Engine;

/// <summary>Turns this frame's pointer input into UI events. (Filled in by the UI layer.)</summary>
public sealed class PointerRouter
{
    readonly Runtime _runtime;
    internal PointerRouter(Runtime runtime) => _runtime = runtime;

    internal void Process() { }
}
