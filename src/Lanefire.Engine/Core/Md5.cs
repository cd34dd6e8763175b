using System.Buffers.Binary;
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// MD5 in managed code, for the small digests the game checks every frame. The platform's one-shot
/// MD5 goes through the native crypto library on each call, which costs far more than hashing a
/// single 64-byte block; this does no native call and allocates nothing.
/// </summary>
public static class Md5
{
    private static readonly uint[] K = BuildTable();
    private static readonly int[] Shift =
    {
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    };

    private static uint[] BuildTable()
    {
        var k = new uint[64];
        for (int i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return k;
    }

    /// <summary>Writes the 16-byte digest of <paramref name="data"/> into <paramref name="digest"/>.</summary>
    public static void Hash(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        if (digest.Length < 16) throw new ArgumentException("digest needs 16 bytes", nameof(digest));
        uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;
        int whole = data.Length & ~63;
        for (int off = 0; off < whole; off += 64) Block(data.Slice(off, 64), ref a, ref b, ref c, ref d);

        // The tail, the 0x80 marker and the bit length fill one or two final blocks.
        Span<byte> tail = stackalloc byte[128];
        tail.Clear();
        int rest = data.Length - whole;
        data.Slice(whole).CopyTo(tail);
        tail[rest] = 0x80;
        int tailLength = rest < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(tail.Slice(tailLength - 8), (ulong)data.Length * 8);
        for (int off = 0; off < tailLength; off += 64) Block(tail.Slice(off, 64), ref a, ref b, ref c, ref d);

        BinaryPrimitives.WriteUInt32LittleEndian(digest, a);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(4), b);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(8), c);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(12), d);
    }

    private static void Block(ReadOnlySpan<byte> block, ref uint a0, ref uint b0, ref uint c0, ref uint d0)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4));
        uint a = a0, b = b0, c = c0, d = d0;
        for (int i = 0; i < 64; i++)
        {
            uint f; int g;
            if (i < 16) { f = (b & c) | (~b & d); g = i; }
            else if (i < 32) { f = (d & b) | (~d & c); g = (5 * i + 1) & 15; }
            else if (i < 48) { f = b ^ c ^ d; g = (3 * i + 5) & 15; }
            else { f = c ^ (b | ~d); g = (7 * i) & 15; }
            f += a + K[i] + m[g];
            a = d; d = c; c = b;
            b += BitOperations.RotateLeft(f, Shift[i]);
        }
        a0 += a; b0 += b; c0 += c; d0 += d;
    }

    /// <summary>Whether <paramref name="hex"/> is exactly the lowercase hex spelling of <paramref name="digest"/>.</summary>
    public static bool MatchesLowerHex(string hex, ReadOnlySpan<byte> digest)
    {
        if (hex == null || hex.Length != digest.Length * 2) return false;
        for (int i = 0; i < digest.Length; i++)
        {
            if (hex[2 * i] != LowerHexDigit(digest[i] >> 4) || hex[2 * i + 1] != LowerHexDigit(digest[i] & 15)) return false;
        }
        return true;
    }

    private static char LowerHexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);
}
