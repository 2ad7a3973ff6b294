namespace Haoli.Engine;

/// <summary>A place in a rectangle: upper/middle/lower row, left/center/right column.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class Align
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float X(TextAlign a) => (int)a % 3 * 0.5f;
    /// <summary>0 upper, 0.5 middle, 1 lower (a fraction of the free space taken from the top).</summary>
    public static float FromTop(TextAlign a) => (int)a / 3 * 0.5f;
}
