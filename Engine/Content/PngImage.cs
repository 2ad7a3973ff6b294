using System.Runtime.InteropServices;
using SkiaSharp;

namespace Haoli.Engine;

/// <summary>Textures to PNG files and back (pictures the game writes itself, such as a save's picture).</summary>
public static class PngImage
{
    /// <summary>The texture as PNG bytes, top row first as image files have it.</summary>
    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height, row = w * 4;
        var pixels = new byte[row * h];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(texture.Pixels, (h - 1 - y) * row, pixels, y * row, row);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), row);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("the picture could not be encoded");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>A texture from an image file's bytes; null when they are not a readable image.</summary>
    public static Texture Decode(byte[] data)
    {
        if (data == null || data.Length == 0) return null;
        try
        {
            using var bitmap = SKBitmap.Decode(data);
            return bitmap == null ? null : SpriteLoader.ToTexture(bitmap);
        }
        // The decoder refuses some damaged files by throwing rather than by giving nothing.
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException)
        {
            return null;
        }
    }
}
