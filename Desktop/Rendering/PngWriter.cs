using System.Buffers.Binary;
using System.IO.Compression;

namespace Haoli.Desktop.Rendering;

/// <summary>
/// Writes 8-bit RGBA pixels (top row first) as a PNG, with the quickest compression: a screenshot
/// is a test's or a player's snapshot, wanted on disk at once, not as small as it can be.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(Stream stream, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"need {width}x{height} RGBA pixels", nameof(rgba));
        stream.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, no interlace
        Chunk(stream, "IHDR"u8, header);

        int stride = width * 4;
        using var packed = new MemoryStream(stride * height / 4 + 1024);
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1]; // each row starts with its filter: none
            for (int y = 0; y < height; y++)
            {
                rgba.Slice(y * stride, stride).CopyTo(row.AsSpan(1));
                z.Write(row);
            }
        }
        Chunk(stream, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(stream, "IEND"u8, []);
    }

    private static void Chunk(Stream stream, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> n = stackalloc byte[4];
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
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
