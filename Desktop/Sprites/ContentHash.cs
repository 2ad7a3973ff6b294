using System.Buffers.Binary;
using System.Numerics;

namespace Haoli.Desktop.Sprites;

/// <summary>
/// A quick 128-bit hash of a sequence of byte runs, for naming cache entries: two 64-bit lanes
/// that each take 8 bytes at a time with multiply-and-rotate rounds, every run closed with its
/// length, and a final avalanche. Tells apart any two inputs that are not built to collide; not
/// meant to stand up to anyone who tries.
/// </summary>
internal struct ContentHash
{
    private const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL, P3 = 0x165667B19E3779F9UL, P4 = 0x85EBCA77C2B2AE63UL;
    private ulong _a, _b;

    public static ContentHash Start() => new() { _a = P3 ^ 0x243F6A8885A308D3UL, _b = P4 ^ 0x13198A2E03707344UL };

    /// <summary>Adds one run of bytes; the runs' boundaries count ("ab", "c" differs from "a", "bc").</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        ulong a = _a, b = _b;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            ulong w = BinaryPrimitives.ReadUInt64LittleEndian(data[i..]);
            a = BitOperations.RotateLeft(a ^ w * P2, 31) * P1;
            b = BitOperations.RotateLeft(b + w * P1, 29) * P2 ^ a;
        }
        ulong tail = 0;
        for (int k = 0; i < data.Length; i++, k += 8) tail |= (ulong)data[i] << k;
        a = BitOperations.RotateLeft(a ^ tail * P2, 31) * P1;
        b = BitOperations.RotateLeft(b + tail * P1, 29) * P2 ^ a;
        ulong length = (ulong)data.Length;
        a = BitOperations.RotateLeft(a ^ (length + P4) * P3, 23) * P1;
        b = BitOperations.RotateLeft(b ^ length * P3, 37) * P2 + a;
        _a = a; _b = b;
    }

    public void Append(int value)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, value);
        Append(n);
    }

    /// <summary>The hash as 32 lower-case hex digits.</summary>
    public readonly string ToHex()
    {
        var (a, b) = Finish();
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, a);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], b);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>The first 64 bits of the hash.</summary>
    public readonly ulong ToUInt64() => Finish().A;

    private readonly (ulong A, ulong B) Finish()
    {
        ulong a = Mix(_a ^ _b >> 7), b = Mix(_b + a * P3);
        return (Mix(a ^ b), b);
    }

    // Every input bit reaches every output bit.
    private static ulong Mix(ulong x)
    {
        x ^= x >> 33; x *= 0xFF51AFD7ED558CCDUL;
        x ^= x >> 33; x *= 0xC4CEB9FE1A85EC53UL;
        x ^= x >> 33;
        return x;
    }
}
