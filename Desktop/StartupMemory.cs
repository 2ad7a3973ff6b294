using System.Runtime;

namespace Haoli.Desktop;

/// <summary>
/// No full collection on the way to the first frame: start-up allocates in bursts (the font, the
/// first scene's sprites) that would each set one off, pausing the thread that makes the device.
/// Only full collections are held back, and only until the first frame is out.
/// </summary>
internal static class StartupMemory
{
    private static GCLatencyMode? _before;

    public static void HoldFullCollections()
    {
        if (_before != null) return;
        _before = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
    }

    /// <summary>Back to the collector's usual mode; nothing when nothing was held.</summary>
    public static void Release()
    {
        if (_before is not { } mode) return;
        _before = null;
        GCSettings.LatencyMode = mode;
    }
}
