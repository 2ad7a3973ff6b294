/*
 * Parses the arguments, then takes the first path that applies: usage error, help, version, sprite
 * baking, scene check, and finally the normal start. Each path returns a process exit code.
 */
using Haoli.Desktop.Sprites;

namespace Haoli.Desktop;

/// <summary>Entry point logic: options, and errors as messages rather than traces; then <see cref="Startup"/>.</summary>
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
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            // Attaching comes before the first write, so that the error and usage text go to the
            // console the game was started from.
            if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.Write(HostOptions.Usage);
            return ExitUsage;
        }
        if ((options.ShowHelp || options.ShowVersion) && OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        // Help is tested first, so it wins when --version is given too.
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
        // Baking returns before the scene check, so a wrong --scene does not stop it.
        if (options.BakeDir != null) return SpriteBake.Run(options);

        // Null means the scene was accepted; otherwise the text says what is wrong.
        string sceneProblem = RuntimeScene.SceneProblem(options.Scene);
        if (sceneProblem != null)
        {
            Console.Error.WriteLine("error: " + sceneProblem);
            return ExitUsage;
        }

        return Startup.Run(options);
    }
}
