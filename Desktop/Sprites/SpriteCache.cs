using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Haoli.Engine;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// Rasterized sprites kept on disk, so a start reads pixels instead of drawing every SVG again.
/// Entries are looked for first in the folder baked into the build (next to the executable, read
/// only), then in the data folder, where sprites drawn at run time are written. An entry is named
/// by a hash of everything that decides its pixels: the image file, its ".meta.json" and, for SVGs
/// with text, the font that draws it, so art changed after the bake simply finds no entry. A
/// missing, unreadable or damaged entry is a miss: the sprite is rasterized and written to the data
/// folder (a damaged entry there is replaced; the baked folder is never touched). The pixels are
/// stored compressed (flat-coloured art shrinks to a few percent), and the compressed stream's own
/// checksum tells a damaged entry. An entry's bytes are also the packed form a sprite is kept in
/// while its scene is near (<see cref="Fetch"/>, <see cref="Unpack"/>).
/// Safe to use from several threads at once.
/// </summary>
public sealed class SpriteCache
{
    // Bumped whenever the file layout or the rasterizer's output changes.
    private const int FormatVersion = 4;
    private const uint Magic = 0x43534C48; // "HLSC"
    // magic, version, width, height, pixels per unit, pivot x and y, compressed length, a hash of
    // the compressed pixels (so an entry is known sound before it is unpacked), and a checksum of those
    private const int HeaderBytes = 11 * 4;
    private const int SumAt = 10 * 4;
    private const long MaxPixelBytes = 256L * 1024 * 1024;

    private readonly string _folder;
    private readonly string _shipped;
    private readonly Log _log;
    private readonly CompressionLevel _compression;
    private bool _broken;

    /// <summary>Where a build keeps its baked sprites: next to the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "SpriteCache");

    /// <param name="folder">Where entries are written; made when the first one is.</param>
    /// <param name="shipped">A read-only folder of baked entries, looked in first; null or absent for none.</param>
    /// <param name="compression">Quick for entries written while playing; the bake can afford the smallest.</param>
    public SpriteCache(string folder, Log log, string shipped = null, CompressionLevel compression = CompressionLevel.Fastest)
    {
        _folder = folder;
        _log = log;
        _compression = compression;
        // Looked at once: a build without a bake pays nothing per sprite.
        _shipped = shipped != null && Directory.Exists(shipped) ? shipped : null;
    }

    public string Folder => _folder;

    /// <summary>Entries read (hits, of which <see cref="ShippedHits"/> from the baked folder) and written (misses) so far.</summary>
    public int Hits => _hits;
    public int ShippedHits => _shippedHits;
    public int Writes => _writes;
    /// <summary>True once an entry could not be written (the folder is not writable).</summary>
    public bool Broken => _broken;
    private int _hits, _shippedHits, _writes;

    /// <summary>The file name of the entry for <paramref name="key"/>.</summary>
    public static string EntryName(string key) => key + EntryExtension;
    public const string EntryExtension = ".sprite";

    /// <summary>True when the SVG draws text, so its pixels depend on the font.</summary>
    public static bool HasText(ReadOnlySpan<byte> svg) => svg.IndexOf("<text"u8) >= 0;

    /// <summary>
    /// The entry name for an image file's bytes, its meta file's bytes (null without one) and the
    /// font's identity (null when the image draws no text).
    /// </summary>
    public static string Key(ReadOnlySpan<byte> image, ReadOnlySpan<byte> meta, bool hasMeta, string font)
    {
        var h = ContentHash.Start();
        h.Append(FormatVersion);
        h.Append(image);
        h.Append(hasMeta ? 1 : 0);
        h.Append(meta);
        h.Append(Encoding.UTF8.GetBytes(font ?? "\0"));
        return h.ToHex();
    }

    /// <summary>
    /// A font file's identity for <see cref="Key"/>: its name, which face, its size and age. Not where it
    /// lies: a release carries its copy of the face the sprites were baked with, in another folder.
    /// </summary>
    public static string FontIdentity(string file, int index)
    {
        if (string.IsNullOrEmpty(file)) return "none";
        try
        {
            var info = new FileInfo(file);
            // Whole seconds: archives keep a file's age no finer.
            return info.Exists ? $"{info.Name}#{index}#{info.Length}#{new DateTimeOffset(info.LastWriteTimeUtc).ToUnixTimeSeconds()}" : "none";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "none";
        }
    }

    private string EntryPath(string key) => Path.Combine(_folder, EntryName(key));

    /// <summary>The cached sprite for <paramref name="key"/>, named after <paramref name="path"/>; null on a miss.</summary>
    public Sprite TryLoad(string key, string path)
    {
        var entry = Fetch(key);
        return entry == null ? null : Unpack(entry, path, _log);
    }

    /// <summary>
    /// The entry's bytes for <paramref name="key"/> (its header checked, the pixels still packed),
    /// from the baked folder or else the data folder; null on a miss.
    /// </summary>
    public byte[] Fetch(string key)
    {
        if (_shipped != null)
        {
            var baked = ReadEntry(Path.Combine(_shipped, EntryName(key)), owned: false);
            if (baked != null)
            {
                Interlocked.Increment(ref _shippedHits);
                Interlocked.Increment(ref _hits);
                return baked;
            }
        }
        var own = ReadEntry(EntryPath(key), owned: true);
        if (own != null) Interlocked.Increment(ref _hits);
        return own;
    }

