using System.Runtime;
using Haoli.Desktop.Input;
using Haoli.Desktop.Sprites;
using Haoli.Desktop.Text;
using Haoli.Engine;

namespace Haoli.Desktop;

/// <summary>
/// The way from launch to the first frame, in order. This thread reaches the display, makes the
/// window and its device; beside it, on a few workers, the font is read and parsed for drawing and
/// the log, the settings, the runtime and the first scene's sprites and sounds are made. The window
/// waits for those only once its device exists. Nothing the first frame does not need comes before it.
/// </summary>
internal static class Startup
{
    public static int Run(HostOptions options)
    {
        // The log's first line reads the local time zone, which takes a while the first time.
        ThreadPool.QueueUserWorkItem(static _ => _ = DateTime.Now);
        // No full collection on the way to the first frame: the font and the first scene's sprites
        // come in bursts that would each set one off, pausing the thread that makes the device.
        var latency = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        string displayProblem = NoDisplay();
        if (displayProblem != null) return NoDisplayExit(displayProblem);

        // Beside the device: the font, looked up and then parsed for drawing. Its Chinese face also
        // draws the text inside SVG sprites. A build without baked sprites draws SVGs as it starts,
        // and the SVG library's own setup is slow: done ahead.
        var fonts = FontLocator.Start(options.FontFile);
        var text = fonts.ContinueWith(f => new TextRenderer(f.GetAwaiter().GetResult()), TaskScheduler.Default);
        if (!Directory.Exists(SpriteCache.ShippedFolder)) SvgWarmUp.Start();
        // The log first; then, side by side, the settings, the audio device and the first scene
        // (its sounds are made for the device once that is open).
        var made = Task.Run(() => new RuntimeScene(options, fonts));
        var settings = made.ContinueWith(s => s.GetAwaiter().GetResult().ReadSettings(), TaskScheduler.Default);
        var audio = made.ContinueWith(_ => RuntimeScene.OpenAudioDevice(), TaskScheduler.Default);
        var firstScene = made.ContinueWith(s => s.GetAwaiter().GetResult().LoadFirstScene(audio), TaskScheduler.Default);

        displayProblem = ProbeDisplay();
        StartupTrace.Mark("display checked");
        if (displayProblem != null) return NoDisplayExit(displayProblem);

        HostGame window = null;
        try
        {
            window = new HostGame(options, text, uncapped: Bench.BenchRun.Uncapped(options));
            StartupTrace.Mark("window object made");
            RuntimeScene scene;
            try
            {
                scene = made.GetAwaiter().GetResult();
                window.Open(scene, settings.GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a file named on the command line can fail this early.
                Console.Error.WriteLine($"error: --inspect {options.InspectFile}: {e.Message}");
                return HostProgram.ExitUsage;
            }
            catch (Exception e)
            {
                HostLog.Error($"the game stopped on an unexpected fault: {e}");
                return HostProgram.ExitCrash;
            }
            scene.FirstScene = firstScene;
            window.FramePresented += FirstFrameOut;
            void FirstFrameOut()
            {
                window.FramePresented -= FirstFrameOut;
                GCSettings.LatencyMode = latency;
                StartupTrace.Print();
            }
            var bench = options.Bench != null ? new Bench.BenchRun(options, window, scene) : null;
            // The device is made in here; the first frame follows once the scene is ready.
            window.Run();
            if (bench != null) Console.Out.WriteLine(bench.Report());
            return window.ExitCode;
        }
        catch (Exception e) when (window == null || !window.DeviceReady)
        {
            string detail = SdlNative.IsAvailable ? SdlNative.LastError() : null;
            Console.Error.WriteLine($"error: could not open the game window: {e.GetBaseException().Message}" +
                                    (string.IsNullOrEmpty(detail) || detail == "unknown error" ? "" : $" ({detail})"));
            Console.Error.WriteLine("The game needs a display with OpenGL 3 (Mesa's software renderer is enough).");
            return HostProgram.ExitNoDisplay;
        }
        catch (Exception e)
        {
            HostLog.Error($"the game stopped on an unexpected fault: {e}");
            return HostProgram.ExitCrash;
        }
        finally
        {
            window?.Dispose();
        }
    }

    private const string VirtualDisplayHint =
        "Start the game from a desktop session, or without a screen under a virtual one: " +
        "xvfb-run -a -s \"-screen 0 1280x720x24\" ./Haoli";

    private static int NoDisplayExit(string problem)
    {
        Console.Error.WriteLine("error: " + problem);
        return HostProgram.ExitNoDisplay;
    }

    /// <summary>What to tell the player when no display is named at all; null otherwise.</summary>
    private static string NoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display to open the game window on (neither DISPLAY nor WAYLAND_DISPLAY is set). " + VirtualDisplayHint;
        return null;
    }

    /// <summary>Null when the named display can be reached; otherwise what to tell the player.</summary>
    private static string ProbeDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Left to itself the window library falls back to an invisible off-screen driver when the
        // display is unreachable, and the game would run with no window. Name the real driver,
        // unless the player chose one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            SdlNative.SetHint("SDL_VIDEODRIVER", string.IsNullOrEmpty(x11) ? "wayland" : "x11");
        string error = SdlNative.ProbeVideo();
        if (error == null) return null;
        string which = string.IsNullOrEmpty(x11) ? $"Wayland display \"{wayland}\"" : $"display \"{x11}\"";
        return $"cannot open the {which}: {error}. " + VirtualDisplayHint;
    }
}
