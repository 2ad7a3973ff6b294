using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Haoli.Desktop.Bench;

/// <summary>
/// Times a measuring run: from the launch to the first presented frame, then either a number of
/// frames after a warm-up (their times and what the main thread allocated) or a stretch of seconds
/// (the process's processor time and frame rate over it). Preallocated, so measuring adds no
/// allocation to the frames it measures. The bare yardstick program builds this same file, so
/// both sides are timed by one piece of code.
/// </summary>
public sealed class BenchClock
{
    /// <summary>Launch time in nanoseconds since 1970 (set by the bench script just before it starts the process).</summary>
    public const string LaunchVariable = "HAOLI_BENCH_T0";

    private readonly string _mode;
    private readonly int _warmupFrames;
    private readonly long[] _frameTicks;
    private readonly double _warmupSeconds, _seconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StringBuilder _notes = new();
    private double _firstFrameMs = -1;
    private long _last;
    private int _presented;
    private int _measured;
    private bool _counting;
    private long _allocStart, _allocEnd;
    private int _gcStart, _gcEnd;
    private long _spanStartTicks;
    private int _spanStartFrame;
    private TimeSpan _cpuStart;
    private double _cpuPercent = -1, _fps = -1, _rssMb = -1;

    private BenchClock(string mode, int warmupFrames, int measuredFrames, double warmupSeconds, double seconds)
    {
        _mode = mode;
        _warmupFrames = warmupFrames;
        _frameTicks = new long[Math.Max(0, measuredFrames)];
        _warmupSeconds = warmupSeconds;
        _seconds = seconds;
    }

    /// <summary>Done at the first presented frame.</summary>
    public static BenchClock FirstFrame(string mode) => new(mode, 0, 0, 0, 0);

    /// <summary>Times <paramref name="measured"/> frames after <paramref name="warmup"/>.</summary>
    public static BenchClock Frames(string mode, int warmup, int measured) => new(mode, warmup, measured, 0, 0);

    /// <summary>Processor time and frame rate over <paramref name="seconds"/> after <paramref name="warmupSeconds"/>.</summary>
    public static BenchClock Span(string mode, double warmupSeconds, double seconds) => new(mode, 0, 0, warmupSeconds, seconds);

    /// <summary>Frames are measured only once this is true as well (the warm-up is over): work that settles, not the frames' own.</summary>
    public Func<bool> Settled { get; set; }

    /// <summary>True once everything asked for is measured: the run may end.</summary>
    public bool Done { get; private set; }

    public int Presented => _presented;

    /// <summary>Seconds in a scene before its resident memory is read: 10 unless HAOLI_BENCH_MEMORY_SECONDS says otherwise.</summary>
    public static double MemorySeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("HAOLI_BENCH_MEMORY_SECONDS"), CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 10;

    /// <summary>The process's resident memory in MiB.</summary>
    public static double ResidentMb()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Milliseconds since the process was launched.</summary>
    public static double MsSinceLaunch()
    {
        string t0 = Environment.GetEnvironmentVariable(LaunchVariable);
        if (long.TryParse(t0, NumberStyles.None, CultureInfo.InvariantCulture, out long ns) && ns > 0)
            return (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 1e4 - ns / 1e6;
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    public void FramePresented()
    {
        long now = _clock.ElapsedTicks;
        _presented++;
        if (_presented == 1)
        {
            _firstFrameMs = MsSinceLaunch();
            if (_frameTicks.Length == 0 && _seconds <= 0) Done = true;
        }
        if (_seconds > 0) SpanFrame(now);
        else if (_frameTicks.Length > 0)
        {
            if (!_counting)
            {
                // Settling that takes ten warm-ups is not waited for: the figures then show it.
                bool settled = Settled?.Invoke() != false || _presented >= _warmupFrames * 10;
                if (_presented < _warmupFrames || !settled) { _last = now; return; }
                _counting = true;
                _allocStart = GC.GetAllocatedBytesForCurrentThread();
                _gcStart = GC.CollectionCount(0);
            }
            else if (_measured < _frameTicks.Length)
            {
                _frameTicks[_measured++] = now - _last;
                _allocEnd = GC.GetAllocatedBytesForCurrentThread();
                _gcEnd = GC.CollectionCount(0);
                if (_measured == _frameTicks.Length) Done = true;
            }
        }
        _last = now;
    }

    private void SpanFrame(long now)
    {
        double s = now / (double)Stopwatch.Frequency;
        if (_spanStartTicks == 0)
        {
            if (s < _warmupSeconds) return;
            _spanStartTicks = now;
            _spanStartFrame = _presented;
            _cpuStart = ProcessorTime();
            return;
        }
        double span = (now - _spanStartTicks) / (double)Stopwatch.Frequency;
        if (span < _seconds || Done) return;
        _cpuPercent = (ProcessorTime() - _cpuStart).TotalSeconds / span * 100;
        _fps = (_presented - _spanStartFrame) / span;
        _rssMb = ResidentMb();
        Done = true;
    }

    private static TimeSpan ProcessorTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    /// <summary>Adds a figure of the run's own to the report (not on a measured frame: it allocates).</summary>
    public void Note(string key, double value)
    {
        lock (_notes) _notes.Append(' ').Append(key).Append('=').Append(value.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>One line of key=value figures (milliseconds unless named otherwise), for scripts to read.</summary>
    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var line = new StringBuilder(string.Format(c, "bench mode={0} first-frame-ms={1:0.0}", _mode, _firstFrameMs));
        if (_measured > 0)
        {
            var ms = new double[_measured];
            for (int i = 0; i < _measured; i++) ms[i] = _frameTicks[i] * 1000.0 / Stopwatch.Frequency;
            Array.Sort(ms);
            line.AppendFormat(c, " frames={0} mean-ms={1:0.000} median-ms={2:0.000} p95-ms={3:0.000} alloc-bytes-per-frame={4:0.0} gen0-collections={5}",
                _measured, ms.Average(), ms[_measured / 2], ms[Math.Min(_measured - 1, (int)(_measured * 0.95))],
                (_allocEnd - _allocStart) / (double)Math.Max(1, _measured - 1), _gcEnd - _gcStart);
        }
        if (_cpuPercent >= 0)
            line.AppendFormat(c, " cpu-percent={0:0.0} fps={1:0.0} rss-mb={2:0}", _cpuPercent, _fps, _rssMb);
        lock (_notes) return line.Append(_notes).ToString();
    }
}
