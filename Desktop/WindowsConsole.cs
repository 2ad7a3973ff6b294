using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Haoli.Desktop;

/// <summary>
/// The Windows build opens no console of its own; asked for its version or usage from a command
/// prompt, it writes into that prompt's console instead.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>Call before the first write to the console; does nothing when started without one.</summary>
    public static void AttachToParent() => AttachConsole(AttachParentProcess);
}
