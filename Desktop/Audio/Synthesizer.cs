namespace Haoli.Desktop.Audio;

/// <summary>
/// A speech synthesizer installed on this system, and how to make it read one text in Chinese: the
/// program, its fixed arguments, and the text either on standard input or as the last argument. Some
/// read through a speech service that outlives the program; those have a stop command as well.
/// Nothing is ever run through a shell.
/// </summary>
public sealed record Synthesizer(string Name, string Program, IReadOnlyList<string> Arguments, bool TextOnStdin,
    IReadOnlyList<string> StopArguments = null)
{
    // Windows' own voices through .NET's speech library; the script is fixed, the text comes on standard input.
    const string WindowsScript =
        "[Console]::InputEncoding=[Text.Encoding]::UTF8;" +
        "Add-Type -AssemblyName System.Speech;" +
        "$s=New-Object System.Speech.Synthesis.SpeechSynthesizer;" +
        "try{$s.SelectVoiceByHints('NotSet','NotSet',0,[Globalization.CultureInfo]'zh-CN')}catch{};" +
        "$s.Speak([Console]::In.ReadToEnd())";

    /// <summary>
    /// The first synthesizer found on the search path for this system, or null. Linux and the like:
    /// espeak-ng (Mandarin voice), then speech-dispatcher's spd-say; Windows: PowerShell with the
    /// system's voices; macOS: say with a Chinese voice.
    /// </summary>
    public static Synthesizer Find(string searchPath = null)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        if (OperatingSystem.IsWindows())
        {
            var ps = OnPath("powershell", searchPath);
            return ps == null ? null : new Synthesizer("System.Speech", ps, ["-NoProfile", "-NonInteractive", "-Command", WindowsScript], TextOnStdin: true);
        }
        if (OperatingSystem.IsMacOS())
        {
            var say = OnPath("say", searchPath);
            return say == null ? null : new Synthesizer("say", say, ["-v", "Tingting", "-f", "-"], TextOnStdin: true);
        }
        return ForUnix(searchPath);
    }

    /// <summary>espeak-ng if it is on the path, else spd-say, else null.</summary>
    public static Synthesizer ForUnix(string searchPath)
    {
        var espeak = OnPath("espeak-ng", searchPath);
        // -b 1: the input is UTF-8; --stdin: the whole input is one text.
        if (espeak != null) return new Synthesizer("espeak-ng", espeak, ["-v", "cmn", "-b", "1", "--stdin"], TextOnStdin: true);
        var spd = OnPath("spd-say", searchPath);
        // -e: the text on standard input; -w: the program lives as long as the text is spoken.
        if (spd != null) return new Synthesizer("spd-say", spd, ["-l", "zh", "-w", "-e"], TextOnStdin: true, StopArguments: ["-C"]);
        return null;
    }

    /// <summary>The full path of a program in a search path (with Windows' program extensions), or null.</summary>
    public static string OnPath(string program, string searchPath)
    {
        var extensions = OperatingSystem.IsWindows()
            ? (Environment.GetEnvironmentVariable("PATHEXT") ?? ".EXE;.CMD;.BAT").Split(';', StringSplitOptions.RemoveEmptyEntries)
            : [""];
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var ext in extensions)
            {
                string file;
                try { file = Path.Combine(dir.Trim('"'), program + ext); }
                catch (ArgumentException) { continue; }
                if (File.Exists(file) && IsExecutable(file)) return file;
            }
        }
        return null;
    }

    static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        try { return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { return false; }
    }

    public override string ToString() => Name + " (" + Program + ")";

}
