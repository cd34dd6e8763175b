using System.Buffers.Binary;
using System.Numerics;

namespace Lanefire.Core;

/// <summary>
/// MD5 (RFC 1321), written out so that an offline game never loads the platform's crypto libraries
/// (several MB of native code and runtime) just to check its own saves. It is an integrity check on
/// the profile store, not a security boundary, and its digests must match every profile already saved.
/// </summary>
public static class Md5
{
    private static readonly uint[] K = BuildSines();

    private static readonly int[] Shifts =
    {
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    };

    // K[i] = floor(2^32 * |sin(i + 1)|); double precision gives these exactly.
    private static uint[] BuildSines()
    {
        var k = new uint[64];
        for (int i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return k;
    }

    /// <summary>Writes the 16-byte digest of <paramref name="data"/> into <paramref name="hash"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> hash)
    {
        if (hash.Length < 16) throw new ArgumentException("an MD5 digest needs 16 bytes", nameof(hash));
        uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;

        int whole = data.Length & ~63;
        for (int at = 0; at < whole; at += 64) Block(data.Slice(at, 64), ref a, ref b, ref c, ref d);

        // The tail, a single 1 bit, zeros, and the length in bits: one block, or two if the tail is long.
        Span<byte> last = stackalloc byte[128];
        last.Clear();
        var tail = data.Slice(whole);
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        int padded = tail.Length < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(last.Slice(padded - 8), (ulong)data.Length * 8);
        for (int at = 0; at < padded; at += 64) Block(last.Slice(at, 64), ref a, ref b, ref c, ref d);

        BinaryPrimitives.WriteUInt32LittleEndian(hash, a);
        BinaryPrimitives.WriteUInt32LittleEndian(hash.Slice(4), b);
        BinaryPrimitives.WriteUInt32LittleEndian(hash.Slice(8), c);
        BinaryPrimitives.WriteUInt32LittleEndian(hash.Slice(12), d);
    }

    private static void Block(ReadOnlySpan<byte> block, ref uint a0, ref uint b0, ref uint c0, ref uint d0)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4));
        uint a = a0, b = b0, c = c0, d = d0;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            uint rotated = BitOperations.RotateLeft(a + f + K[i] + m[g], Shifts[i]);
            a = d; d = c; c = b; b += rotated;
        }
        a0 += a; b0 += b; c0 += c; d0 += d;
    }
}
