using System.Runtime.InteropServices;
using Haoli.Desktop.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Settings;

/// <summary>The desktop's screens, as areas a window may use (taskbars left out where the system says so).</summary>
public static unsafe class Displays
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    /// <summary>
    /// Every screen's usable area in desktop pixels. Needs the window library started (it is once the
    /// game object exists); without it, the main screen's size at the origin.
    /// </summary>
    public static List<Rectangle> UsableAreas()
    {
        var list = new List<Rectangle>();
        IntPtr count = SdlNative.Export("SDL_GetNumVideoDisplays");
        IntPtr usable = SdlNative.Export("SDL_GetDisplayUsableBounds");
        if (count != IntPtr.Zero && usable != IntPtr.Zero)
        {
            int n = ((delegate* unmanaged[Cdecl]<int>)count)();
            for (int i = 0; i < n; i++)
            {
                SdlRect r;
                if (((delegate* unmanaged[Cdecl]<int, SdlRect*, int>)usable)(i, &r) == 0 && r.W > 0 && r.H > 0)
                    list.Add(new Rectangle(r.X, r.Y, r.W, r.H));
            }
        }
        if (list.Count == 0)
        {
            try
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                list.Add(new Rectangle(0, 0, mode.Width, mode.Height));
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or DllNotFoundException) { }
        }
        return list;
    }
}
