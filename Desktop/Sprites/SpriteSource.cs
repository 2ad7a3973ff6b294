using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// Where a sprite's pixels come from: the <see cref="SpriteCache"/> when it holds them, else the
/// image file, rasterized and then cached. Shared by the start-up prefetch, the runtime's own
/// loading and the build-time bake, so all three name and fill entries the same way.
/// Safe to use from several threads at once.
/// </summary>
internal sealed class SpriteSource
{
    /// <summary>The sprite files the runtime reads, in the order it prefers them.</summary>
    public static readonly string[] Extensions = [".svg", ".png"];

    private readonly SpriteCache _cache;
    private readonly Lazy<(string File, int Index)> _face;
    private readonly SpriteRasterizer _plain;
    private readonly Lazy<SpriteRasterizer> _withFont;
    private readonly Lazy<string> _fontIdentity;
    private readonly bool _forDrawing;

    /// <param name="svgFont">The face for text inside SVGs; asked for only once a sprite with text needs it.</param>
    /// <param name="cache">May be null (no caching).</param>
    /// <param name="forDrawing">The sprites will be drawn: their GPU pixels are made on the loading thread too.</param>
    public SpriteSource(Log log, Func<(string, int)> svgFont, SpriteCache cache, bool forDrawing = false)
    {
        _cache = cache;
        _forDrawing = forDrawing;
        _face = new Lazy<(string, int)>(svgFont, LazyThreadSafetyMode.ExecutionAndPublication);
        _plain = new SpriteRasterizer(log);
        _withFont = new Lazy<SpriteRasterizer>(() => new SpriteRasterizer(log, _face.Value.File, _face.Value.Index), LazyThreadSafetyMode.ExecutionAndPublication);
        _fontIdentity = new Lazy<string>(() => SpriteCache.FontIdentity(_face.Value.File, _face.Value.Index), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Sprite Load(string file, string path) => Load(file, path, out _);

    /// <summary>As <see cref="Load(string,string)"/>, also naming the cache entry (null when the file could not be read).</summary>
    public Sprite Load(string file, string path, out string key)
    {
        var sprite = Find(file, path, out key);
        if (_forDrawing && sprite != null) Rendering.TextureCache.Prepare(sprite.Texture);
        return sprite;
    }

    private Sprite Find(string file, string path, out string key)
    {
        key = null;
        bool svg = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
        if (_cache == null) return Rasterize(file, path, svg);
        byte[] image, meta = null;
        try
        {
            image = File.ReadAllBytes(file);
            string metaFile = Path.Combine(Path.GetDirectoryName(file) ?? "", Path.GetFileNameWithoutExtension(file) + ".meta.json");
            if (File.Exists(metaFile)) meta = File.ReadAllBytes(metaFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Rasterize(file, path, svg); // which reports what is wrong with the file
        }
        // Only text makes the pixels depend on the font: other sprites need not wait for the lookup.
        string font = svg && SpriteCache.HasText(image) ? _fontIdentity.Value : null;
        key = SpriteCache.Key(image, meta, meta != null, font);
        var sprite = _cache.TryLoad(key, path);
        if (sprite != null) return sprite;
        sprite = Rasterize(file, path, svg);
        if (sprite != null) _cache.Store(key, sprite);
        return sprite;
    }

    private Sprite Rasterize(string file, string path, bool svg) =>
        (svg ? _withFont.Value : _plain).Load(file, path);
}
