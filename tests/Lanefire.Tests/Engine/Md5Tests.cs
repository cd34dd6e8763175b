/*
 * Checks the engine's Md5.Hash against the platform's MD5, and that MatchesLowerHex accepts a
 * digest's exact lowercase hex and nothing near it.
 */
using System.Security.Cryptography;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class Md5Tests
{
    // Lengths around the 56- and 64-byte padding boundaries, where a hand-made MD5 goes wrong first.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    public void MatchesThePlatformDigest(int length)
    {
        var data = new byte[length];
        // Neighbouring bytes differ (7, 38, 69, and i = 9 gives 286, cut to 30), so a swapped or
        // dropped byte changes the digest.
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 31 + 7);
        Span<byte> ours = stackalloc byte[16];
        Md5.Hash(data, ours);
        Assert.Equal(MD5.HashData(data), ours.ToArray());
    }

    [Fact]
    public void HexMatchIsExactLowercase()
    {
        var digest = MD5.HashData("abc"u8);
        string hex = Convert.ToHexStringLower(digest);
        Assert.True(Md5.MatchesLowerHex(hex, digest));
        Assert.False(Md5.MatchesLowerHex(hex.ToUpperInvariant(), digest));
        Assert.False(Md5.MatchesLowerHex(hex + "0", digest));
        // Still 32 characters long, so the refusal must come from the last character and not from
        // a length check.
        Assert.False(Md5.MatchesLowerHex(hex.Substring(0, 31) + "x", digest));
        Assert.False(Md5.MatchesLowerHex(null, digest));
    }
}
