using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Haoli.Desktop;

/// <summary>
/// Marks of the start-up steps, in milliseconds since the process started, printed to the error
/// stream once the first frame is shown. Off unless HAOLI_STARTUP_TRACE is set; a mark then costs
/// a lock and a clock read, and nothing at all otherwise.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HAOLI_STARTUP_TRACE"));

    private static readonly List<(double Ms, int Thread, string What)> Marks = new();
    private static readonly DateTime ProcessStart = Enabled ? StartTime() : default;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double ClockOffsetMs = Enabled ? (DateTime.Now - ProcessStart).TotalMilliseconds : 0;
    private static bool _printed;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        double ms = ClockOffsetMs + Clock.Elapsed.TotalMilliseconds;
        lock (Marks) Marks.Add((ms, Environment.CurrentManagedThreadId, what));
    }

    /// <summary>Writes the marks once (later calls do nothing).</summary>
    public static void Print()
    {
        if (!Enabled) return;
        var sb = new StringBuilder();
        lock (Marks)
        {
            if (_printed) return;
            _printed = true;
            Marks.Sort((a, b) => a.Ms.CompareTo(b.Ms));
            foreach (var (ms, thread, what) in Marks)
                sb.Append(string.Format(CultureInfo.InvariantCulture, "startup {0,8:0.0} ms  t{1,-3} {2}\n", ms, thread, what));
        }
        // Methods compiled as the game ran (code the ahead-of-time build did not cover).
        sb.Append(string.Format(CultureInfo.InvariantCulture, "startup jit: {0} methods, {1:0.0} ms; on this thread {2} methods, {3:0.0} ms\n",
            System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds));
        // Collections stop every thread, the one opening the window too.
        sb.Append(string.Format(CultureInfo.InvariantCulture, "startup gc: {0} / {1} / {2} collections (gen 0 / 1 / 2), {3:0.0} ms paused, {4:0} MB allocated\n",
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes() / 1048576.0));
        Console.Error.Write(sb.ToString());
    }

    private static DateTime StartTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.StartTime;
    }
}