    // An owned entry that is damaged is deleted (it is rewritten); one in the baked folder is left alone.
    private byte[] ReadEntry(string file, bool owned)
    {
        // Most misses are entries never written: a look is cheaper than a thrown exception.
        if (!File.Exists(file)) return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            string problem = HeaderProblem(bytes);
            return problem == null ? bytes : Damaged(file, problem, owned);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"Sprite cache entry {file} could not be read ({e.Message}); drawing the sprite again.");
            return null;
        }
    }

    // The one check of the format's header; null when it is sound.
    private static string HeaderProblem(byte[] bytes)
    {
        var head = bytes.AsSpan(0, Math.Min(bytes.Length, HeaderBytes));
        if (head.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic
            || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != FormatVersion)
            return "unknown format";
        int w = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        float ppu = BinaryPrimitives.ReadSingleLittleEndian(head[16..]);
        float px = BinaryPrimitives.ReadSingleLittleEndian(head[20..]);
        float py = BinaryPrimitives.ReadSingleLittleEndian(head[24..]);
        int packed = BinaryPrimitives.ReadInt32LittleEndian(head[28..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head[SumAt..]) != HeaderSum(head[..SumAt])) return "header checksum";
        if (w <= 0 || h <= 0 || (long)w * h * 4 > MaxPixelBytes || packed != bytes.Length - HeaderBytes
            || !(ppu > 0) || !float.IsFinite(ppu) || !float.IsFinite(px) || !float.IsFinite(py))
            return "bad size or fields";
        if (BinaryPrimitives.ReadUInt64LittleEndian(head[32..]) != PackedHash(bytes)) return "pixels changed";
        return null;
    }

    /// <summary>
    /// The sprite held in an entry's bytes, decoded straight into its texture, named after
    /// <paramref name="path"/>; null (and a note in the log) when the bytes are damaged.
    /// </summary>
    public static Sprite Unpack(byte[] entry, string path, Log log)
    {
        string problem = HeaderProblem(entry);
        if (problem == null)
        {
            var head = entry.AsSpan(0, HeaderBytes);
            int w = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            int h = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
            float ppu = BinaryPrimitives.ReadSingleLittleEndian(head[16..]);
            var pivot = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(head[20..]), BinaryPrimitives.ReadSingleLittleEndian(head[24..]));
            try
            {
                var texture = new Texture(w, h, path);
                using (var z = new ZLibStream(new MemoryStream(entry, HeaderBytes, entry.Length - HeaderBytes, writable: false), CompressionMode.Decompress))
                {
                    z.ReadExactly(texture.Pixels);
                    // Reading on to the end makes the stream check its checksum; nothing may follow.
                    if (z.ReadByte() != -1) problem = "more pixels than its size";
                }
                if (problem == null)
                {
                    texture.Apply();
                    return new Sprite(texture, new RectInt(0, 0, w, h), pivot, ppu, path[(path.LastIndexOf('/') + 1)..]);
                }
            }
            catch (EndOfStreamException) { problem = "cut short"; }
            catch (InvalidDataException e) { problem = e.Message; }
        }
        log.Info($"The packed sprite {path} is damaged ({problem}); drawing it again.");
        return null;
    }

    private static ulong PackedHash(byte[] entry)
    {
        var h = ContentHash.Start();
        h.Append(entry.AsSpan(HeaderBytes));
        return h.ToUInt64();
    }

    // FNV-1a over the header's fields: enough to tell a damaged pivot or size from a good one.
    private static uint HeaderSum(ReadOnlySpan<byte> fields)
    {
        uint h = 2166136261;
        foreach (byte b in fields) h = (h ^ b) * 16777619;
        return h;
    }

    private byte[] Damaged(string file, string why, bool owned)
    {
        _log.Info($"Sprite cache entry {file} is damaged ({why}); drawing the sprite again.");
        if (!owned) return null;
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The entry's bytes for a sprite (null for one cut from a larger texture, which is not cached).</summary>
    public byte[] Pack(Sprite sprite) => Pack(sprite, _compression);

    public static byte[] Pack(Sprite sprite, CompressionLevel compression)
    {
        var t = sprite?.Texture;
        if (t is not { HasPixels: true } || sprite.Rect != new RectInt(0, 0, t.Width, t.Height)) return null;
        using var packed = new MemoryStream(t.Pixels.Length / 8 + 256);
        packed.Write(new byte[HeaderBytes]);
        using (var z = new ZLibStream(packed, compression, leaveOpen: true)) z.Write(t.Pixels);
        var bytes = packed.ToArray();
        var head = bytes.AsSpan(0, HeaderBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], t.Width);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], t.Height);
        BinaryPrimitives.WriteSingleLittleEndian(head[16..], sprite.PixelsPerUnit);
        BinaryPrimitives.WriteSingleLittleEndian(head[20..], sprite.Pivot.X);
        BinaryPrimitives.WriteSingleLittleEndian(head[24..], sprite.Pivot.Y);
        BinaryPrimitives.WriteInt32LittleEndian(head[28..], bytes.Length - HeaderBytes);
        BinaryPrimitives.WriteUInt64LittleEndian(head[32..], PackedHash(bytes));
        BinaryPrimitives.WriteUInt32LittleEndian(head[SumAt..], HeaderSum(head[..SumAt]));
        return bytes;
    }

    /// <summary>Writes the entry (whole or not at all). Failures only cost the next start its head start.</summary>
    public void Store(string key, Sprite sprite)
    {
        if (_broken) return;
        var entry = Pack(sprite);
        if (entry != null) Store(key, entry);
    }

    /// <summary>Writes an entry's bytes made by <see cref="Pack(Sprite)"/>.</summary>
    public void Store(string key, byte[] entry)
    {
        if (_broken || entry == null) return;
        string file = EntryPath(key);
        string tmp = file + "." + Environment.CurrentManagedThreadId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
                stream.Write(entry);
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
