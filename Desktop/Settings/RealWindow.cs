using System.Runtime.InteropServices;
using Haoli.Desktop.Input;
using Microsoft.Xna.Framework;

namespace Haoli.Desktop.Settings;

/// <summary>
/// Where the window really is, as the display server has it, and the screen it is on. A fullscreen
/// request is carried out by the window manager; without one (a bare X server, a kiosk session)
/// nothing happens to the window, while the window library reports the size it asked for.
/// </summary>
public static unsafe class RealWindow
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    private const int SysWmX11 = 2;
    private static IntPtr s_x11;
    private static bool s_x11Tried;

    /// <summary>
    /// The window's rectangle in its parent as the X server has it (the screen when nothing manages
    /// the window); false where that cannot be known (not X, no window information).
    /// </summary>
    public static bool TryGetBounds(IntPtr sdlWindow, out Rectangle bounds)
    {
        bounds = default;
        if (sdlWindow == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        IntPtr getInfo = SdlNative.Export("SDL_GetWindowWMInfo");
        IntPtr getVersion = SdlNative.Export("SDL_GetVersion");
        IntPtr geometry = X11Export("XGetGeometry");
        if (getInfo == IntPtr.Zero || getVersion == IntPtr.Zero || geometry == IntPtr.Zero) return false;

        // SDL_SysWMinfo: the version (3 bytes) the caller fills in, the kind of window system at 4,
        // then for X11 the display connection at 8 and the window's id at 16.
        byte* info = stackalloc byte[512];
        new Span<byte>(info, 512).Clear();
        ((delegate* unmanaged[Cdecl]<byte*, void>)getVersion)(info);
        if (((delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)getInfo)(sdlWindow, info) == 0) return false;
        if (*(int*)(info + 4) != SysWmX11) return false;
        IntPtr display = *(IntPtr*)(info + 8);
        nuint window = *(nuint*)(info + 16);
        if (display == IntPtr.Zero || window == 0) return false;

        nuint root;
        int x, y;
        uint w, h, border, depth;
        int ok = ((delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)geometry)(
            display, window, &root, &x, &y, &w, &h, &border, &depth);
        if (ok == 0 || w == 0 || h == 0) return false;
        bounds = new Rectangle(x, y, (int)w, (int)h);
        return true;
    }

    /// <summary>The whole of the screen the window is on, in desktop pixels; null when the library cannot say.</summary>
    public static Rectangle? ScreenOf(IntPtr sdlWindow)
    {
        IntPtr index = SdlNative.Export("SDL_GetWindowDisplayIndex");
        IntPtr bounds = SdlNative.Export("SDL_GetDisplayBounds");
        if (sdlWindow == IntPtr.Zero || index == IntPtr.Zero || bounds == IntPtr.Zero) return null;
        int i = ((delegate* unmanaged[Cdecl]<IntPtr, int>)index)(sdlWindow);
        if (i < 0) i = 0;
        SdlRect r;
        if (((delegate* unmanaged[Cdecl]<int, SdlRect*, int>)bounds)(i, &r) != 0 || r.W <= 0 || r.H <= 0) return null;
        return new Rectangle(r.X, r.Y, r.W, r.H);
    }

    // The window library has the X library loaded already; this finds the same one.
    private static IntPtr X11Export(string name)
    {
        if (!s_x11Tried)
        {
            s_x11Tried = true;
            if (!NativeLibrary.TryLoad("libX11.so.6", out s_x11) && !NativeLibrary.TryLoad("libX11.so", out s_x11)) s_x11 = IntPtr.Zero;
        }
        return s_x11 != IntPtr.Zero && NativeLibrary.TryGetExport(s_x11, name, out IntPtr f) ? f : IntPtr.Zero;
    }
}
