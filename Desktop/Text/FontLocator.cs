using System.Diagnostics;

namespace Haoli.Desktop.Text;

/// <summary>One face of a font file, with the mapped file once it has been checked.</summary>
public sealed class FontFace(string path, int index, FontFile file)
{
    public string Path { get; } = path;
    public int Index { get; } = index;
    public FontFile File { get; } = file;
    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";
}

/// <summary>The faces to chain, first match wins per character, and what to tell the player.</summary>
public sealed class FontSelection
{
    public List<FontFace> Faces { get; } = new();
    public bool HasCjk { get; set; }
    /// <summary>The face that draws Chinese (null without one).</summary>
    public FontFace CjkFace { get; set; }
    /// <summary>Set when something the player should fix was found (no CJK font, a bad --font).</summary>
    public string Warning { get; set; }

    /// <summary>The face that draws text inside SVG sprites: the Chinese one (it carries Latin too), else the first.</summary>
    public (string File, int Index) SvgFace()
    {
        // With no faces at all this gives (null, 0), so callers must expect a null path.
        var face = CjkFace ?? (Faces.Count > 0 ? Faces[0] : null);
        return (face?.Path, face?.Index ?? 0);
    }
}

/// <summary>
/// Finds a font that can draw the game's Chinese text, plus a Latin face behind it for the
/// characters the CJK face lacks (some CJK fallback fonts carry no Latin at all).
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// A face counts as Chinese only if it has a glyph for every character here, so adding a rare
    /// character can rule out fonts that work today.
    /// </summary>
    public const string CjkSample = "毫厘调查开始";
    public const string LatinSample = "Haoli09";

    public const string InstallHint =
        "No Chinese font was found, so Chinese text will not show. Install one, for example " +
        "`sudo apt-get install fonts-noto-cjk` (Debian/Ubuntu), `sudo dnf install google-noto-sans-cjk-fonts` " +
        "(Fedora), or start the game with --font FILE.";

    /// <summary>
    /// Starts <see cref="Locate"/> on a worker: it runs fontconfig and reads large files, which can
    /// happen while the window opens.
    /// </summary>
    public static Task<FontSelection> Start(string fontArgument) => Task.Run(() => Locate(fontArgument));

    public static FontSelection Locate(string fontArgument)
    {
        var selection = new FontSelection();
        var seen = new HashSet<string>(StringComparer.Ordinal); // faces already chosen

        if (!string.IsNullOrEmpty(fontArgument))
        {
            var (path, index) = SplitFaceName(fontArgument);
            var face = TryOpen(path, index, null, out string error);
            if (face == null)
            {
                selection.Warning = $"--font {fontArgument}: {error}; using the system fonts instead.";
            }
            else
            {
                selection.Faces.Add(face);
                seen.Add($"{face.Path}#{face.Index}");
                selection.HasCjk = SafeHasGlyphs(face, CjkSample);
                if (selection.HasCjk) selection.CjkFace = face;
            }
        }

        if (!selection.HasCjk)
        {
            foreach (var (path, index) in CjkCandidates())
            {
                if (seen.Contains($"{path}#{index}")) continue;
                var face = TryOpen(path, index, CjkSample, out _);
                if (face == null) continue;
                seen.Add($"{path}#{index}");
                selection.Faces.Add(face);
                selection.HasCjk = true;
                selection.CjkFace = face;
                break;
            }
        }

        // Latin goes behind: the CJK face's own Latin glyphs match its weight, and the Latin face
        // fills in only what the CJK face lacks.
        foreach (var (path, index) in LatinCandidates())
        {
            if (seen.Contains($"{path}#{index}")) continue;
            var face = TryOpen(path, index, LatinSample, out _);
            if (face == null) continue;
            selection.Faces.Add(face);
            break;
        }

        string problem = selection.Faces.Count == 0 ? "No usable font was found; no text will show. " + InstallHint
            : !selection.HasCjk ? InstallHint
            : null;
        if (problem != null) selection.Warning = selection.Warning == null ? problem : selection.Warning + " " + problem;
        return selection;
    }

    /// <summary>"FILE" or "FILE#INDEX" (face of a collection).</summary>
    public static (string Path, int Index) SplitFaceName(string name)
    {
        // The last '#' is used and must be followed by a non-negative number, or the whole text is
        // taken as the path. "a.ttc#2" gives ("a.ttc", 2), "my#font.ttf" gives ("my#font.ttf", 0),
        // and "#2" stays a file name because nothing stands before the mark.
        int hash = name.LastIndexOf('#');
        if (hash > 0 && int.TryParse(name.AsSpan(hash + 1), out int index) && index >= 0)
            return (name[..hash], index);
        return (name, 0);
    }

    private static FontFace TryOpen(string path, int index, string mustHave, out string error)
    {
        error = null;
        FontFile file = null;
        try
        {
            if (!File.Exists(path)) { error = "file not found"; return null; }
            file = FontFile.Open(path);
            int faces = CollectionFontLoader.FaceCount(file);
            if (faces == 0) error = "not a TrueType/OpenType font";
            else if (index >= faces) error = $"the file has {faces} face(s), no face {index}";
            else if (mustHave != null && !CollectionFontLoader.HasGlyphs(file, index, mustHave))
                error = "the font lacks the needed characters";
            if (error == null) return new FontFace(path, index, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
        }
        file?.Dispose();
        return null;
    }

    private static bool SafeHasGlyphs(FontFace face, string sample)
    {
        try { return CollectionFontLoader.HasGlyphs(face.File, face.Index, sample); }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>
    /// The folder beside the game where a release may bring its own Chinese face, named by the first
    /// line of "font.txt" there ("FILE" or "FILE#INDEX", relative to the folder).
    /// </summary>
    public const string BundledFolder = "fonts";

    /// <summary>The face a release brings in <paramref name="baseDirectory"/>'s fonts folder; null when it brings none.</summary>
    public static (string Path, int Index)? BundledFace(string baseDirectory)
    {
        string folder = Path.Combine(baseDirectory, BundledFolder);
        string line;
        try
        {
            string list = Path.Combine(folder, "font.txt");
            if (!File.Exists(list)) return null;
            line = File.ReadLines(list).FirstOrDefault()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (string.IsNullOrEmpty(line)) return null;
        var (file, index) = SplitFaceName(line);
        // A bare file name: the list never points outside its folder.
        if (file.Length == 0 || file != Path.GetFileName(file) || file is "." or "..") return null;
        return (Path.Combine(folder, file), index);
    }

    private static IEnumerable<(string, int)> CjkCandidates()
    {
        // The face a release brings comes first: the sprites it ships were drawn with it.
        if (BundledFace(AppContext.BaseDirectory) is { } bundled) yield return bundled;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var c in FontConfig("fc-match", "-f", "%{file}\t%{index}\n", "sans-serif:lang=zh-cn")) yield return c;
            // fc-list order is arbitrary: prefer sans, regular weight, simplified Chinese.
            var listed = FontConfigRows(["fc-list", ":lang=zh", "-f", "%{file}\t%{index}\t%{family} %{style}\n"]);
            foreach (var c in listed.OrderByDescending(c => ListScore(c.Item3)).Select(c => (c.Item1, c.Item2)))
                yield return c;
            foreach (var c in new (string, int)[]
                     {
                         ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
                         ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", 2),
                         ("/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", 2),
                         ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
                         ("/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc", 0),
                         ("/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", 0),
                         ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0),
                     })
                yield return c;
        }
        else if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (string f in new[] { "msyh.ttc", "msyh.ttf", "simhei.ttf", "Deng.ttf", "simsun.ttc" })
                yield return (Path.Combine(fonts, f), 0);
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (string f in new[]
                     {
                         "/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/Hiragino Sans GB.ttc",
                         "/System/Library/Fonts/STHeiti Light.ttc", "/System/Library/Fonts/STHeiti Medium.ttc",
                         "/Library/Fonts/Arial Unicode.ttf",
                         "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
                     })
                yield return (f, 0);
        }
    }

    /// <summary>
    /// Same contract as CjkCandidates, but checked against LatinSample.
    /// </summary>
    private static IEnumerable<(string, int)> LatinCandidates()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var c in FontConfig("fc-match", "-f", "%{file}\t%{index}\n", "sans-serif:lang=en")) yield return c;
            yield return ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0);
            yield return ("/usr/share/fonts/dejavu/DejaVuSans.ttf", 0);
            yield return ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", 0);
        }
        else if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return (Path.Combine(fonts, "segoeui.ttf"), 0);
            yield return (Path.Combine(fonts, "arial.ttf"), 0);
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return ("/System/Library/Fonts/Helvetica.ttc", 0);
            yield return ("/Library/Fonts/Arial.ttf", 0);
            yield return ("/System/Library/Fonts/Supplemental/Arial.ttf", 0);
        }
    }

    /// <summary>
    /// Higher is better. "Noto Sans CJK SC Regular" scores 4 + 2 + 1 = 7, the same name with Mono
    /// scores 4, and a Serif one scores 3. The score only sets the order of trying; a low one rules
    /// nothing out.
    /// </summary>
    private static int ListScore(string familyStyle)
    {
        int score = 0;
        if (familyStyle.Contains("Sans", StringComparison.OrdinalIgnoreCase)) score += 4;
        if (familyStyle.Contains("Regular", StringComparison.OrdinalIgnoreCase)) score += 2;
        // Case matters here, and so does the space before SC: otherwise these short marks would
        // match inside ordinary words such as "Script".
        if (familyStyle.Contains(" SC", StringComparison.Ordinal) || familyStyle.Contains("CN", StringComparison.Ordinal)) score += 1;
        if (familyStyle.Contains("Mono", StringComparison.OrdinalIgnoreCase)) score -= 3;
        return score;
    }

    private static IEnumerable<(string, int)> FontConfig(params string[] args) =>
        FontConfigRows(args).Select(r => (r.Item1, r.Item2));

    private static List<(string, int, string)> FontConfigRows(string[] args)
    {
        var rows = new List<(string, int, string)>();
        string output = Run(args[0], args[1..]);
        if (output == null) return rows;
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('\t');
            if (parts.Length < 1 || parts[0].Length == 0) continue;
            int index = parts.Length > 1 && int.TryParse(parts[1], out int i) ? i : 0;
            rows.Add((parts[0], index, parts.Length > 2 ? parts[2] : ""));
        }
        return rows;
    }

    /// <summary>
    /// Returns the program's standard output, or null when it cannot be started, runs past 3
    /// seconds or exits with a non-zero code.
    /// </summary>
    private static string Run(string file, string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments are passed one by one, so the tabs, spaces and braces in the format
            // strings need no quoting.
            foreach (string a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Reading starts before the wait: a long font list could otherwise fill the pipe, and
            // the program would block until the timeout.
            var read = p.StandardOutput.ReadToEndAsync();
            // The program may exit between the timeout and the kill, which the inner catch allows
            // for.
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? read.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // no fontconfig on this system
        }
    }
}
