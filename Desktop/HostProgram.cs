using Haoli.Desktop.Input;
using Haoli.Desktop.Sprites;

namespace Haoli.Desktop;

/// <summary>Entry point logic: options, the display check, and errors as messages rather than traces.</summary>
public static class HostProgram
{
    public const int ExitOk = 0;
    public const int ExitCrash = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    /// <summary>What --version prints, and how the log's first line names the build.</summary>
    public static string VersionLine => "毫厘 (Haoli) " + Haoli.Game.GameAssembly.Version;

    public static int Run(string[] args)
    {
        StartupTrace.Mark("main");
        // The local time zone is read on first use, which takes a while: the log's first line needs it.
        ThreadPool.QueueUserWorkItem(static _ => _ = DateTime.Now);
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.Write(HostOptions.Usage);
            return ExitUsage;
        }
        if ((options.ShowHelp || options.ShowVersion) && OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        if (options.ShowHelp)
        {
            Console.Out.Write(HostOptions.Usage);
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(VersionLine);
            return ExitOk;
        }
        if (options.BakeDir != null) return SpriteBake.Run(options);

        string sceneProblem = RuntimeScene.SceneProblem(options.Scene);
        if (sceneProblem != null)
        {
            Console.Error.WriteLine("error: " + sceneProblem);
            return ExitUsage;
        }

        // Font lookup (fontconfig, large files) and the SVG library's setup run while the display
        // is checked and the window opens. A build with baked sprites rarely draws an SVG, so it
        // leaves the library's setup to the first sprite that needs it.
        StartupMemory.HoldFullCollections();
        var fonts = Text.FontLocator.Start(options.FontFile);
        if (!Directory.Exists(SpriteCache.ShippedFolder)) SvgWarmUp.Start();
        string displayProblem = NoDisplay();
        if (displayProblem != null)
        {
            Console.Error.WriteLine("error: " + displayProblem);
            return ExitNoDisplay;
        }
        // The log, the settings and the first scene are made on a worker while the display is
        // reached, the window library starts and the window opens on this thread.
        var preparing = Task.Run(() => new RuntimeScene(options, fonts));
        displayProblem = ProbeDisplay();
        StartupTrace.Mark("display checked");
        if (displayProblem != null)
        {
            Console.Error.WriteLine("error: " + displayProblem);
            return ExitNoDisplay;
        }

        HostGame game = null;
        try
        {
            game = new HostGame(options, fonts, uncapped: Bench.BenchRun.Uncapped(options));
            StartupTrace.Mark("window object made");
            RuntimeScene scene;
            try
            {
                scene = preparing.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a file named on the command line can fail this early.
                Console.Error.WriteLine($"error: --inspect {options.InspectFile}: {e.Message}");
                return ExitUsage;
            }
            catch (Exception e)
            {
                HostLog.Error($"the game stopped on an unexpected fault: {e}");
                return ExitCrash;
            }
            game.Open(scene, scene.Settings);
            StartupTrace.Mark("scene handed over");
            var bench = options.Bench != null ? new Bench.BenchRun(options, game, scene) : null;
            game.Run();
            if (bench != null) Console.Out.WriteLine(bench.Report());
            return game.ExitCode;
        }
        catch (Exception e) when (game == null || !game.DeviceReady)
        {
            string detail = SdlNative.IsAvailable ? SdlNative.LastError() : null;
            Console.Error.WriteLine($"error: could not open the game window: {e.GetBaseException().Message}" +
                                    (string.IsNullOrEmpty(detail) || detail == "unknown error" ? "" : $" ({detail})"));
            Console.Error.WriteLine("The game needs a display with OpenGL 3 (Mesa's software renderer is enough).");
            return ExitNoDisplay;
        }
        catch (Exception e)
        {
            HostLog.Error($"the game stopped on an unexpected fault: {e}");
            return ExitCrash;
        }
        finally
        {
            game?.Dispose();
        }
    }

    private const string VirtualDisplayHint =
        "Start the game from a desktop session, or without a screen under a virtual one: " +
        "xvfb-run -a -s \"-screen 0 1280x720x24\" ./Haoli";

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
