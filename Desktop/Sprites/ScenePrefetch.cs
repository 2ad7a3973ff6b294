using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Haoli.Desktop.Rendering;
using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// Loads what a scene needs before it is asked for, on workers: the first scene's sprites and
/// sounds from the moment the game starts (while the runtime is built and the window opens), and
/// later those of the scenes the player can go to next (<see cref="Neighbours"/>) while the current
/// one runs, so a scene switch finds them ready. Sprites fetched ahead are also uploaded to the GPU
/// a few a frame (<see cref="UploadAhead"/>), and the labels' texts of those scenes are handed out
/// (<see cref="TryTakeText"/>) so their glyphs can be drawn ahead. What a scene needs is what its
/// document names, directly, through the templates it places, or through animation controllers.
/// Every sprite, fetched ahead or not, comes from the <see cref="SpriteCache"/> when it holds the
/// sprite, and is rasterized (and cached) otherwise; sounds (synthesized ones take tens of
/// milliseconds) load as the runtime would load them.
/// </summary>
internal sealed class ScenePrefetch
{
    private static readonly string[] SpriteExtensions = SpriteSource.Extensions;
    private static readonly string[] SoundExtensions = [".json", ".wav"];   // the runtime's order
    private static readonly string[] JsonExtension = [".json"];
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The title's own way forward skips the build list: it can go straight to this scene.</summary>
    public const string TitleScene = "Start", TitleShortcut = "Office";

    private readonly string _resources;
    private readonly SpriteSource _sprites;
    private readonly Task _first;
    private readonly Log _log;
    // Guarded by itself: filled by workers, emptied by the thread that runs the runtime. Keyed by
    // resource path ("Sprite/..." or "Sound/...").
    private readonly Dictionary<string, Task<object>> _jobs = new(StringComparer.Ordinal);
    // Paths already started or handed to the runtime (which keeps what it loaded): never fetched twice.
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    // Sprites fetched ahead, loaded and not uploaded yet.
    private readonly ConcurrentQueue<(string Path, Task<object> Job)> _loaded = new();
    // Sprites the runtime has taken, uploaded soon whether drawn yet or not: an animation's later
    // frames and what a scene shows later would otherwise be uploaded in the frame that first shows them.
    private readonly ConcurrentQueue<Sprite> _taken = new();
    // Label texts (and sizes in reference units) of the scenes looked ahead to, not handed out yet.
    private readonly ConcurrentQueue<(string Text, float Size)> _texts = new();
    private readonly HashSet<(string, float)> _textsSeen = new();
    private Task _ahead = Task.CompletedTask;
    private bool _attached;

    /// <summary>
    /// Starts loading what scene document <paramref name="sceneFile"/> needs (resource paths under
    /// <paramref name="resourcesRoot"/>) on workers. <paramref name="svgFont"/> names the font for
    /// text inside SVG files; it is asked for (and may wait for the font lookup) only once a sprite
    /// with text needs it. <paramref name="cache"/> may be null (no caching).
    /// </summary>
    public ScenePrefetch(string sceneFile, string resourcesRoot, Log log, Func<(string File, int Index)> svgFont, SpriteCache cache)
    {
        _resources = Path.GetFullPath(resourcesRoot);
        _log = log;
        _sprites = new SpriteSource(log, svgFont, cache, forDrawing: true);
        _first = Task.Run(() => Start(Collect([sceneFile], null), keepOthers: true));
    }

    /// <summary>
    /// Takes over the runtime's sprite and sound loading: what was started here is handed over when
    /// asked for, the rest loads on demand. Returns how many loads were started.
    /// </summary>
    public int Attach(Runtime runtime)
    {
        _first.GetAwaiter().GetResult();
        lock (_jobs)
        {
            _attached = true;
            // Started for another folder than the runtime reads: those are not the ones it wants.
            if (!string.Equals(runtime.Resources.Root, _resources, StringComparison.Ordinal)) _jobs.Clear();
        }
        runtime.Resources.Register(SpriteExtensions, (file, path) => Taken(Take(path, out object s) ? (Sprite)s : Counted(() => _sprites.Load(file, path))));
        runtime.Resources.Register(SoundExtensions, (file, path) => Take(path, out object c) ? (SoundClip)c : Counted(() => SoundClip.FromFile(file, path)));
        lock (_jobs) return _jobs.Count;
    }

    /// <summary>Loads begun so far, ahead or on demand (each resource is loaded once).</summary>
    public int Loads => _loads;
    private int _loads;

    private T Counted<T>(Func<T> load)
    {
        Interlocked.Increment(ref _loads);
        return load();
    }

    private Sprite Taken(Sprite sprite)
    {
        if (sprite != null) _taken.Enqueue(sprite);
        return sprite;
    }

