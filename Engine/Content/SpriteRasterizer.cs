namespace Haoli.Engine;

/// <summary>
/// Turns a sprite file (.svg or .png) into a sprite exactly as the runtime's resource store does,
/// for hosts that load, cache or bake sprites themselves. Text inside SVGs is drawn with the face
/// given here; without one it is left out. Safe to share between threads.
/// </summary>
public sealed class SpriteRasterizer
{
    readonly Log _log;
    readonly SvgFont _font;

    /// <param name="svgFontFile">A font file (and face index, for collections) for text inside SVGs; null: none.</param>
    public SpriteRasterizer(Log log, string svgFontFile = null, int svgFontIndex = 0)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _font = SvgFont.Open(svgFontFile, svgFontIndex, log);
    }

    /// <summary>The sprite in <paramref name="file"/>, named by its resource <paramref name="path"/>; null (and a warning) when it cannot be read.</summary>
    public Sprite Load(string file, string path) => SpriteLoader.Load(file, path, _log, _font);
}
