namespace Haoli.Engine;

/// <summary>A keyframe: time, value, and the slopes entering and leaving it.</summary>
public struct CurveKey
{
    public float time, value, inTangent, outTangent;
    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>A float curve through keyframes, cubic Hermite between neighbours, clamped outside.</summary>
public sealed class Curve
{
    public CurveKey[] keys = [];

    public Curve() { }
    public Curve(params CurveKey[] keys) { this.keys = keys; Array.Sort(this.keys, (a, b) => a.time.CompareTo(b.time)); }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k == null || k.Length == 0) return 0;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 0;
        while (i < k.Length - 2 && t > k[i + 1].time) i++;
        var a = k[i]; var b = k[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
