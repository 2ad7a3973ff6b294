using Haoli.Desktop.Input;
using Haoli.Engine;

namespace Haoli.Desktop;

/// <summary>Gives the window the game's icon (the task bar and the window switcher show it).</summary>
internal static unsafe class WindowIcon
{
    /// <summary>The icon's sprite, baked with the others; the release archives rasterize the same SVG.</summary>
    public const string SpritePath = "Sprite/UI/app_icon";

    /// <summary>Hands the sprite's pixels to the window; false (and the window keeps its default) when it cannot.</summary>
    public static bool Set(IntPtr window, Sprite sprite)
    {
        if (window == IntPtr.Zero || sprite == null) return false;
        IntPtr create = SdlNative.Export("SDL_CreateRGBSurfaceFrom"), set = SdlNative.Export("SDL_SetWindowIcon"), free = SdlNative.Export("SDL_FreeSurface");
        if (create == IntPtr.Zero || set == IntPtr.Zero || free == IntPtr.Zero) return false;
        byte[] rgba = TopDown(sprite);
        fixed (byte* p = rgba)
        {
            // Bytes R, G, B, A in memory: on a little-endian machine red is the lowest byte of each pixel.
            IntPtr surface = ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, uint, uint, uint, uint, IntPtr>)create)(
                (IntPtr)p, sprite.Rect.Width, sprite.Rect.Height, 32, sprite.Rect.Width * 4,
                0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return false;
            // The window library keeps its own copy of the icon.
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
        }
        return true;
    }

    /// <summary>The sprite's rectangle as RGBA rows from the top down (textures keep theirs bottom up).</summary>
    public static byte[] TopDown(Sprite sprite)
    {
        var r = sprite.Rect;
        var t = sprite.Texture;
        var rows = new byte[r.Width * r.Height * 4];
        for (int y = 0; y < r.Height; y++)
            Buffer.BlockCopy(t.Pixels, ((r.Y + r.Height - 1 - y) * t.Width + r.X) * 4, rows, y * r.Width * 4, r.Width * 4);
        return rows;
    }
}
