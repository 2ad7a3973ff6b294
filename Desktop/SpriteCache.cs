using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Haoli.Engine;

namespace Haoli.Desktop;

/// <summary>
/// Rasterized sprites kept on disk in the data folder, so a start after the first reads pixels
/// instead of drawing every SVG again. An entry is named by a hash of everything that decides its
/// pixels: the image file, its ".meta.json" and, for SVGs with text, the font that draws it. A
/// missing, unreadable or damaged entry is a miss: the sprite is rasterized and the entry rewritten.
/// Safe to use from several threads at once.
/// </summary>
public sealed class SpriteCache
{
    // Bumped whenever the file layout or the rasterizer's output changes.
    private const int FormatVersion = 1;
    private const uint Magic = 0x43534C48; // "HLSC"
    private const int HeaderBytes = 4 + 4 + 4 + 4 + 4 + 4 + 4 + 32;
    private const long MaxPixelBytes = 256L * 1024 * 1024;

    private readonly string _folder;
    private readonly Log _log;
    private bool _broken;

    /// <param name="folder">Where the entries live; made when the first one is written.</param>
    public SpriteCache(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    public string Folder => _folder;

    /// <summary>Entries read (hits) and written (misses) so far.</summary>
    public int Hits => _hits;
    public int Writes => _writes;
    private int _hits, _writes;

    /// <summary>True when the SVG draws text, so its pixels depend on the font.</summary>
    public static bool HasText(ReadOnlySpan<byte> svg) => svg.IndexOf("<text"u8) >= 0;

    /// <summary>
    /// The entry name for an image file's bytes, its meta file's bytes (null without one) and the
    /// font's identity (null when the image draws no text).
    /// </summary>
    public static string Key(ReadOnlySpan<byte> image, ReadOnlySpan<byte> meta, bool hasMeta, string font)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> n = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(n, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(n[4..], image.Length);
        h.AppendData(n);
        h.AppendData(image);
        BinaryPrimitives.WriteInt32LittleEndian(n, hasMeta ? meta.Length : -1);
        h.AppendData(n[..4]);
        if (hasMeta) h.AppendData(meta);
        h.AppendData(Encoding.UTF8.GetBytes(font ?? "\0"));
        return Convert.ToHexStringLower(h.GetHashAndReset(), 0, 20);
    }

    /// <summary>A font file's identity for <see cref="Key"/>: where it is, which face, its size and age.</summary>
    public static string FontIdentity(string file, int index)
    {
        if (string.IsNullOrEmpty(file)) return "none";
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? $"{info.FullName}#{index}#{info.Length}#{info.LastWriteTimeUtc.Ticks}" : "none";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "none";
        }
    }

    private string EntryPath(string key) => Path.Combine(_folder, key + ".sprite");

    /// <summary>The cached sprite for <paramref name="key"/>, named after <paramref name="path"/>; null on a miss.</summary>
    public Sprite TryLoad(string key, string path)
    {
        string file = EntryPath(key);
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> head = stackalloc byte[HeaderBytes];
            stream.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != FormatVersion)
                return Damaged(file, "unknown format");
            int w = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            int h = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
            float ppu = BinaryPrimitives.ReadSingleLittleEndian(head[16..]);
            float px = BinaryPrimitives.ReadSingleLittleEndian(head[20..]);
            float py = BinaryPrimitives.ReadSingleLittleEndian(head[24..]);
            var sum = head.Slice(28, 32);
            long bytes = (long)w * h * 4;
            if (w <= 0 || h <= 0 || bytes > MaxPixelBytes || stream.Length != HeaderBytes + bytes
                || !(ppu > 0) || !float.IsFinite(ppu) || !float.IsFinite(px) || !float.IsFinite(py))
                return Damaged(file, "bad size or fields");
            var texture = new Texture(w, h, path);
            stream.ReadExactly(texture.Pixels);
            Span<byte> actual = stackalloc byte[32];
            SHA256.HashData(texture.Pixels, actual);
            if (!actual.SequenceEqual(sum)) return Damaged(file, "pixels do not match their checksum");
            texture.Apply();
            Interlocked.Increment(ref _hits);
            return new Sprite(texture, new RectInt(0, 0, w, h), new Vector2(px, py), ppu, path[(path.LastIndexOf('/') + 1)..]);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (EndOfStreamException) { return Damaged(file, "cut short"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"Sprite cache entry {file} could not be read ({e.Message}); drawing the sprite again.");
            return null;
        }
    }

    private Sprite Damaged(string file, string why)
    {
        _log.Info($"Sprite cache entry {file} is damaged ({why}); drawing the sprite again.");
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Writes the entry (whole or not at all). Failures only cost the next start its head start.</summary>
    public void Store(string key, Sprite sprite)
    {
        var t = sprite?.Texture;
        if (_broken || t == null || sprite.Rect != new RectInt(0, 0, t.Width, t.Height)) return;
        string file = EntryPath(key);
        string tmp = file + "." + Environment.CurrentManagedThreadId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var head = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), t.Width);
            BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), t.Height);
            BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(16), sprite.PixelsPerUnit);
            BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(20), sprite.Pivot.X);
            BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(24), sprite.Pivot.Y);
            SHA256.HashData(t.Pixels, head.AsSpan(28, 32));
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(head);
                stream.Write(t.Pixels);
            }
            File.Move(tmp, file, overwrite: true);
            Interlocked.Increment(ref _writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (!_broken) _log.Info($"Sprites are not cached in {_folder}: {e.Message}");
            _broken = true;
        }
    }
}
