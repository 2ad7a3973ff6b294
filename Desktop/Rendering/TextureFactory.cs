using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Rendering;

/// <summary>Textures made from pixels at run time (there is no content pipeline).</summary>
public static class TextureFactory
{
    /// <summary>
    /// Uploads straight-alpha pixels, premultiplying them for the batch's blending.
    /// <paramref name="bottomRowFirst"/>: the runtime stores rows bottom-up (y up); the GPU wants top-down.
    /// </summary>
    public static Texture2D FromPixels(GraphicsDevice device, int width, int height, ReadOnlySpan<Color> pixels, bool bottomRowFirst)
    {
        var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        Upload(texture, pixels, bottomRowFirst, new Color[width * height]);
        return texture;
    }

    /// <summary>Re-uploads into an existing texture of the same size; <paramref name="scratch"/> avoids allocating.</summary>
    public static void Upload(Texture2D texture, ReadOnlySpan<Color> pixels, bool bottomRowFirst, Color[] scratch)
    {
        int w = texture.Width, h = texture.Height;
        if (pixels.Length < w * h) throw new ArgumentException($"need {w * h} pixels, got {pixels.Length}", nameof(pixels));
        if (scratch.Length < w * h) throw new ArgumentException("scratch buffer too small", nameof(scratch));
        for (int y = 0; y < h; y++)
        {
            int srcRow = (bottomRowFirst ? h - 1 - y : y) * w;
            int dstRow = y * w;
            for (int x = 0; x < w; x++) scratch[dstRow + x] = Premultiply(pixels[srcRow + x]);
        }
        texture.SetData(scratch, 0, w * h);
    }

    public static Texture2D Solid(GraphicsDevice device, int width, int height, Color straight)
    {
        var pixels = new Color[width * height];
        Array.Fill(pixels, straight);
        return FromPixels(device, width, height, pixels, false);
    }

    public static Color Premultiply(Color c)
    {
        if (c.A == 255) return c;
        int a = c.A;
        return new Color((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), (byte)a);
    }

    /// <summary>A straight-alpha colour in 0..1 floats (the runtime's colours) as a premultiplied vertex colour.</summary>
    public static Color Premultiply(float r, float g, float b, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        return new Color(Math.Clamp(r, 0f, 1f) * a, Math.Clamp(g, 0f, 1f) * a, Math.Clamp(b, 0f, 1f) * a, a);
    }
}
