using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Haoli.Desktop.Rendering;

/// <summary>
/// The GPU copies of the runtime's textures. Each runtime texture carries its copy in
/// <see cref="Haoli.Engine.Texture.HostData"/>; it is uploaded the first time it is drawn and again
/// whenever the texture's version moves on (pixels changed at run time). A texture loaded on a
/// worker can have its GPU pixels made there too (<see cref="Prepare"/>), so its upload only hands
/// them over (and lets them go). A texture whose pixels were let go after upload keeps its GPU
/// copy; its glow shape is read back from that copy once.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public WeakReference<Haoli.Engine.Texture> Owner;
        // White copy with the texture's alpha, made only for textures drawn with a glow.
        public Texture2D Silhouette;
        public int SilhouetteVersion;
    }

    // GPU pixels made ahead for one version of a texture; dropped once uploaded.
    private sealed class Prepared(XnaColor[] pixels, int version)
    {
        public readonly XnaColor[] Pixels = pixels;
        public readonly int Version = version;
    }

    private readonly GraphicsDevice _device;
    private readonly List<Entry> _entries = new();
    private XnaColor[] _scratch = Array.Empty<XnaColor>();

    public TextureCache(GraphicsDevice device) => _device = device;

    /// <summary>Uploads made so far (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// Makes the GPU form of a texture that nothing has drawn yet, on the calling thread (a loading
    /// worker); its first <see cref="Get"/> then only uploads it.
    /// </summary>
    public static void Prepare(Haoli.Engine.Texture texture)
    {
        if (texture.HostData != null || !texture.HasPixels) return;
        var pixels = new XnaColor[texture.Width * texture.Height];
        ToGpuPixels(texture, pixels, silhouette: false);
        texture.HostData = new Prepared(pixels, texture.Version);
    }

    public Texture2D Get(Haoli.Engine.Texture texture)
    {
        var prepared = texture.HostData as Prepared;
        var e = EntryFor(texture);
        // Without pixels there is nothing newer to upload (a fresh entry for one stays blank).
        if (e.Version != texture.Version && (texture.HasPixels || prepared != null))
        {
            if (prepared != null && prepared.Version == texture.Version) e.Gpu.SetData(prepared.Pixels);
            else
            {
                Fill(texture, silhouette: false);
                e.Gpu.SetData(_scratch, 0, texture.Width * texture.Height);
            }
            e.Version = texture.Version;
            Uploads++;
        }
        return e.Gpu;
    }

    /// <summary>True when the texture's pixels are on the GPU as they are now.</summary>
    public static bool IsUploaded(Haoli.Engine.Texture texture) =>
        texture.HostData is Entry { Gpu.IsDisposed: false } e && e.Version == texture.Version;

    /// <summary>Lets go of the scratch room uploads and read-backs use (it grows to the largest texture).</summary>
    public void TrimScratch() => _scratch = Array.Empty<XnaColor>();

    /// <summary>The texture's shape in white (premultiplied), for tinted glow passes.</summary>
    public Texture2D GetSilhouette(Haoli.Engine.Texture texture)
    {
        var e = EntryFor(texture);
        if (e.Silhouette == null || e.SilhouetteVersion != texture.Version)
        {
            e.Silhouette ??= new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            int n = texture.Width * texture.Height;
            if (texture.HasPixels) Fill(texture, silhouette: true);
            else
            {
                // The pixels went after upload: the shape comes from the GPU copy, once.
                if (_scratch.Length < n) _scratch = new XnaColor[n];
                Get(texture).GetData(_scratch, 0, n);
                var px = MemoryMarshal.Cast<XnaColor, uint>(_scratch.AsSpan(0, n));
                for (int i = 0; i < px.Length; i++) px[i] = (px[i] >> 24) * 0x01010101u;
            }
            e.Silhouette.SetData(_scratch, 0, n);
            e.SilhouetteVersion = texture.Version;
        }
        return e.Silhouette;
    }

    private Entry EntryFor(Haoli.Engine.Texture texture)
    {
        if (texture.HostData is Entry e && e.Gpu != null && !e.Gpu.IsDisposed
            && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            return e;
        if (texture.HostData is Entry stale) Release(stale);
        e = new Entry
        {
            Gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color),
            Version = int.MinValue,
            Owner = new WeakReference<Haoli.Engine.Texture>(texture),
        };
        texture.HostData = e;
        _entries.Add(e);
        return e;
    }

    private void Fill(Haoli.Engine.Texture texture, bool silhouette)
    {
        int n = texture.Width * texture.Height;
        if (_scratch.Length < n) _scratch = new XnaColor[n];
        ToGpuPixels(texture, _scratch, silhouette);
    }

    /// <summary>
    /// Runtime pixels (straight RGBA, bottom row first) as GPU pixels (premultiplied, top row first);
    /// with <paramref name="silhouette"/>, white with the same alpha.
    /// </summary>
    public static void ToGpuPixels(Haoli.Engine.Texture texture, Span<XnaColor> into, bool silhouette)
    {
        int w = texture.Width, h = texture.Height;
        if (into.Length < w * h) throw new ArgumentException($"need room for {w * h} pixels", nameof(into));
        // Both sides are RGBA bytes, so on a little-endian machine a pixel is one uint with red
        // lowest and alpha highest; opaque pixels (most of them) are copied as they are.
        var src = MemoryMarshal.Cast<byte, uint>(texture.Pixels.AsSpan(0, w * h * 4));
        var dst = MemoryMarshal.Cast<XnaColor, uint>(into);
        for (int y = 0; y < h; y++)
        {
            var s = src.Slice((h - 1 - y) * w, w);
            var d = dst.Slice(y * w, w);
            if (silhouette)
            {
                for (int x = 0; x < s.Length; x++) d[x] = (s[x] >> 24) * 0x01010101u;
                continue;
            }
            for (int x = 0; x < s.Length; x++)
            {
                uint p = s[x];
                uint a = p >> 24;
                if (a == 255) d[x] = p;
                else if (a == 0) d[x] = 0;
                else
                {
                    uint r = ((p & 0xFF) * a + 127) / 255;
                    uint g = ((p >> 8 & 0xFF) * a + 127) / 255;
                    uint b = ((p >> 16 & 0xFF) * a + 127) / 255;
                    d[x] = r | g << 8 | b << 16 | a << 24;
                }
            }
        }
    }

    /// <summary>Number of GPU copies held.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// Frees the GPU copies of runtime textures that have been collected (textures made by the
    /// objects of a scene that is gone). Cheap enough to run now and then; allocates nothing.
    /// </summary>
    public void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner.TryGetTarget(out _)) continue;
            e.Gpu?.Dispose();
            e.Silhouette?.Dispose();
            _entries.RemoveAt(i);
        }
    }

    private void Release(Entry e)
    {
        e.Gpu?.Dispose();
        e.Silhouette?.Dispose();
        _entries.Remove(e);
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            e.Gpu?.Dispose();
            e.Silhouette?.Dispose();
        }
        _entries.Clear();
    }
}
