using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Haoli.Desktop.Rendering;
using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// Loads sprites before they are asked for, on workers: the first scene's from the moment the game
/// starts (while the runtime is built and the window opens), and later the sprites of the scenes
/// the player can go to next (<see cref="Neighbours"/>) while the current one runs, so a scene
/// switch finds its sprites ready: loaded, and uploaded to the GPU a few a frame
/// (<see cref="UploadAhead"/>) while the current scene runs. The labels' texts those scenes' documents
/// give are handed out too (<see cref="TryTakeText"/>), so their glyphs can be drawn ahead. A scene's sprites are the ones its document
/// names directly, through the templates it places, or through animation controllers. Every
/// sprite, fetched ahead or not, comes from the <see cref="SpriteCache"/> when it holds the
/// sprite, and is rasterized (and cached) otherwise.
/// </summary>
internal sealed class SpritePrefetch
{
    private static readonly string[] SpriteExtensions = SpriteSource.Extensions;
    private static readonly string[] JsonExtension = [".json"];
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The title's own way forward skips the build list: it can go straight to this scene.</summary>
    public const string TitleScene = "Start", TitleShortcut = "Office";

    private readonly string _resources;
    private readonly SpriteSource _loader;
    private readonly Task _first;
    private readonly Log _log;
    // Guarded by itself: filled by workers, emptied by the thread that runs the runtime.
    private readonly Dictionary<string, Task<Sprite>> _jobs = new(StringComparer.Ordinal);
    // Paths already started or handed to the runtime (which keeps what it loaded): never fetched twice.
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    // Label texts (and sizes in reference units) of the scenes looked ahead to, not drawn yet.
    private readonly ConcurrentQueue<(string Text, float Size)> _texts = new();
    // Texts already handed out: each is drawn ahead once.
    private readonly HashSet<(string, float)> _textsSeen = new();
    // Sprites fetched ahead, loaded and not uploaded yet.
    private readonly ConcurrentQueue<(string Path, Task<Sprite> Job)> _loaded = new();
    private Task _ahead = Task.CompletedTask;
    private bool _attached;

    /// <summary>
    /// Starts loading the sprites of scene document <paramref name="sceneFile"/> (resource paths under
    /// <paramref name="resourcesRoot"/>) on workers. <paramref name="svgFont"/> names the font for
    /// text inside SVG files; it is asked for (and may wait for the font lookup) only once a sprite
    /// with text needs it. <paramref name="cache"/> may be null (no caching).
    /// </summary>
    public SpritePrefetch(string sceneFile, string resourcesRoot, Log log, Func<(string File, int Index)> svgFont, SpriteCache cache)
    {
        _resources = Path.GetFullPath(resourcesRoot);
        _log = log;
        _loader = new SpriteSource(log, svgFont, cache, forDrawing: true);
        _first = Task.Run(() => Start(Collect([sceneFile], null), keepOthers: true));
    }

    /// <summary>
    /// Takes over the runtime's sprite loading: sprites started here are handed over when asked
    /// for, the rest load on demand. Returns how many sprites were started.
    /// </summary>
    public int Attach(Runtime runtime)
    {
        _first.GetAwaiter().GetResult();
        lock (_jobs)
        {
            _attached = true;
            // Started for another folder than the runtime reads: those sprites are not the ones it wants.
            if (!string.Equals(runtime.Resources.Root, _resources, StringComparison.Ordinal)) _jobs.Clear();
        }
        runtime.Resources.Register(SpriteExtensions, (file, path) =>
        {
            Task<Sprite> job;
            lock (_jobs)
            {
                _seen.Add(path);
                if (!_jobs.Remove(path, out job)) job = null;
            }
            return job != null ? job.GetAwaiter().GetResult() : _loader.Load(file, path);
        });
        lock (_jobs) return _jobs.Count;
    }

