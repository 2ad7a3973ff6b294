using System.Diagnostics;
using Haoli.Engine;

namespace Haoli.Desktop.Bench;

/// <summary>
/// A measuring run of the real game (--bench MODE), printing one line of figures at the end:
/// "startup" the first shown frame (and, with --screenshot, the PNG on disk); "frames" the cost of
/// a frame of the scene, uncapped; "record" that frame's draw calls for the bare program
/// (written to bench-frame.bin in the data folder); "idle" processor time and frame rate as the
/// game ships (vsync, frame cap); "switches" from a scene-load request to the first shown frame
/// of the new scene, along the build list; "memory" resident memory after some seconds in the
/// scene as shipped; "walk" resident memory after a walk through every scene and after a second one.
/// </summary>
public sealed class BenchRun
{
    public const string RecordingFile = "bench-frame.bin";
    public const double IdleWarmupSeconds = 3;
    /// <summary>Seconds on each scene before the next switch: time for what loads ahead to load.</summary>
    public const double SwitchDwellSeconds = 1.5;

    // Start -> Office first (the title's way into the game), then every scene in turn and round again.
    private static readonly string[] SwitchOrder = ["Office", "DataRoom", "Lab", "Question", "End", "Start", "Preface", "Office"];
    // The walk: every scene, twice over, from the title.
    private static readonly string[] WalkOrder = [.. SwitchOrder, .. SwitchOrder];

    private readonly HostOptions _options;
    private readonly HostGame _game;
    private readonly RuntimeScene _scene;
    private readonly BenchClock _clock;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private FrameRecorder _recorder;
    private bool _recorded;
    private int _frame;
    private int _nextSwitch;
    private double _arrived;
    private long _requested = -1;
    private string _from, _to;

    public BenchRun(HostOptions options, HostGame game, RuntimeScene scene)
    {
        _options = options;
        _game = game;
        _scene = scene;
        _clock = options.Bench switch
        {
            "frames" => BenchClock.Frames("frames", HostOptions.BenchWarmupFrames, HostOptions.BenchMeasuredFrames),
            "idle" => BenchClock.Span("idle", IdleWarmupSeconds, Seconds),
            "memory" => BenchClock.Span("memory", 0, BenchClock.MemorySeconds),
            _ => BenchClock.FirstFrame(options.Bench),
        };
        // What the scene loads ahead settles first: the frames measured and recorded are steady ones.
        _clock.Settled = () => scene.Settled;
        game.FrameBegins += FrameBegins;
        game.FramePresented += FramePresented;
        game.ScreenshotWritten += () => _clock.Note("screenshot-ms", BenchClock.MsSinceLaunch());
    }

    /// <summary>Measured seconds of "idle": 30 unless HAOLI_BENCH_SECONDS says otherwise.</summary>
    public static double Seconds =>
        double.TryParse(Environment.GetEnvironmentVariable("HAOLI_BENCH_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 30;

    /// <summary>Frame-cost runs time the frame's own work: no vsync, no cap.</summary>
    public static bool Uncapped(HostOptions options) => options.Bench is "frames" or "record";

    public string Report() => _clock.Report();

    private void FrameBegins()
    {
        _frame++;
        if (_options.Bench == "record" && _recorder == null && !_recorded && _frame > HostOptions.BenchWarmupFrames && _scene.Settled)
        {
            _recorded = true;
            var view = _game.View;
            _recorder = new FrameRecorder(view.Width, view.Height);
            _game.Batch.Recorder = _recorder;
        }
        if (_options.Bench == "walk") { Walk(); return; }
        if (_options.Bench == "switches" && _requested < 0 && _nextSwitch < SwitchOrder.Length
            && _watch.Elapsed.TotalSeconds - _arrived >= SwitchDwellSeconds)
        {
            var scenes = _scene.Runtime.Scenes;
            _from = scenes.ActiveName;
            _to = SwitchOrder[_nextSwitch++];
            // Applied at the start of this very frame: the figure is the switch's own cost.
            _requested = _watch.ElapsedTicks;
            scenes.Load(_to);
        }
    }

    // Every scene in turn, as the switches go; at the end of each round the memory settles as
    // long as a scene's own reading does, then it is read.
    private void Walk()
    {
        if (_requested >= 0) return;
        bool roundEnds = _nextSwitch > 0 && _nextSwitch % SwitchOrder.Length == 0;
        double dwell = roundEnds ? BenchClock.MemorySeconds : SwitchDwellSeconds;
        if (_clock.Presented == 0 || _watch.Elapsed.TotalSeconds - _arrived < dwell) return;
        if (roundEnds && !_noted[_nextSwitch / SwitchOrder.Length - 1])
        {
            _noted[_nextSwitch / SwitchOrder.Length - 1] = true;
            _clock.Note($"rss-walk-{_nextSwitch / SwitchOrder.Length}-mb", BenchClock.ResidentMb());
        }
        if (_nextSwitch == WalkOrder.Length) { _game.Exit(); return; }
        _requested = _watch.ElapsedTicks;
        _scene.Runtime.Scenes.Load(WalkOrder[_nextSwitch++]);
    }

    private readonly bool[] _noted = new bool[2];

    private void FramePresented()
    {
        _clock.FramePresented();
        if (_clock.Presented == 1) _arrived = _watch.Elapsed.TotalSeconds;
        if (_recorder != null)
        {
            _game.Batch.Recorder = null;
            var recording = _recorder.Finish();
            _recorder = null;
            recording.Write(Path.Combine(_scene.DataPath, RecordingFile));
            _clock.Note("draw-calls", recording.DrawCalls);
            _clock.Note("quads", recording.Quads);
            _game.Exit();
        }
        if (_requested >= 0)
        {
            double ms = (_watch.ElapsedTicks - _requested) * 1000.0 / Stopwatch.Frequency;
            _requested = -1;
            _arrived = _watch.Elapsed.TotalSeconds;
            if (_options.Bench == "switches")
            {
                _clock.Note($"switch-{_from}-{_to}", ms);
                if (_nextSwitch == SwitchOrder.Length) _game.Exit();
            }
        }
        if (_options.Bench is "idle" or "frames" or "memory" && _clock.Done) _game.Exit();
    }
}
