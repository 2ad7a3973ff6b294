using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Haoli.Desktop.Rendering;

/// <summary>
/// Keeps the loop at or below the display's refresh rate where vsync is not honoured (virtual
/// displays, some drivers), so an idle game does not redraw as fast as it can. Each frame waits
/// until one refresh period after the previous frame began. Where vsync is honoured the present
/// already waits about that long, so the wait is under a millisecond and is skipped: the pacer
/// never pushes a frame past a vertical retrace.
/// </summary>
public sealed class FramePacer
{
    public const int FallbackRefreshRate = 60;
    // Shorter waits are the vsync's own jitter, or not worth a sleep.
    private static readonly long MinWaitTicks = Stopwatch.Frequency / 1000;

    private long _periodTicks;
    private long _lastStart;

    public FramePacer(int refreshRate = FallbackRefreshRate) => SetRefreshRate(refreshRate);

    /// <summary>Frames per second at most; a rate the display does not report (0 or less) counts as 60.</summary>
    public int RefreshRate { get; private set; }

    public void SetRefreshRate(int refreshRate)
    {
        RefreshRate = refreshRate > 0 ? refreshRate : FallbackRefreshRate;
        _periodTicks = Stopwatch.Frequency / RefreshRate;
    }

    /// <summary>The refresh rate of the display the window is on, or 0 when it cannot be told.</summary>
    public static unsafe int DisplayRefreshRate(IntPtr window)
    {
        IntPtr index = Input.SdlNative.Export("SDL_GetWindowDisplayIndex"), mode = Input.SdlNative.Export("SDL_GetCurrentDisplayMode");
        if (window == IntPtr.Zero || index == IntPtr.Zero || mode == IntPtr.Zero) return 0;
        int display = ((delegate* unmanaged[Cdecl]<IntPtr, int>)index)(window);
        if (display < 0) return 0;
        DisplayMode m;
        return ((delegate* unmanaged[Cdecl]<int, DisplayMode*, int>)mode)(display, &m) == 0 ? m.RefreshRate : 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width, Height, RefreshRate;
        public IntPtr DriverData;
    }

    /// <summary>
    /// How long (in stopwatch ticks) a frame beginning at <paramref name="now"/> must still wait when
    /// the previous one began at <paramref name="previousStart"/> (0: none yet); 0 means go on.
    /// </summary>
    public long WaitTicks(long previousStart, long now)
    {
        if (previousStart == 0) return 0;
        long wait = previousStart + _periodTicks - now;
        return wait >= MinWaitTicks ? wait : 0;
    }

    /// <summary>Called as a frame begins: waits if the previous one began less than a period ago.</summary>
    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long wait = WaitTicks(_lastStart, now);
        if (wait > 0)
        {
            SleepUntil(now + wait);
            now = Stopwatch.GetTimestamp();
        }
        _lastStart = now;
    }

    // The monotonic clock's own sleep wakes within tens of microseconds of the deadline; a plain
    // sleep counts whole milliseconds, so it is rounded up to stay under the refresh rate.
    private static void SleepUntil(long deadline)
    {
        if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && ClockSleep.Available)
        {
            ClockSleep.Until(deadline);
            return;
        }
        long ms = (deadline - Stopwatch.GetTimestamp() + Stopwatch.Frequency / 1000 - 1) * 1000 / Stopwatch.Frequency;
        if (ms > 0) Thread.Sleep((int)ms);
    }

    private static class ClockSleep
    {
        private const int ClockMonotonic = 1, AbsoluteTime = 1;

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc", EntryPoint = "clock_nanosleep")]
        private static extern int Sleep(int clock, int flags, ref TimeSpec until, IntPtr remaining);

        public static bool Available = true;

        // Stopwatch reads the same monotonic clock in nanoseconds on Linux.
        public static void Until(long deadlineNs)
        {
            var t = new TimeSpec { Seconds = deadlineNs / 1_000_000_000, Nanoseconds = deadlineNs % 1_000_000_000 };
            try
            {
                // Interrupted by a signal: sleep again towards the same deadline.
                while (Sleep(ClockMonotonic, AbsoluteTime, ref t, IntPtr.Zero) == 4) { }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Available = false;
            }
        }
    }
}