    /// <summary>
    /// Starts loading the sprites of these scene documents (those not loaded or started already);
    /// sprites fetched ahead for other scenes and not taken are let go.
    /// </summary>
    public void Ahead(IReadOnlyList<string> sceneFiles)
    {
        // One look ahead at a time: the newest waits for the one before, so nothing is started twice.
        var before = _ahead;
        _ahead = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            try
            {
                var texts = new List<(string, float)>();
                Start(Collect(sceneFiles, texts), keepOthers: false);
                lock (_textsSeen)
                    foreach (var t in texts)
                        if (_textsSeen.Add(t)) _texts.Enqueue(t);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Info($"Sprites could not be fetched ahead: {e.Message}");
            }
        });
    }

    /// <summary>
    /// Uploads sprites fetched ahead that have loaded, on the thread that draws, for about
    /// <paramref name="budgetMs"/> (at least one), so the switch to their scene has nothing to upload.
    /// </summary>
    public int UploadAhead(TextureCache textures, double budgetMs)
    {
        long end = Stopwatch.GetTimestamp() + (long)(budgetMs * Stopwatch.Frequency / 1000);
        int uploaded = 0;
        while (_loaded.TryDequeue(out var next))
        {
            bool wanted;
            lock (_jobs) wanted = _jobs.TryGetValue(next.Path, out var job) && ReferenceEquals(job, next.Job);
            if (!wanted) continue; // let go, or taken by its scene already
            textures.Get(next.Job.Result.Texture);
            uploaded++;
            if (Stopwatch.GetTimestamp() >= end) break;
        }
        return uploaded;
    }

    /// <summary>A label text (with its font size in reference units) of a scene looked ahead to, not handed out before.</summary>
    public bool TryTakeText(out string text, out float size)
    {
        bool got = _texts.TryDequeue(out var t);
        (text, size) = t;
        return got;
    }

    /// <summary>Waits until every look ahead asked for so far has started its loads (tests).</summary>
    public void WaitAhead() => _ahead.GetAwaiter().GetResult();

    /// <summary>Sprites fetched ahead and not yet taken by the runtime.</summary>
    public int Waiting
    {
        get { lock (_jobs) return _jobs.Count; }
    }

    /// <summary>
    /// The scenes the player can reach from <paramref name="active"/>: the previous and the next one
    /// in the build list, and from the title its shortcut.
    /// </summary>
    public static List<string> Neighbours(IReadOnlyList<string> buildList, string active)
    {
        var list = new List<string>();
        int i = -1;
        for (int k = 0; k < buildList.Count; k++) if (buildList[k] == active) i = k;
        if (i > 0) list.Add(buildList[i - 1]);
        if (i >= 0 && i + 1 < buildList.Count) list.Add(buildList[i + 1]);
        if (active == TitleScene && !list.Contains(TitleShortcut)) list.Add(TitleShortcut);
        list.Remove(active);
        return list;
    }

    private void Start(HashSet<string> wanted, bool keepOthers)
    {
        lock (_jobs)
        {
            if (!keepOthers)
            {
                var drop = new List<string>();
                foreach (var path in _jobs.Keys) if (!wanted.Contains(path)) drop.Add(path);
                foreach (var path in drop)
                {
                    _jobs.Remove(path);
                    _seen.Remove(path);
                }
            }
            foreach (var path in wanted)
            {
                if (!_seen.Add(path)) continue;
                var file = FindFile(path, SpriteExtensions);
                if (file == null) continue;
                bool ahead = _attached;
                Task<Sprite> job = null;
                job = new Task<Sprite>(() =>
                {
                    if (!ahead) StartupTrace.Mark("sprite begins " + path);
                    var sprite = _loader.Load(file, path);
                    if (!ahead) StartupTrace.Mark("sprite done " + path);
                    // The first scene's sprites are drawn at once; the others wait for a quiet moment.
                    else if (sprite != null) _loaded.Enqueue((path, job));
                    return sprite;
                });
                _jobs[path] = job;
                job.Start();
            }
        }
    }

    // The sprites the documents name, and (when asked for) their labels' texts.
    private HashSet<string> Collect(IReadOnlyList<string> sceneFiles, List<(string, float)> texts)
    {
        var found = new Found { Texts = texts };
        foreach (var f in sceneFiles) Collect(f, found);
        return found.Sprites;
    }

    private sealed class Found
    {
        public readonly HashSet<string> Sprites = new(StringComparer.Ordinal);
        public readonly HashSet<string> Documents = new(StringComparer.Ordinal);
        public List<(string, float)> Texts;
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

    private void Collect(string file, Found found)
    {
        if (file == null || !found.Documents.Add(file) || !File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), Options);
            Walk(doc.RootElement, found);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // The real load reports a broken document; prefetching just skips it.
        }
    }

    private void Walk(JsonElement e, Found found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                string text = null;
                float size = DefaultFontSize;
                foreach (var p in e.EnumerateObject())
                {
                    if (found.Texts != null && Named(p.Name, "Text") && p.Value.ValueKind == JsonValueKind.String) text = p.Value.GetString();
                    else if (Named(p.Name, "FontSize") && p.Value.ValueKind == JsonValueKind.Number) size = p.Value.GetSingle();
                    Walk(p.Value, found);
                }
                if (!string.IsNullOrWhiteSpace(text)) found.Texts.Add((text, size));
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, found);
                break;
            case JsonValueKind.String:
                var s = e.GetString();
                if (s.StartsWith("Sprite/", StringComparison.Ordinal)) found.Sprites.Add(s);
                else if (s.StartsWith("Prefabs/", StringComparison.Ordinal) || s.StartsWith("Anim/", StringComparison.Ordinal))
                    Collect(FindFile(s, JsonExtension), found);
                break;
        }
    }

    // A label's field as a document names it: "Text", or "Label.Text" in a template's settings.
    private static bool Named(string name, string field) =>
        name.Equals(field, StringComparison.OrdinalIgnoreCase)
        || name.EndsWith("." + field, StringComparison.OrdinalIgnoreCase);

    private static readonly float DefaultFontSize = new Label().FontSize;
}
