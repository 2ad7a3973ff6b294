using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Haoli.Desktop.Input;

/// <summary>
/// Watches the window library's event queue for mouse buttons and motion. The
/// framework only exposes the mouse by polling, and a scripted or very quick click goes down and
/// up between two polls; an event watch sees both edges as they are queued.
/// </summary>
public static unsafe class SdlEventHook
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;

    private static WindowEvents s_events;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> s_add;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> s_remove;

    /// <summary>
    /// Installs the watch once the window exists (the framework has loaded the library by then).
    /// Returns false, with a reason, when the library or its functions cannot be found.
    /// </summary>
    public static bool TryInstall(WindowEvents events, out string reason)
    {
        reason = null;
        if (s_events != null) { s_events = events; return true; }
        IntPtr add = SdlNative.Export("SDL_AddEventWatch"), remove = SdlNative.Export("SDL_DelEventWatch");
        if (add == IntPtr.Zero || remove == IntPtr.Zero)
        {
            reason = SdlNative.IsAvailable ? "event watch functions not exported" : "window library not found";
            return false;
        }
        s_add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
        s_remove = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)remove;
        s_events = events;
        s_add(&OnEvent, IntPtr.Zero);
        return true;
    }

    public static void Uninstall()
    {
        if (s_events == null) return;
        s_remove(&OnEvent, IntPtr.Zero);
        s_events = null;
    }

    // Layout of the event union's mouse members: type u32, timestamp u32, windowID u32,
    // which u32, then button u8 / state u8 / clicks u8 / pad u8, x i32, y i32 (button events)
    // or state u32, x i32, y i32 (motion), or x i32, y i32 (wheel).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr ev)
    {
        var events = s_events;
        if (events == null) return 1;
        byte* e = (byte*)ev;
        uint type = *(uint*)e;
        switch (type)
        {
            case MouseButtonDown:
            case MouseButtonUp:
                events.OnMouseButton(e[16], type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24));
                break;
            case MouseMotion:
                events.OnMouseMoved(*(int*)(e + 20), *(int*)(e + 24));
                break;
        }
        return 1;
    }
}
