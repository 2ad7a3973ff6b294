using Microsoft.Xna.Framework;

namespace Haoli.Desktop.Rendering;

/// <summary>
/// The 16:9 game view inside the window's back buffer, with black bars on the long side.
/// Game-view pixels have their origin at the bottom left of the view, like the runtime's screen.
/// </summary>
public readonly struct GameViewport
{
    public const int AspectWidth = 16;
    public const int AspectHeight = 9;

    /// <summary>The view's rectangle in back-buffer pixels (y down, from the top left).</summary>
    public readonly Rectangle Bounds;
    public readonly int BackBufferWidth;
    public readonly int BackBufferHeight;

    public GameViewport(Rectangle bounds, int backBufferWidth, int backBufferHeight)
    {
        Bounds = bounds;
        BackBufferWidth = backBufferWidth;
        BackBufferHeight = backBufferHeight;
    }

    public int Width => Bounds.Width;
    public int Height => Bounds.Height;

    /// <summary>The largest 16:9 rectangle centred in a back buffer of the given size.</summary>
    public static GameViewport Fit(int backBufferWidth, int backBufferHeight)
    {
        int bw = Math.Max(1, backBufferWidth), bh = Math.Max(1, backBufferHeight);
        int w, h;
        // Compare in integers so exact 16:9 sizes get no one-pixel bar from rounding.
        if ((long)bw * AspectHeight > (long)bh * AspectWidth)
        {
            h = bh;
            w = Math.Max(1, (int)((long)bh * AspectWidth / AspectHeight));
        }
        else
        {
            w = bw;
            h = Math.Max(1, (int)((long)bw * AspectHeight / AspectWidth));
        }
        return new GameViewport(new Rectangle((bw - w) / 2, (bh - h) / 2, w, h), bw, bh);
    }

    /// <summary>
    /// Converts a back-buffer point (y down) to game-view pixels (y up, origin bottom left).
    /// Points on the bars come out outside [0, Width) x [0, Height).
    /// </summary>
    public Vector2 BackBufferToView(float x, float y)
    {
        return new Vector2(x - Bounds.X, Bounds.Y + Bounds.Height - 1 - y);
    }

    public bool Contains(Vector2 viewPoint) =>
        viewPoint.X >= 0 && viewPoint.Y >= 0 && viewPoint.X < Bounds.Width && viewPoint.Y < Bounds.Height;
}
