using System.Text.Json;
using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// Start-up help: the sprites a scene names (directly, through the templates it places, or through
/// animation controllers) are loaded in parallel from the moment the game starts, while the
/// runtime is built and its document read, instead of one after another as the document asks for
/// them. Every sprite, prefetched or not, comes from the <see cref="SpriteCache"/> when it holds
/// the sprite, and is rasterized (and cached) otherwise.
/// </summary>
internal sealed class SpritePrefetch
{
    private static readonly string[] SpriteExtensions = SpriteSource.Extensions;
    private static readonly string[] JsonExtension = [".json"];
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _resources;
    private readonly SpriteSource _loader;
    private readonly Task<Dictionary<string, Task<Sprite>>> _started;
    // Emptied only by the thread that runs the runtime, once attached.
    private Dictionary<string, Task<Sprite>> _jobs;

    /// <summary>
    /// Starts loading the sprites of scene document <paramref name="sceneFile"/> (resource paths under
    /// <paramref name="resourcesRoot"/>) on workers. <paramref name="svgFont"/> names the font for
    /// text inside SVG files; it is asked for (and may wait for the font lookup) only once a sprite
    /// with text needs it. <paramref name="cache"/> may be null (no caching).
    /// </summary>
    public SpritePrefetch(string sceneFile, string resourcesRoot, Log log, Func<(string File, int Index)> svgFont, SpriteCache cache)
    {
        _resources = Path.GetFullPath(resourcesRoot);
        _loader = new SpriteSource(log, svgFont, cache);
        _started = Task.Run(() =>
        {
            var sprites = new HashSet<string>(StringComparer.Ordinal);
            Collect(sceneFile, sprites, new HashSet<string>(StringComparer.Ordinal));
            var jobs = new Dictionary<string, Task<Sprite>>(StringComparer.Ordinal);
            foreach (var path in sprites)
            {
                var file = FindFile(path, SpriteExtensions);
                if (file != null) jobs[path] = Task.Run(() =>
                {
                    StartupTrace.Mark("sprite begins " + path);
                    var sprite = _loader.Load(file, path);
                    StartupTrace.Mark("sprite done " + path);
                    return sprite;
                });
            }
            return jobs;
        });
    }

    /// <summary>
    /// Takes over the runtime's sprite loading: sprites started here are handed over when asked
    /// for, the rest load on demand. Returns how many sprites were started.
    /// </summary>
    public int Attach(Runtime runtime)
    {
        _jobs = _started.GetAwaiter().GetResult();
        // Started for another folder than the runtime reads: those sprites are not the ones it wants.
        if (!string.Equals(runtime.Resources.Root, _resources, StringComparison.Ordinal)) _jobs.Clear();
        runtime.Resources.Register(SpriteExtensions, (file, path) =>
            _jobs.Remove(path, out var job) ? job.GetAwaiter().GetResult() : _loader.Load(file, path));
        return _jobs.Count;
    }

    // The runtime's own rule for resource paths: plain relative paths inside the folder.
    private string FindFile(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains("..")) return null;
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(_resources, path + ext));
            if (!full.StartsWith(_resources + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private void Collect(string file, HashSet<string> sprites, HashSet<string> documents)
    {
        if (file == null || !documents.Add(file) || !File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), Options);
            Walk(doc.RootElement, sprites, documents);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // The real load reports a broken document; prefetching just skips it.
        }
    }

    private void Walk(JsonElement e, HashSet<string> sprites, HashSet<string> documents)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(p.Value, sprites, documents);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, sprites, documents);
                break;
            case JsonValueKind.String:
                var s = e.GetString();
                if (s.StartsWith("Sprite/", StringComparison.Ordinal)) sprites.Add(s);
                else if (s.StartsWith("Prefabs/", StringComparison.Ordinal) || s.StartsWith("Anim/", StringComparison.Ordinal))
                    Collect(FindFile(s, JsonExtension), sprites, documents);
                break;
        }
    }
}
