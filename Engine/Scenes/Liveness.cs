namespace Haoli.Engine;

/// <summary>
/// Whether a reference still names a live part of the scene: not null, and not destroyed (destruction
/// counts from the moment it is asked for, though the object goes only at the end of the frame).
/// Works on null references, so a field that was never set reads as not alive.
/// </summary>
public static class Liveness
{
    public static bool IsAlive(this SceneObject o) => o != null && !o.IsDestroyed;

    public static bool IsAlive(this Component c) => c != null && !c.IsDestroyed;
}
