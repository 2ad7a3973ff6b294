using System.Numerics;

namespace Haoli.Engine;

/// <summary>One hit of a ray. <see cref="Collider"/> is null when the ray hit nothing.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public SceneObject SceneObject => Collider?.SceneObject;
}

/// <summary>Layer masks: bit n stands for layer n (0..31).</summary>
public static class Layers
{
    public const int All = ~0;
    public const int None = 0;

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= Bit(l);
        return m;
    }

    public static int Bit(int layer) => (uint)layer < 32 ? 1 << layer : 0;
}
