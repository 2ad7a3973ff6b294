namespace Haoli.Engine;

/// <summary>A keyframe: time, value, and the slopes entering and leaving it.</summary>
public struct CurveKey
{
    public float Time, Value, InTangent, OutTangent;
    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    { Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; }
}

/// <summary>A float curve through keyframes, cubic Hermite between neighbours, clamped outside.</summary>
public sealed class Curve
{
    public CurveKey[] Keys = [];

    public Curve() { }
    public Curve(params CurveKey[] keys) { Keys = keys; Array.Sort(Keys, (a, b) => a.Time.CompareTo(b.Time)); }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k == null || k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (i < k.Length - 2 && t > k[i + 1].Time) i++;
        var a = k[i]; var b = k[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float s = (t - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
