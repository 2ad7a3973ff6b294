using System.Text.Json;
using Haoli.Engine;

namespace Haoli.Desktop;

/// <summary>
/// Start-up help: the sprites a scene names (directly, through the templates it places, or through
/// animation controllers) are rasterized in parallel while its document is read, instead of one
/// after another as the document asks for them. Sprites nobody prefetched load as usual.
/// </summary>
internal static class SpritePrefetch
{
    private static readonly string[] SpriteExtensions = [".svg", ".png"];
    private static readonly string[] JsonExtension = [".json"];
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Starts rasterizing and takes over the runtime's sprite loading; returns how many sprites were
    /// started. <paramref name="svgFont"/> names the font for text inside SVG files; it is asked
    /// for (and may wait for the font lookup) only once a sprite needs it, off the runtime's thread.
    /// </summary>
    public static int Start(Runtime runtime, string scene, Func<(string File, int Index)> svgFont)
    {
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        var documents = new HashSet<string>(StringComparer.Ordinal);
        Collect(runtime, runtime.Scenes.DocumentPath(scene), sprites, documents);

        var log = runtime.Log;
        var font = new Lazy<SvgFont>(() =>
        {
            var (file, index) = svgFont();
            return SvgFont.Open(file, index, log);
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        // Read and emptied only by the thread that runs the runtime.
        var jobs = new Dictionary<string, Task<Sprite>>(StringComparer.Ordinal);
        foreach (var path in sprites)
        {
            var file = runtime.Resources.FindFile(path, SpriteExtensions);
            if (file != null) jobs[path] = Task.Run(() => SpriteLoader.Load(file, path, log, font.Value));
        }
        runtime.Resources.Register(SpriteExtensions, (file, path) =>
            jobs.Remove(path, out var job) ? job.GetAwaiter().GetResult() : SpriteLoader.Load(file, path, log, font.Value));
        return jobs.Count;
    }

    private static void Collect(Runtime runtime, string file, HashSet<string> sprites, HashSet<string> documents)
    {
        if (file == null || !documents.Add(file) || !File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), Options);
            Walk(runtime, doc.RootElement, sprites, documents);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // The real load reports a broken document; prefetching just skips it.
        }
    }

    private static void Walk(Runtime runtime, JsonElement e, HashSet<string> sprites, HashSet<string> documents)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(runtime, p.Value, sprites, documents);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(runtime, x, sprites, documents);
                break;
            case JsonValueKind.String:
                var s = e.GetString();
                if (s.StartsWith("Sprite/", StringComparison.Ordinal)) sprites.Add(s);
                else if (s.StartsWith("Prefabs/", StringComparison.Ordinal) || s.StartsWith("Anim/", StringComparison.Ordinal))
                    Collect(runtime, runtime.Resources.FindFile(s, JsonExtension), sprites, documents);
                break;
        }
    }
}
