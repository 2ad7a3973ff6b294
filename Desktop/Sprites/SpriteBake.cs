using System.Diagnostics;
using System.Text.RegularExpressions;
using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// Rasterizes every sprite of the game into a cache folder at build time, so a player's very first
/// start reads pixels instead of waiting for the SVG library. Entries already in the folder that
/// still match their art are kept; entries nothing names any more are removed. Needs no display.
/// </summary>
internal static partial class SpriteBake
{
    public sealed record Result(int Sprites, int Drawn, int Failed, int Removed, bool Written);

    /// <summary>Bakes the sprites under <paramref name="resourcesRoot"/>/Sprite into <paramref name="folder"/>.</summary>
    public static Result Bake(string folder, string resourcesRoot, Func<(string, int)> svgFont, Log log)
    {
        string root = Path.GetFullPath(resourcesRoot);
        var cache = new SpriteCache(folder, log, compression: System.IO.Compression.CompressionLevel.SmallestSize);
        var source = new SpriteSource(log, svgFont, cache);
        var sprites = Find(root);
        var keys = new string[sprites.Count];
        int failed = 0;
        Parallel.For(0, sprites.Count, i =>
        {
            var (file, path) = sprites[i];
            if (source.Load(file, path, out keys[i]) == null)
            {
                keys[i] = null;
                Interlocked.Increment(ref failed);
            }
        });
        if (cache.Broken) return new Result(sprites.Count, cache.Writes, failed, 0, false);
        Directory.CreateDirectory(folder);

        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var k in keys) if (k != null) kept.Add(SpriteCache.EntryName(k));
        int removed = 0;
        foreach (var f in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(f);
            // Only what looks like ours: a folder named by mistake keeps its other files.
            if (!OwnFile().IsMatch(name) || kept.Contains(name)) continue;
            try { File.Delete(f); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"{f} could not be removed: {e.Message}"); }
        }
        return new Result(sprites.Count, cache.Writes, failed, removed, true);
    }

    /// <summary>The sprite files the runtime would read, with their resource paths ("Sprite/...", no extension).</summary>
    public static List<(string File, string Path)> Find(string resourcesRoot)
    {
        var list = new List<(string, string)>();
        string dir = Path.Combine(resourcesRoot, "Sprite");
        if (!Directory.Exists(dir)) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // In the runtime's order of preference, so a name with both an SVG and a PNG bakes the SVG.
        foreach (var ext in SpriteSource.Extensions)
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*" + ext, SearchOption.AllDirectories))
            {
                if (!file.EndsWith(ext, StringComparison.Ordinal)) continue;
                string rel = Path.GetRelativePath(resourcesRoot, file).Replace('\\', '/');
                string path = rel[..^ext.Length];
                if (seen.Add(path)) list.Add((file, path));
            }
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item2, b.Item2));
        return list;
    }

    /// <summary>The command-line bake: the game's sprites, drawn with the font the game would pick.</summary>
    public static int Run(HostOptions options)
    {
        var clock = Stopwatch.StartNew();
        var log = new Log(new LockedSink(new ConsoleLogSink()));
        string folder = Path.GetFullPath(options.BakeDir);
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        var fonts = new Lazy<Text.FontSelection>(() => Text.FontLocator.Locate(options.FontFile), LazyThreadSafetyMode.ExecutionAndPublication);
        Result r;
        try
        {
            r = Bake(folder, resources, () =>
            {
                if (fonts.Value.Warning != null) log.Warning(fonts.Value.Warning);
                return fonts.Value.SvgFace();
            }, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: --bake-sprites {options.BakeDir}: {e.Message}");
            return HostProgram.ExitCrash;
        }
        if (!r.Written)
        {
            Console.Error.WriteLine($"error: --bake-sprites {options.BakeDir}: the sprites could not be written there (see above)");
            return HostProgram.ExitCrash;
        }
        Console.Out.WriteLine($"baked {r.Sprites - r.Failed} sprites into {folder}: {r.Drawn} drawn, {r.Sprites - r.Failed - r.Drawn} unchanged, " +
                              $"{r.Removed} old entries removed" + (r.Failed > 0 ? $", {r.Failed} could not be read" : "") +
                              $" ({clock.ElapsedMilliseconds} ms)");
        return HostProgram.ExitOk;
    }

    // Names of older formats too, so a bake clears them away.
    [GeneratedRegex(@"^[0-9a-f]{32}([0-9a-f]{8})?\.sprite(\..*\.tmp)?$")]
    private static partial Regex OwnFile();
}