    // A load started here, waited for (a failed one fails here as it would have failed anyway).
    private bool Take(string path, out object loaded)
    {
        Task<object> job;
        lock (_jobs)
        {
            _seen.Add(path);
            if (!_jobs.Remove(path, out job))
            {
                loaded = null;
                return false;
            }
        }
        loaded = job.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>
    /// Starts loading what these scene documents need (what is not loaded or started already);
    /// what was fetched ahead for other scenes and not taken is let go.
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
                _log.Info($"Scenes could not be loaded ahead: {e.Message}");
            }
        });
    }

    /// <summary>
    /// Uploads the running scene's sprites not drawn yet, then sprites fetched ahead that have loaded,
    /// on the thread that draws, for about <paramref name="budgetMs"/> (at least one), so no later
    /// frame and no switch to their scene has anything to upload. Returns how many were uploaded.
    /// </summary>
    public int UploadAhead(TextureCache textures, double budgetMs)
    {
        long end = Stopwatch.GetTimestamp() + (long)(budgetMs * Stopwatch.Frequency / 1000);
        int before = textures.Uploads;
        // Asking for a texture that is up already costs nothing and counts for nothing.
        while (_taken.TryDequeue(out var sprite))
        {
            textures.Get(sprite.Texture);
            if (Stopwatch.GetTimestamp() >= end) return textures.Uploads - before;
        }
        while (_loaded.TryDequeue(out var next))
        {
            bool wanted;
            lock (_jobs) wanted = _jobs.TryGetValue(next.Path, out var job) && ReferenceEquals(job, next.Job);
            if (!wanted) continue; // let go, or taken by its scene already
            textures.Get(((Sprite)next.Job.Result).Texture);
            if (Stopwatch.GetTimestamp() >= end) break;
        }
        return textures.Uploads - before;
    }

    /// <summary>A label text (with its font size in reference units) of a scene looked ahead to, not handed out before.</summary>
    public bool TryTakeText(out string text, out float size)
    {
        bool got = _texts.TryDequeue(out var t);
        (text, size) = t;
        return got;
    }

    /// <summary>True when everything looked ahead to is loaded, uploaded and its glyphs drawn: nothing more to do until the next scene.</summary>
    public bool Settled
    {
        get
        {
            if (!_ahead.IsCompleted || !_loaded.IsEmpty || !_taken.IsEmpty || !_texts.IsEmpty) return false;
            lock (_jobs)
                foreach (var job in _jobs.Values)
                    if (!job.IsCompleted) return false;
            return _loaded.IsEmpty;
        }
    }

    /// <summary>Waits until every look ahead asked for so far has started its loads (tests).</summary>
    public void WaitAhead() => _ahead.GetAwaiter().GetResult();

    /// <summary>Loads fetched ahead and not yet taken by the runtime.</summary>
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

    private void Start(Found wanted, bool keepOthers)
    {
        lock (_jobs)
        {
            if (!keepOthers)
            {
                var drop = new List<string>();
                foreach (var path in _jobs.Keys) if (!wanted.Sprites.Contains(path) && !wanted.Sounds.Contains(path)) drop.Add(path);
                foreach (var path in drop)
                {
                    _jobs.Remove(path);
                    _seen.Remove(path);
                }
            }
            bool ahead = _attached;
            foreach (var path in wanted.Sprites)
            {
                string file = _seen.Contains(path) ? null : FindFile(path, SpriteExtensions);
                if (file == null) continue;
                Run(path, job =>
                {
                    if (!ahead) StartupTrace.Mark("sprite begins " + path);
                    var sprite = _sprites.Load(file, path);
                    if (!ahead) StartupTrace.Mark("sprite done " + path);
                    // The first scene's sprites are drawn at once; the others wait for a quiet moment.
                    else if (sprite != null) _loaded.Enqueue((path, job));
                    return sprite;
                });
            }
            foreach (var path in wanted.Sounds)
            {
                string file = _seen.Contains(path) ? null : FindFile(path, SoundExtensions);
                if (file != null) Run(path, _ => SoundClip.FromFile(file, path));
            }
        }
    }

    // Under the lock: the job is known before it can finish.
    private void Run(string path, Func<Task<object>, object> load)
    {
        _seen.Add(path);
        Interlocked.Increment(ref _loads);
        Task<object> job = null;
        job = new Task<object>(() => load(job));
        _jobs[path] = job;
        job.Start(TaskScheduler.Default);
    }

    private sealed class Found
    {
        public readonly HashSet<string> Sprites = new(StringComparer.Ordinal);
        public readonly HashSet<string> Sounds = new(StringComparer.Ordinal);
        public readonly HashSet<string> Documents = new(StringComparer.Ordinal);
        public List<(string, float)> Texts;
    }

    // What the documents name, and (when asked for) their labels' texts.
    private Found Collect(IReadOnlyList<string> sceneFiles, List<(string, float)> texts)
    {
        var found = new Found { Texts = texts };
        foreach (var f in sceneFiles) Collect(f, found);
        return found;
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
                if (!string.IsNullOrWhiteSpace(text)) AddText(found.Texts, text, size);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, found);
                break;
            case JsonValueKind.String:
                var s = e.GetString();
                if (s.StartsWith("Sprite/", StringComparison.Ordinal)) found.Sprites.Add(s);
                else if (s.StartsWith("Sound/", StringComparison.Ordinal)) found.Sounds.Add(s);
                else if (s.StartsWith("Prefabs/", StringComparison.Ordinal) || s.StartsWith("Anim/", StringComparison.Ordinal))
                    Collect(FindFile(s, JsonExtension), found);
                break;
        }
    }

    // Long texts go in pieces: a piece's glyphs are drawn ahead in one go, and that must stay
    // short enough to fit in a frame's idle time.
    private const int TextPiece = 16;

    private static void AddText(List<(string, float)> texts, string text, float size)
    {
        for (int i = 0; i < text.Length;)
        {
            // A piece never ends inside a surrogate pair (a character outside the basic plane).
            int end = Math.Min(text.Length, i + TextPiece);
            if (end < text.Length && char.IsHighSurrogate(text[end - 1])) end++;
            texts.Add((text[i..end], size));
            i = end;
        }
    }

    // A label's field as a document names it: "Text", or "Label.Text" in a template's settings.
    private static bool Named(string name, string field) =>
        name.Equals(field, StringComparison.OrdinalIgnoreCase)
        || name.EndsWith("." + field, StringComparison.OrdinalIgnoreCase);

    private static readonly float DefaultFontSize = new Label().FontSize;
}
