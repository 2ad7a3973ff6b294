using System.Runtime.InteropServices;

namespace Haoli.Desktop.Audio;

/// <summary>
/// On Linux the sound library's ALSA back end prints its own lines to the console when there is no
/// sound card. The game already says once that it runs silent; this turns the library's chatter off.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // The handler is variadic in C; the fixed arguments are all it needs to take.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
