using System.Numerics;

namespace Haoli.Engine;

/// <summary>The runtime's random numbers; seedable so tests can replay them.</summary>
public sealed class RandomSource
{
    readonly Random _random;

    public RandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scale by the next representable value so max is reachable.
        double t = _random.NextDouble() * (1.0 + 1e-9);
        if (t > 1) t = 1;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A uniformly distributed point inside the unit disc.</summary>
    public Vector2 InsideUnitCircle()
    {
        double r = Math.Sqrt(_random.NextDouble());
        double a = _random.NextDouble() * Math.PI * 2;
        return new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)));
    }
}
