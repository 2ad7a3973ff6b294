using Haoli.Game;
using Microsoft.Xna.Framework;

namespace Haoli.Desktop.Settings;

/// <summary>
/// Where the window opens: the size and place it had last time, when they still fit the screens
/// there are now. A size larger than every screen is shrunk to the largest; a place that would put
/// the window's top edge off every screen (a screen that was unplugged, a resolution that went down)
/// is dropped, and the window opens centred.
/// </summary>
public static class WindowPlacement
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    // How much of the window's top strip must lie on a screen for it to be reachable with the mouse.
    private const int GripWidth = 120;
    private const int GripHeight = 32;

    /// <summary>The window's client size, and its position (null: let the window be centred).</summary>
    public static (Point Size, Point? Position) Fit(WindowBounds? saved, IReadOnlyList<Rectangle> screens, Point defaultSize)
    {
        var largest = Largest(screens);
        var size = saved is { } s ? new Point(s.Width, s.Height) : defaultSize;
        if (largest.Width > 0)
        {
            size.X = Math.Clamp(size.X, Math.Min(MinWidth, largest.Width), largest.Width);
            size.Y = Math.Clamp(size.Y, Math.Min(MinHeight, largest.Height), largest.Height);
        }
        else
        {
            size.X = Math.Max(size.X, MinWidth);
            size.Y = Math.Max(size.Y, MinHeight);
        }
        if (saved is not { } w) return (size, null);
        var grip = new Rectangle(w.X, w.Y, size.X, Math.Min(GripHeight, size.Y));
        foreach (var screen in screens)
        {
            var on = Rectangle.Intersect(grip, screen);
            if (on.Width >= Math.Min(GripWidth, size.X) && on.Height >= Math.Min(GripHeight, size.Y)) return (size, new Point(w.X, w.Y));
        }
        return (size, null);
    }

    private static Rectangle Largest(IReadOnlyList<Rectangle> screens)
    {
        var best = Rectangle.Empty;
        foreach (var s in screens)
            if ((long)s.Width * s.Height > (long)best.Width * best.Height) best = s;
        return best;
    }
}
