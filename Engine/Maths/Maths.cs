using System.Globalization;
using System.Numerics;

namespace Haoli.Engine;

/// <summary>Small numeric helpers the game and runtime share.</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Angle of a rotation about z, in degrees (-180, 180].</summary>
    public static float AngleZ(Quaternion q)
    {
        // Follows the x axis into the xy plane: a quarter turn about z sends it to (0, 1), which
        // gives 90.
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * Rad2Deg;
    }

    /// <summary>
    /// The factory takes yaw (y) before pitch (x), hence the swapped arguments.
    /// </summary>
    public static Quaternion FromEuler(float xDeg, float yDeg, float zDeg) =>
        Quaternion.CreateFromYawPitchRoll(yDeg * Deg2Rad, xDeg * Deg2Rad, zDeg * Deg2Rad);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Vector text as log messages show it: "(1.00, 2.00, 3.00)".</summary>
    public static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");
}
