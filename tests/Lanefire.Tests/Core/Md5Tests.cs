using System.Text;
using Lanefire.Core;
using Xunit;

namespace Lanefire.Tests.Core;

public class Md5Tests
{
    private static string Hex(ReadOnlySpan<byte> data)
    {
        Span<byte> hash = stackalloc byte[16];
        Md5.HashData(data, hash);
        return Convert.ToHexStringLower(hash);
    }

    // The test suite of RFC 1321, appendix A.5.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d174ab98d277d9f5a5611c2c9f419d9f")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MatchesTheReferenceVectors(string text, string digest)
        => Assert.Equal(digest, Hex(Encoding.ASCII.GetBytes(text)));

    // Saved profiles hold digests made by the platform's MD5, so every padding case must agree with it:
    // tails that leave room for the length, tails that need a second block, and whole blocks.
    [Fact]
    public void AgreesWithThePlatformDigestAcrossBlockBoundaries()
    {
        var random = new Random(14);
        foreach (int length in new[] { 1, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 4096 })
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data)), Hex(data));
        }
    }
}
