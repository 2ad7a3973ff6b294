namespace Haoli.Engine;

/// <summary>
/// RGBA pixels (8 bits a channel, row 0 at the bottom) that sprites are cut from. The host uploads
/// a texture to the GPU when <see cref="Version"/> changes. A loaded sprite's pixels may be let go
/// once uploaded (<see cref="ReleasePixels"/>): the GPU copy is all that is drawn.
/// </summary>
public sealed class Texture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width * Height * 4 bytes, RGBA, rows from the bottom up; null once released.</summary>
    public byte[] Pixels { get; private set; }
    public bool HasPixels => Pixels != null;
    public int Version { get; private set; }
    public string Name { get; set; }
    /// <summary>Host-side data (the uploaded GPU texture); the runtime never reads it.</summary>
    public object HostData { get; set; }

    public Texture(int width, int height, string name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Lets go of the pixels (the host has its copy); the texture can no longer be read or changed.</summary>
    public void ReleasePixels() => Pixels = null;

    // Out of range would silently land on a neighbouring row.
    int Index(int x, int y)
    {
        if (Pixels == null) throw new InvalidOperationException($"The pixels of texture {Name} were released after upload.");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        return (y * Width + x) * 4;
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the host uploads them again.</summary>
    public void Apply() => Version++;

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
