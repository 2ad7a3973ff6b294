using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// Where a sprite's pixels come from: the <see cref="SpriteCache"/> when it holds them, else the
/// image file, rasterized and then cached. The runtime's content keeps sprites in the cache's
/// packed form (<see cref="UseFor"/>); the build-time bake fills the same entries.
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
    private readonly Log _log;

    /// <param name="svgFont">The face for text inside SVGs; asked for only once a sprite with text needs it.</param>
    /// <param name="cache">May be null (no caching).</param>
    public SpriteSource(Log log, Func<(string, int)> svgFont, SpriteCache cache)
    {
        _cache = cache;
        _log = log;
        _face = new Lazy<(string, int)>(svgFont, LazyThreadSafetyMode.ExecutionAndPublication);
        _plain = new SpriteRasterizer(log);
        _withFont = new Lazy<SpriteRasterizer>(() => new SpriteRasterizer(log, _face.Value.File, _face.Value.Index), LazyThreadSafetyMode.ExecutionAndPublication);
        _fontIdentity = new Lazy<string>(() => SpriteCache.FontIdentity(_face.Value.File, _face.Value.Index), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Sprite Load(string file, string path) => Load(file, path, out _);

    /// <summary>As <see cref="Load(string,string)"/>, also naming the cache entry (null when the file could not be read).</summary>
    public Sprite Load(string file, string path, out string key) => Find(file, path, out key);

    /// <summary>
    /// The runtime's sprites come from here, kept packed while their scenes are near. With
    /// <paramref name="forDrawing"/> their GPU pixels are made on the unpacking workers too, so a
    /// switch's first frame only hands them over.
    /// </summary>
    public void UseFor(Runtime runtime, int workers, bool forDrawing = false) =>
        runtime.Content.UsePacking(Pack, forDrawing ? UnpackForDrawing : Unpack, workers);

    private Sprite UnpackForDrawing(byte[] packed, string file, string path)
    {
        var sprite = Unpack(packed, file, path);
        if (sprite != null) Rendering.TextureCache.Prepare(sprite.Texture);
        return sprite;
    }

    /// <summary>
    /// A sprite file's packed form: its cache entry, read, or else drawn now and written (null when
    /// the file cannot be read, which the drawing reports).
    /// </summary>
    public byte[] Pack(string file, string path)
    {
        byte[] entry = null;
        string key = _cache != null ? KeyFor(file, out _) : null;
        if (key != null) entry = _cache.Fetch(key);
        if (entry != null) return entry;
        var sprite = Rasterize(file, path, file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase));
        if (sprite == null) return null;
        if (_cache == null) return SpriteCache.Pack(sprite, System.IO.Compression.CompressionLevel.Fastest);
        entry = _cache.Pack(sprite);
        if (key != null) _cache.Store(key, entry);
        return entry;
    }

    /// <summary>The sprite in a packed form made by <see cref="Pack"/>; damaged, it is drawn from its file instead.</summary>
    public Sprite Unpack(byte[] packed, string file, string path)
    {
        return SpriteCache.Unpack(packed, path, _log) ?? Rasterize(file, path, file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase));
    }

    // The entry name for a sprite file, null when it cannot be read.
    private string KeyFor(string file, out bool svg)
    {
        svg = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
        byte[] image, meta = null;
        try
        {
            image = File.ReadAllBytes(file);
            string metaFile = Path.Combine(Path.GetDirectoryName(file) ?? "", Path.GetFileNameWithoutExtension(file) + ".meta.json");
            if (File.Exists(metaFile)) meta = File.ReadAllBytes(metaFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Only text makes the pixels depend on the font: other sprites need not wait for the lookup.
        string font = svg && SpriteCache.HasText(image) ? _fontIdentity.Value : null;
        return SpriteCache.Key(image, meta, meta != null, font);
    }

    private Sprite Find(string file, string path, out string key)
    {
        key = null;
        bool svg = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
        if (_cache == null) return Rasterize(file, path, svg);
        key = KeyFor(file, out _);
        // An unreadable file: the drawing reports what is wrong with it.
        if (key == null) return Rasterize(file, path, svg);
        var sprite = _cache.TryLoad(key, path);
        if (sprite != null) return sprite;
        sprite = Rasterize(file, path, svg);
        if (sprite != null) _cache.Store(key, sprite);
        return sprite;
    }

    private Sprite Rasterize(string file, string path, bool svg) =>
        (svg ? _withFont.Value : _plain).Load(file, path);
}
