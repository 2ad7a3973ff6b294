/*
 * Turns textures into PNG bytes and back, row by row, with zlib doing the compression. Encode
 * flips the rows and hands them to Write, which puts out the signature and three chunks, each
 * closed by a checksum. On the way in, DecodeInto walks the chunks, checks each checksum, gathers
 * palette and compressed bytes in pooled buffers, and at the end chunk passes them to Unfilter,
 * which inflates, undoes the row filters and fills the texture. Damaged or unsupported data comes
 * back as null or false. The only shared state is the checksum table, built once and then only
 * read.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haoli.Engine;

/// <summary>
/// PNG files written and read by the game itself (a save's picture, a screenshot). Writing uses
/// the quickest compression and no filters; reading takes any 8-bit, non-interlaced grey, RGB,
/// palette or RGBA file with any row filters, which covers every picture the game has written.
/// </summary>
public static class PngImage
{
    /// <summary>Larger is a damaged header, not a picture of ours.</summary>
    public const int MaxSide = 8192;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The texture as PNG bytes, top row first as image files have it.</summary>
    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height, row = w * 4;
        var pixels = new byte[row * h];
        // Textures hold the bottom row first, so the source row counts down: with h = 3, output
        // row 0 comes from texture row 2.
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(texture.Pixels, (h - 1 - y) * row, pixels, y * row, row);
        using var stream = new MemoryStream(row * h / 4 + 1024);
        Write(stream, w, h, pixels);
        return stream.ToArray();
    }

    /// <summary>Writes 8-bit RGBA pixels, top row first.</summary>
    public static void Write(Stream stream, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A longer buffer is accepted and its tail ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"need {width}x{height} RGBA pixels", nameof(rgba));
        stream.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, no interlace
        Chunk(stream, "IHDR"u8, header);

        int stride = width * 4;
        using var packed = new MemoryStream(stride * height / 4 + 1024);
        // The inner block must close before the buffer is read: disposing the zlib stream writes
        // its last bytes, and leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Index 0 stays zero because pixels are copied from index 1 on, so one buffer serves
            // all rows.
            var row = new byte[stride + 1]; // each row starts with its filter: none
            for (int y = 0; y < height; y++)
            {
                rgba.Slice(y * stride, stride).CopyTo(row.AsSpan(1));
                z.Write(row);
            }
        }
        // GetBuffer avoids a copy but can be longer than what was written, hence the cut to
        // Length.
        Chunk(stream, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(stream, "IEND"u8, []);
    }

    /// <summary>A texture from a PNG file's bytes; null when they are not a PNG this reader takes.</summary>
    public static Texture Decode(byte[] data)
    {
        // The size is checked before the texture is made, so a damaged header cannot ask for more
        // than MaxSide on either side.
        if (!TryReadSize(data, out int w, out int h)) return null;
        var texture = new Texture(w, h);
        return DecodeInto(data, texture) ? texture : null;
    }

    /// <summary>The picture's size from its header, without reading its pixels.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // 33 bytes is the signature (8) plus a whole header chunk: length 4, kind 4, body 13,
        // checksum 4. So the kind sits at 12, the width at 16 and the height at 20. The checksum
        // is not looked at here; DecodeInto does that.
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }

    /// <summary>
    /// Reads the picture into <paramref name="texture"/>'s pixels (and moves its version on) when
    /// the sizes match; false, with the pixels in an unknown state, when the file is damaged or of
    /// a kind this reader does not take. Lets a caller reuse one texture for many pictures.
    /// </summary>
    public static bool DecodeInto(ReadOnlySpan<byte> data, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // A wrong size is refused before any pixel is touched.
        if (!TryReadSize(data, out int w, out int h) || w != texture.Width || h != texture.Height) return false;

        byte depth = 0, colour = 0;
        int channels = 0, paletteSize = 0, packedLength = 0;
        byte[] palette = null, packed = null;
        try
        {
            int at = 8;
            bool ended = false;
            while (!ended)
            {
                // 12 is the least a chunk takes: length, kind and checksum around an empty body.
                if (at + 12 > data.Length) return false;
                int length = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
                // The limit is found by subtracting, since adding to a huge length could overflow.
                // With 100 bytes and a chunk at 33, the body may be at most 55.
                if (length < 0 || length > data.Length - at - 12) return false;
                var kind = data.Slice(at + 4, 4);
                var body = data.Slice(at + 8, length);
                // The checksum covers kind and body but not the length; feeding the first result
                // into the second call gives the same value as one run over both.
                uint crc = Crc(Crc(0xFFFFFFFFu, kind), body) ^ 0xFFFFFFFFu;
                if (crc != BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + length)..])) return false;
                at += 12 + length;

                if (kind.SequenceEqual("IHDR"u8))
                {
                    if (length != 13) return false;
                    depth = body[8];
                    colour = body[9];
                    // Only what a picture of ours can be: 8 bits, deflate, standard filters, no interlace.
                    if (depth != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0) return false;
                    // Bytes per pixel for each colour type; a palette picture has one, its index.
                    // Zero marks a type that is refused, and later also that no header was seen.
                    channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                    if (channels == 0) return false;
                }
                else if (kind.SequenceEqual("PLTE"u8))
                {
                    if (length % 3 != 0 || length > 768) return false;
                    palette ??= ArrayPool<byte>.Shared.Rent(256 * 4);
                    paletteSize = length / 3;
                    // All 256 entries are written because a rented array can hold old bytes. Alpha
                    // starts at 255, so entries without a transparency value stay opaque.
                    for (int i = 0; i < 256; i++)
                    {
                        bool has = i < paletteSize;
                        palette[i * 4] = has ? body[i * 3] : (byte)0;
                        palette[i * 4 + 1] = has ? body[i * 3 + 1] : (byte)0;
                        palette[i * 4 + 2] = has ? body[i * 3 + 2] : (byte)0;
                        palette[i * 4 + 3] = 255;
                    }
                }
                else if (kind.SequenceEqual("tRNS"u8) && colour == 3 && palette != null)
                {
                    // The chunk may list fewer values than there are colours; it counts only after
                    // the palette, whose filling would reset the alphas.
                    for (int i = 0; i < length && i < 256; i++) palette[i * 4 + 3] = body[i];
                }
                else if (kind.SequenceEqual("IDAT"u8))
                {
                    // The pixel chunks are pieces of one zlib stream, so they are joined before
                    // inflating. Doubling keeps copying rare: 60000 bytes held in a 65536 buffer
                    // plus 10000 more rents 131072.
                    if (packed == null || packedLength + length > packed.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(packedLength + length, packed == null ? 1 << 16 : packed.Length * 2));
                        if (packed != null)
                        {
                            Buffer.BlockCopy(packed, 0, bigger, 0, packedLength);
                            ArrayPool<byte>.Shared.Return(packed);
                        }
                        // The old buffer has gone back to the pool, so the variable must point at
                        // the new one or the finally block would return the old one twice.
                        packed = bigger;
                    }
                    body.CopyTo(packed.AsSpan(packedLength));
                    packedLength += length;
                }
                else if (kind.SequenceEqual("IEND"u8)) ended = true;
            }
            if (channels == 0 || packed == null || (colour == 3 && palette == null)) return false;
            return Unfilter(packed, packedLength, w, h, channels, colour, palette, paletteSize, texture);
        }
        catch (InvalidDataException)
        {
            return false; // the compressed rows are damaged
        }
        finally
        {
            if (packed != null) ArrayPool<byte>.Shared.Return(packed);
            if (palette != null) ArrayPool<byte>.Shared.Return(palette);
        }
    }

    private static bool Unfilter(byte[] packed, int packedLength, int w, int h, int channels, byte colour,
        byte[] palette, int paletteSize, Texture texture)
    {
        int stride = w * channels;
        var previous = ArrayPool<byte>.Shared.Rent(stride);
        var current = ArrayPool<byte>.Shared.Rent(stride + 1);
        try
        {
            // The first row has no row above, and the filters count it as zeros; a rented array
            // need not be clear.
            Array.Clear(previous, 0, stride);
            using var z = new ZLibStream(new MemoryStream(packed, 0, packedLength, writable: false), CompressionMode.Decompress);
            var pixels = texture.Pixels;
            for (int y = 0; y < h; y++)
            {
                // Rented arrays can be longer than asked for, so the count is given: one filter
                // byte plus the row. Too little data throws, which is caught below.
                z.ReadExactly(current, 0, stride + 1);
                byte filter = current[0];
                var row = current.AsSpan(1, stride);
                var above = previous.AsSpan(0, stride);
                if (!Unfilter(filter, row, above, channels)) return false;
                // Files keep the top row first, textures the bottom row.
                var into = pixels.AsSpan((h - 1 - y) * w * 4, w * 4);
                for (int x = 0; x < w; x++)
                {
                    int s = x * channels, d = x * 4;
                    switch (colour)
                    {
                        case 0: into[d] = into[d + 1] = into[d + 2] = row[s]; into[d + 3] = 255; break;
                        case 2: into[d] = row[s]; into[d + 1] = row[s + 1]; into[d + 2] = row[s + 2]; into[d + 3] = 255; break;
                        case 3:
                            int p = row[s];
                            // An index past the palette's real colours means damage, although the
                            // array has room for it.
                            if (p >= paletteSize) return false;
                            palette.AsSpan(p * 4, 4).CopyTo(into[d..]);
                            break;
                        case 4: into[d] = into[d + 1] = into[d + 2] = row[s]; into[d + 3] = row[s + 1]; break;
                        default: row.Slice(s, 4).CopyTo(into[d..]); break;
                    }
                }
                // The next row's filter needs these restored bytes as the file has them, not the
                // expanded RGBA.
                row.CopyTo(previous);
            }
        }
        catch (EndOfStreamException)
        {
            return false; // fewer rows than the header says
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(previous);
            ArrayPool<byte>.Shared.Return(current);
        }
        // Reached only when every row was good; a failure leaves earlier rows written without this
        // call.
        texture.Apply();
        return true;
    }

    /// <summary>
    /// Restores a row in place, adding a prediction to each byte modulo 256 (250 + 10 gives 4).
    /// With 8-bit channels, bpp is the distance to the same channel of the pixel on the left.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                // Must run left to right, as each byte builds on one already restored; the first
                // pixel has no left neighbour and stays.
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += above[i];
                return true;
            case 3:
                // The sum is made as int before halving, so it keeps its ninth bit: 200 and 101
                // give 150.
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is nearest to a + b - c, ties
                    // going in that order. With a = 10, b = 20, c = 12, p is 18 and the distances
                    // are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    private static void Chunk(Stream stream, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> n = stackalloc byte[4];
        // The length counts the data alone; the same four bytes are used again for the checksum.
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        stream.Write(n);
        stream.Write(kind);
        stream.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, kind), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(n, crc);
        stream.Write(n);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        // Takes and returns the raw running value, so calls can be chained; callers supply the
        // starting ones and the final inversion.
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is eight single-bit steps done ahead. For n = 128, seven shifts bring c
            // to 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
