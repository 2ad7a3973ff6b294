using System.Reflection;
using System.Runtime.InteropServices;

namespace Haoli.Desktop.Input;

/// <summary>
/// The few window-library calls the framework does not expose. Loads the very file the framework
/// uses (the loader hands back the already loaded instance), so hints and watches reach it.
/// </summary>
public static unsafe class SdlNative
{
    public const uint InitVideo = 0x20;

    private static IntPtr s_lib;
    private static bool s_tried;

    public static bool IsAvailable => Load() != IntPtr.Zero;

    public static IntPtr Load()
    {
        if (s_tried) return s_lib;
        s_tried = true;
        string[] names;
        if (OperatingSystem.IsWindows()) names = ["SDL2.dll"];
        else if (OperatingSystem.IsMacOS()) names = ["libSDL2-2.0.0.dylib", "libSDL2.dylib"];
        else names = ["libSDL2-2.0.so.0", "libSDL2.so"];

        string baseDir = AppContext.BaseDirectory;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string[] dirs =
        [
            Path.Combine(baseDir, "runtimes", $"{os}-{arch}", "native"),
            Path.Combine(baseDir, "runtimes", os, "native"),
            baseDir,
        ];
        foreach (string name in names)
        foreach (string dir in dirs)
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out s_lib)) return s_lib;
        }
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out s_lib)) return s_lib;
        }
        s_lib = IntPtr.Zero;
        return s_lib;
    }

    public static IntPtr Export(string name) =>
        Load() != IntPtr.Zero && NativeLibrary.TryGetExport(s_lib, name, out IntPtr f) ? f : IntPtr.Zero;

    /// <summary>Sets a hint before the framework starts the library; false when it could not.</summary>
    public static bool SetHint(string name, string value)
    {
        IntPtr f = Export("SDL_SetHint");
        if (f == IntPtr.Zero) return false;
        IntPtr n = Marshal.StringToCoTaskMemUTF8(name), v = Marshal.StringToCoTaskMemUTF8(value);
        try { return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)f)(n, v) != 0; }
        finally
        {
            Marshal.FreeCoTaskMem(n);
            Marshal.FreeCoTaskMem(v);
        }
    }

    /// <summary>
    /// Starts the video subsystem, so a missing or refused display becomes a readable message
    /// instead of a failure deep inside window creation. Null when it works. It is left running:
    /// the framework's own start then finds the display open instead of opening it a second time.
    /// </summary>
    public static string ProbeVideo()
    {
        IntPtr init = Export("SDL_InitSubSystem");
        if (init == IntPtr.Zero) return null; // cannot probe: let the framework try
        return ((delegate* unmanaged[Cdecl]<uint, int>)init)(InitVideo) != 0 ? LastError() : null;
    }

    public static string LastError()
    {
        IntPtr f = Export("SDL_GetError");
        if (f == IntPtr.Zero) return "unknown error";
        string message = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)f)());
        return string.IsNullOrWhiteSpace(message) ? "unknown error" : message;
    }
}
