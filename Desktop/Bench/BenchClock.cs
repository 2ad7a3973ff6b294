using System.Diagnostics;
using System.Globalization;

namespace Haoli.Desktop.Bench;

/// <summary>
/// Times a bench run: from the process start to the first presented frame, and every frame after
/// the warm-up. Preallocated, so measuring adds no allocation to the frames it measures.
/// </summary>
public sealed class BenchClock
{
    private readonly string _mode;
    private readonly long[] _frameTicks;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly DateTime _processStart;
    private double _firstFrameMs = -1;
    private long _last;
    private int _presented;
    private int _measured;
    private long _allocStart, _allocEnd;
    private int _gcStart, _gcEnd;

    public BenchClock(string mode, int frames)
    {
        _mode = mode;
        _frameTicks = new long[Math.Max(0, frames - HostOptions.BenchWarmupFrames)];
        using var p = Process.GetCurrentProcess();
        _processStart = p.StartTime;
    }

    public void FramePresented()
    {
        long now = _clock.ElapsedTicks;
        _presented++;
        if (_presented == 1) _firstFrameMs = (DateTime.Now - _processStart).TotalMilliseconds;
        if (_presented == HostOptions.BenchWarmupFrames)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _gcStart = GC.CollectionCount(0);
        }
        else if (_presented > HostOptions.BenchWarmupFrames && _measured < _frameTicks.Length)
        {
            _frameTicks[_measured++] = now - _last;
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _gcEnd = GC.CollectionCount(0);
        }
        _last = now;
    }

    /// <summary>One line of key=value figures (milliseconds), for scripts to read.</summary>
    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        string line = string.Format(c, "bench mode={0} first-frame-ms={1:0.0}", _mode, _firstFrameMs);
        if (_measured == 0) return line;
        var ms = new double[_measured];
        for (int i = 0; i < _measured; i++) ms[i] = _frameTicks[i] * 1000.0 / Stopwatch.Frequency;
        Array.Sort(ms);
        double mean = ms.Average();
        return line + string.Format(c, " frames={0} mean-ms={1:0.000} median-ms={2:0.000} p95-ms={3:0.000} alloc-bytes-per-frame={4:0.0} gen0-collections={5}",
            _measured, mean, ms[_measured / 2], ms[Math.Min(_measured - 1, (int)(_measured * 0.95))],
            (_allocEnd - _allocStart) / (double)Math.Max(1, _measured - 1), _gcEnd - _gcStart);
    }
}
