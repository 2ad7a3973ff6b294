/*
 * Turns an image file into a sprite: the pixels are decoded or rasterized by Skia, ToTexture
 * converts them to the engine's layout, and ReadMeta supplies scale and pivot from the sidecar.
 * The helpers report trouble by throwing, and Load is the one place that turns this into a warning
 * and null. Register connects Load to the resource store through a SpriteRasterizer, which holds
 * the log and the font for each call. ToTexture also serves PngImage, which has its own handling
 * of failures.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace Haoli.Engine;

/// <summary>
/// Loads sprites from .svg (rasterized at one pixel per SVG pixel) or .png files, with an optional
/// sidecar "&lt;name&gt;.meta.json" { "pixelsPerUnit": 50, "pivot": [0.5, 0] }; without one a sprite has
/// 100 pixels per unit and its pivot at the centre. Pixels come out as straight RGBA, rows bottom-up.
/// A file that cannot be read is a warning and gives no sprite.
/// </summary>
public static class SpriteLoader
{
    public const float DefaultPixelsPerUnit = 100f;
    /// <summary>
    /// The order is the priority: the store's file search takes the first extension that exists, so
    /// an .svg wins over a .png of the same name.
    /// </summary>
    static readonly string[] Extensions = { ".svg", ".png" };

    public static void Register(Runtime runtime, string svgFontFile = null, int svgFontIndex = 0)
    {
        // The one rasterizer is kept by the registered delegate, so the font file is opened once
        // and not for each sprite.
        var rasterizer = new SpriteRasterizer(runtime.Log, svgFontFile, svgFontIndex);
        runtime.Resources.Register(Extensions, rasterizer.Load);
    }

    internal static Sprite Load(string file, string path, Log log, SvgFont font = null)
    {
        try
        {
            var texture = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? RasterizeSvg(file, font) : DecodeImage(file);
            texture.Name = path;
            var (ppu, pivot) = ReadMeta(file);
            var name = path[(path.LastIndexOf('/') + 1)..];
            return new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), pivot, ppu, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bad sidecar ends here too, so it costs the whole sprite and does not fall back to
            // the default scale and pivot.
            log.Warning($"Sprite {path} could not be read: {e.Message}");
            return null;
        }
    }

    static Texture RasterizeSvg(string file, SvgFont font)
    {
        using var svg = new SKSvg();
        svg.Settings.EnableJavaScript = false;
        // The bundled Skia has no access to the system's fonts: text is drawn with the one we were given.
        if (font != null) svg.Settings.TypefaceProviders.Insert(0, font);
        var picture = svg.Load(file) ?? throw new InvalidDataException("not a readable SVG document");
        var rect = picture.CullRect;
        int w = (int)MathF.Ceiling(rect.Width), h = (int)MathF.Ceiling(rect.Height);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"the SVG has no size ({rect.Width}x{rect.Height})");
        // The product is taken as long because two large ints could overflow. The limit of
        // 67108864 pixels, 8192x8192 for example, means 256 MiB at 4 bytes each.
        if ((long)w * h > 64L * 1024 * 1024) throw new InvalidDataException($"the SVG is too large ({w}x{h})");
        // Skia draws onto premultiplied surfaces; ToTexture undoes the premultiplying afterwards.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The picture's bounds need not start at 0: with a left edge of -10 everything moves
            // 10 to the right, so nothing is cut off.
            canvas.Translate(-rect.Left, -rect.Top);
            canvas.DrawPicture(picture);
        }
        return ToTexture(bitmap);
    }

    static Texture DecodeImage(string file)
    {
        using var bitmap = SKBitmap.Decode(file) ?? throw new InvalidDataException("not a readable image");
        return ToTexture(bitmap);
    }

    // Skia keeps rows top-down and may hold premultiplied or other formats; textures are straight RGBA bottom-up.
    internal static Texture ToTexture(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height, row = w * 4;
        var texture = new Texture(w, h);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skia writes straight into the managed array through a raw pointer, so the array must
        // stay pinned until ReadPixels is done.
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels() ?? throw new InvalidDataException("image pixels unavailable");
            if (!pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), row)) throw new InvalidDataException("image pixels could not be converted");
        }
        finally { handle.Free(); }
        var px = texture.Pixels.AsSpan();
        var temp = new byte[row];
        // Rows are swapped in place from both ends inwards, through one spare row. With an odd
        // height the middle row stays where it is: for 3 rows only 0 and 2 change places.
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = px.Slice(top * row, row);
            var b = px.Slice(bottom * row, row);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
        // Applied only after the flip, when the pixels are in their final order.
        texture.Apply();
        return texture;
    }

    static (float ppu, Vector2 pivot) ReadMeta(string file)
    {
        float ppu = DefaultPixelsPerUnit;
        var pivot = new Vector2(0.5f, 0.5f);
        // The image's extension is dropped first: "button.svg" looks for "button.meta.json" beside
        // it, and so would "button.png".
        var meta = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileNameWithoutExtension(file) + ".meta.json");
        if (!File.Exists(meta)) return (ppu, pivot);
        using var doc = JsonDocument.Parse(File.ReadAllText(meta), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.TryGetProperty("pixelsPerUnit", out var p))
        {
            ppu = p.GetSingle();
            // Written as !(ppu > 0) so that NaN is refused as well as zero and negatives.
            if (!(ppu > 0) || !float.IsFinite(ppu)) throw new InvalidDataException($"{Path.GetFileName(meta)}: pixelsPerUnit must be positive");
        }
        if (root.TryGetProperty("pivot", out var v))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new InvalidDataException($"{Path.GetFileName(meta)}: pivot must be [x, y]");
            pivot = new Vector2(v[0].GetSingle(), v[1].GetSingle());
        }
        return (ppu, pivot);
    }
}
