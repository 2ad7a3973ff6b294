using Haoli.Desktop.Bench;

namespace Haoli.Bare;

/// <summary>
/// Bare startup [FRAME-FILE]: a window that clears and shows one frame (with a file, that frame is the recorded one).
/// Bare frames FILE: the recorded frame drawn as fast as it goes (no vsync), timed like the game's.
/// Bare idle FILE: the recorded frame at the display's pace (vsync, and the framework's own 60 fps
/// fixed step where vsync does nothing), its processor time measured.
/// Bare memory FILE: the recorded frame held and drawn at the display's pace, its resident memory
/// read after as many seconds as the game's own reading waits.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        string file = args.Length > 1 ? args[1] : null;
        BenchClock clock;
        switch (mode)
        {
            case "startup": clock = BenchClock.FirstFrame("startup"); break;
            case "frames" when file != null: clock = BenchClock.Frames("frames", BareSettings.WarmupFrames, BareSettings.MeasuredFrames); break;
            case "idle" when file != null: clock = BenchClock.Span("idle", BareSettings.IdleWarmupSeconds, BareSettings.IdleSeconds); break;
            case "memory" when file != null: clock = BenchClock.Span("memory", 0, BenchClock.MemorySeconds); break;
            default:
                Console.Error.WriteLine("usage: Bare startup [FRAME-FILE] | Bare frames FRAME-FILE | Bare idle FRAME-FILE | Bare memory FRAME-FILE");
                return 2;
        }
        var recording = file != null ? FrameRecording.Read(file) : null;
        using (var game = new BareGame(clock, recording, paced: mode is "idle" or "memory")) game.Run();
        Console.Out.WriteLine(clock.Report());
        return 0;
    }
}

internal static class BareSettings
{
    public const int WarmupFrames = 120;
    public const int MeasuredFrames = 600;
    public const double IdleWarmupSeconds = 3;
    public static double IdleSeconds =>
        double.TryParse(Environment.GetEnvironmentVariable("HAOLI_BENCH_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 30;
}
