/*
 * Computes an MD5 digest and compares a digest with its hex text. Hash cuts the input into 64-byte
 * blocks and passes them in order to Block, which mixes each one into four running 32-bit words;
 * those words, written out little-endian, are the digest. MatchesLowerHex then checks digest bytes
 * against a string digit by digit, without building a string of its own. Nothing is kept between
 * calls, so no call depends on an earlier one.
 */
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
    /// <summary>Writes the 16-byte digest of <paramref name="data"/> into <paramref name="digest"/>.</summary>
    public static void Hash(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        // A longer span is accepted, and only its first 16 bytes are written.
        if (digest.Length < 16) throw new ArgumentException("digest needs 16 bytes", nameof(digest));
        uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;
        // Clearing the low six bits rounds down to a multiple of 64: 150 bytes give 128, so two
        // blocks are hashed here and 22 bytes are left for the tail.
        int whole = data.Length & ~63;
        for (int off = 0; off < whole; off += 64) Block(data.Slice(off, 64), ref a, ref b, ref c, ref d);

        // The tail, the 0x80 marker and the bit length fill one or two final blocks.
        Span<byte> tail = stackalloc byte[128];
        // The bytes between the marker and the length must be zero, and stackalloc alone does not
        // promise that.
        tail.Clear();
        int rest = data.Length - whole;
        data.Slice(whole).CopyTo(tail);
        tail[rest] = 0x80;
        // The marker takes one byte and the length eight, so 55 leftover bytes just fit (55 + 1 +
        // 8 = 64) while 56 need a second block. With nothing left over, a block of pure padding
        // still follows.
        int tailLength = rest < 56 ? 64 : 128;
        // Counts the whole message, not just the tail. The cast comes before the multiplication
        // because the bit count overflows an int from 2^28 bytes up.
        BinaryPrimitives.WriteUInt64LittleEndian(tail.Slice(tailLength - 8), (ulong)data.Length * 8);
        for (int off = 0; off < tailLength; off += 64) Block(tail.Slice(off, 64), ref a, ref b, ref c, ref d);

        // All input has been read by now, so the digest may overlap the data.
        BinaryPrimitives.WriteUInt32LittleEndian(digest, a);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(4), b);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(8), c);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(12), d);
    }

    private static void Block(ReadOnlySpan<byte> block, ref uint a0, ref uint b0, ref uint c0, ref uint d0)
    {
        uint m0 = Word(block, 0), m1 = Word(block, 1), m2 = Word(block, 2), m3 = Word(block, 3);
        uint m4 = Word(block, 4), m5 = Word(block, 5), m6 = Word(block, 6), m7 = Word(block, 7);
        uint m8 = Word(block, 8), m9 = Word(block, 9), m10 = Word(block, 10), m11 = Word(block, 11);
        uint m12 = Word(block, 12), m13 = Word(block, 13), m14 = Word(block, 14), m15 = Word(block, 15);
        // The steps work on copies because the entry values are needed again at the end.
        uint a = a0, b = b0, c = c0, d = d0;
        // Each step overwrites one word and the next step reads it, so the order of these lines is
        // part of the result. This round takes the message words in sequence.
        a = F(a, b, c, d, m0 + 0xd76aa478u, 7);
        d = F(d, a, b, c, m1 + 0xe8c7b756u, 12);
        c = F(c, d, a, b, m2 + 0x242070dbu, 17);
        b = F(b, c, d, a, m3 + 0xc1bdceeeu, 22);
        a = F(a, b, c, d, m4 + 0xf57c0fafu, 7);
        d = F(d, a, b, c, m5 + 0x4787c62au, 12);
        c = F(c, d, a, b, m6 + 0xa8304613u, 17);
        b = F(b, c, d, a, m7 + 0xfd469501u, 22);
        a = F(a, b, c, d, m8 + 0x698098d8u, 7);
        d = F(d, a, b, c, m9 + 0x8b44f7afu, 12);
        c = F(c, d, a, b, m10 + 0xffff5bb1u, 17);
        b = F(b, c, d, a, m11 + 0x895cd7beu, 22);
        a = F(a, b, c, d, m12 + 0x6b901122u, 7);
        d = F(d, a, b, c, m13 + 0xfd987193u, 12);
        c = F(c, d, a, b, m14 + 0xa679438eu, 17);
        b = F(b, c, d, a, m15 + 0x49b40821u, 22);
        // Word index goes up by 5 modulo 16, starting at 1: 1, 6, 11, 0 and so on.
        a = G(a, b, c, d, m1 + 0xf61e2562u, 5);
        d = G(d, a, b, c, m6 + 0xc040b340u, 9);
        c = G(c, d, a, b, m11 + 0x265e5a51u, 14);
        b = G(b, c, d, a, m0 + 0xe9b6c7aau, 20);
        a = G(a, b, c, d, m5 + 0xd62f105du, 5);
        d = G(d, a, b, c, m10 + 0x02441453u, 9);
        c = G(c, d, a, b, m15 + 0xd8a1e681u, 14);
        b = G(b, c, d, a, m4 + 0xe7d3fbc8u, 20);
        a = G(a, b, c, d, m9 + 0x21e1cde6u, 5);
        d = G(d, a, b, c, m14 + 0xc33707d6u, 9);
        c = G(c, d, a, b, m3 + 0xf4d50d87u, 14);
        b = G(b, c, d, a, m8 + 0x455a14edu, 20);
        a = G(a, b, c, d, m13 + 0xa9e3e905u, 5);
        d = G(d, a, b, c, m2 + 0xfcefa3f8u, 9);
        c = G(c, d, a, b, m7 + 0x676f02d9u, 14);
        b = G(b, c, d, a, m12 + 0x8d2a4c8au, 20);
        // Word index goes up by 3 modulo 16, starting at 5.
        a = H(a, b, c, d, m5 + 0xfffa3942u, 4);
        d = H(d, a, b, c, m8 + 0x8771f681u, 11);
        c = H(c, d, a, b, m11 + 0x6d9d6122u, 16);
        b = H(b, c, d, a, m14 + 0xfde5380cu, 23);
        a = H(a, b, c, d, m1 + 0xa4beea44u, 4);
        d = H(d, a, b, c, m4 + 0x4bdecfa9u, 11);
        c = H(c, d, a, b, m7 + 0xf6bb4b60u, 16);
        b = H(b, c, d, a, m10 + 0xbebfbc70u, 23);
        a = H(a, b, c, d, m13 + 0x289b7ec6u, 4);
        d = H(d, a, b, c, m0 + 0xeaa127fau, 11);
        c = H(c, d, a, b, m3 + 0xd4ef3085u, 16);
        b = H(b, c, d, a, m6 + 0x04881d05u, 23);
        a = H(a, b, c, d, m9 + 0xd9d4d039u, 4);
        d = H(d, a, b, c, m12 + 0xe6db99e5u, 11);
        c = H(c, d, a, b, m15 + 0x1fa27cf8u, 16);
        b = H(b, c, d, a, m2 + 0xc4ac5665u, 23);
        // Word index goes up by 7 modulo 16, starting at 0.
        a = I(a, b, c, d, m0 + 0xf4292244u, 6);
        d = I(d, a, b, c, m7 + 0x432aff97u, 10);
        c = I(c, d, a, b, m14 + 0xab9423a7u, 15);
        b = I(b, c, d, a, m5 + 0xfc93a039u, 21);
        a = I(a, b, c, d, m12 + 0x655b59c3u, 6);
        d = I(d, a, b, c, m3 + 0x8f0ccc92u, 10);
        c = I(c, d, a, b, m10 + 0xffeff47du, 15);
        b = I(b, c, d, a, m1 + 0x85845dd1u, 21);
        a = I(a, b, c, d, m8 + 0x6fa87e4fu, 6);
        d = I(d, a, b, c, m15 + 0xfe2ce6e0u, 10);
        c = I(c, d, a, b, m6 + 0xa3014314u, 15);
        b = I(b, c, d, a, m13 + 0x4e0811a1u, 21);
        a = I(a, b, c, d, m4 + 0xf7537e82u, 6);
        d = I(d, a, b, c, m11 + 0xbd3af235u, 10);
        c = I(c, d, a, b, m2 + 0x2ad7d2bbu, 15);
        b = I(b, c, d, a, m9 + 0xeb86d391u, 21);
        // Chains this block onto the earlier ones. The sums must wrap modulo 2^32, so this
        // arithmetic cannot run in a checked context.
        a0 += a; b0 += b; c0 += c; d0 += d;
    }

    private static uint Word(ReadOnlySpan<byte> block, int i) => BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4, 4));

    // The four round functions, each folded with its add and rotate: x = y + rotl(x + f(y, z, w) + mk, s).
    private static uint F(uint x, uint y, uint z, uint w, uint mk, int s) => y + BitOperations.RotateLeft(x + ((y & z) | (~y & w)) + mk, s);
    /// <summary>
    /// Picks bits of y where w is set and bits of z elsewhere.
    /// </summary>
    private static uint G(uint x, uint y, uint z, uint w, uint mk, int s) => y + BitOperations.RotateLeft(x + ((w & y) | (~w & z)) + mk, s);
    private static uint H(uint x, uint y, uint z, uint w, uint mk, int s) => y + BitOperations.RotateLeft(x + (y ^ z ^ w) + mk, s);
    private static uint I(uint x, uint y, uint z, uint w, uint mk, int s) => y + BitOperations.RotateLeft(x + (z ^ (y | ~w)) + mk, s);

    /// <summary>Whether <paramref name="hex"/> is exactly the lowercase hex spelling of <paramref name="digest"/>.</summary>
    public static bool MatchesLowerHex(string hex, ReadOnlySpan<byte> digest)
    {
        if (hex == null || hex.Length != digest.Length * 2) return false;
        for (int i = 0; i < digest.Length; i++)
        {
            // High half first: byte 0xa7 must read "a7". An uppercase "A7" does not match.
            if (hex[2 * i] != LowerHexDigit(digest[i] >> 4) || hex[2 * i + 1] != LowerHexDigit(digest[i] & 15)) return false;
        }
        return true;
    }

    /// <summary>
    /// Needs v in 0..15, which the caller's shift and mask ensure; 10 gives 'a' and 15 gives 'f'.
    /// </summary>
    private static char LowerHexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);
}
