using System.Runtime.InteropServices;

namespace Haoli.Desktop;

/// <summary>
/// Hands memory the native side freed (the GPU copies of a left scene, under a software renderer
/// held in this process) back to the system: the C library keeps freed blocks for later otherwise.
/// Only where the C library has the call (glibc); elsewhere nothing.
/// </summary>
internal static partial class NativeMemory
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void GiveBack()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
