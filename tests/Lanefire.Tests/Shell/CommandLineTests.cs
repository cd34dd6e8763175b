/*
 * Checks both outcomes of GameOptions.Parse: accepted arguments give an options object and a null
 * error, refused ones give null and an error that holds the usage text.
 */
using Lanefire.Platform;
using Xunit;

namespace Lanefire.Tests.Shell;

public class CommandLineTests
{
    [Fact]
    public void NoOptionsIsJustTheGame()
    {
        var o = GameOptions.Parse(Array.Empty<string>(), out var error);
        Assert.Null(error);
        Assert.False(o.Headless);
        Assert.False(o.Bot);
        // Without --seconds the length is positive infinity, not zero or null.
        Assert.True(double.IsPositiveInfinity(o.Seconds));
    }

    [Fact]
    public void AllOptionsParse()
    {
        var o = GameOptions.Parse(new[] { "--headless", "--seconds", "12.5", "--seed", "7", "--data-dir", "/tmp/x", "--bot", "--runs", "3",
            "--clock", "2026-06-15T12:00:00", "--screenshot", "a.png", "--summary", "--bench-scene", "--size", "600x900" }, out var error);
        Assert.Null(error);
        Assert.True(o.Headless && o.Bot && o.Summary && o.BenchScene);
        Assert.Equal(12.5, o.Seconds);
        Assert.Equal(7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(3, o.Runs);
        Assert.Equal(new DateTime(2026, 6, 15, 12, 0, 0), o.Clock);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal((600, 900), (o.Width, o.Height));
    }

    /// <summary>
    /// The rows cover a missing value, a negative or zero number, text that does not parse, a size
    /// that is refused and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--runs", "0")]
    [InlineData("--clock", "yesterday")]
    [InlineData("--size", "10x10")]
    [InlineData("--frobnicate")]
    public void BadOptionsAreRefusedWithAReason(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Contains("usage:", error);
    }
}
