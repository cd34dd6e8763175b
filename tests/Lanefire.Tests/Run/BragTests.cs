/*
 * Covers the brag panel that opens over the results, and the screenshot saved from it. ResultsOf
 * plays a run to its results with chosen numbers, and the screenshot tests wrap themselves in
 * WithPictures so that files land in a throwaway folder. The world's ScreenshotHandler plays the
 * window's part: left unset, writing the file late, or accepting the request and writing nothing.
 */
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;
using Lanefire.Tests.Economy;
using Xunit;

namespace Lanefire.Tests.Run;

public class BragTests
{
    /// <summary>
    /// The score includes the kill points, so a score of 640 with 140 for kills means 500 m driven.
    /// The static counters are filled after the run starts and before the death that tallies them.
    /// The caller owns the returned kit and disposes it.
    /// </summary>
    private static EconomyKit ResultsOf(int score, int kills)
    {
        var k = new EconomyKit();
        k.StartRun();
        UIHandler.scoreInt = score;
        UIHandler.killScore = kills;
        k.DieAndCountUp();
        return k;
    }

    [Fact]
    public void BragOpensOverTheResultsWithTheRunAndCloses()
    {
        using var k = ResultsOf(640, 140);
        Assert.True(k.Click(k.Hub.bragButton.gameObject));
        Assert.True(k.Hub.bragPanel.ActiveSelf);
        Assert.True(k.Hub.resultsPanel.ActiveSelf);
        Assert.Equal(k.Hub.resultPanelTotalScoreText.text, k.Hub.bragScoreText.text);
        Assert.StartsWith("500 m driven", k.Hub.bragDetailText.text);
        Assert.True(k.Click(k.Find(k.Hub.bragPanel, "DoneButton")));
        Assert.False(k.Hub.bragPanel.ActiveSelf);
    }

    /// <summary>Runs <paramref name="body"/> with the pictures folder pointed at a fresh temporary folder.</summary>
    private static void WithPictures(Action<string> body)
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when a check fails. If it was not set before, writing null removes it again.
        string pictures = Directory.CreateTempSubdirectory("lanefire-pictures").FullName;
        string old = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try { body(pictures); }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", old);
            Directory.Delete(pictures, true);
        }
    }

    [Fact]
    public void WithoutAWindowTheScreenshotSaysSoInsteadOfPretending() => WithPictures(pictures =>
    {
        // No ScreenshotHandler is installed here, so the request has nobody to serve it: the
        // player gets a message, no path is kept and the folder stays empty.
        using var k = ResultsOf(300, 0);
        k.Click(k.Hub.bragButton.gameObject);
        k.Click(k.Find(k.Hub.bragPanel, "ScreenshotButton"));
        Assert.Equal("Screenshots need the game window.", k.Hub.bragShare.infoText.text);
        Assert.Null(k.Hub.bragShare.lastSavedPath);
        Assert.Empty(Directory.GetFiles(pictures));
    });

    [Fact]
    public void TheScreenshotLandsInThePicturesFolderAndThePlayerIsToldWhere() => WithPictures(pictures =>
    {
        using var k = ResultsOf(300, 0);
        // Each save gets its own name, by date and time; an earlier picture of the same second stays.
        string older = Path.Combine(pictures, "lanefire-brag " + DeviceClock.Now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        // Occupies the name that a save in this second would use, forcing the " (2)" suffix; the
        // slice cuts ".png" off before the suffix is added.
        File.WriteAllText(older, "an older picture");
        string expected = older[..^4] + " (2).png";
        // A window would write the next frame there; stand in for it a few frames later.
        string pending = null;
        // Returning true only accepts the request. The picture itself appears on the third frame
        // after that, because the frame count does not move while pending is null.
        k.S.World.ScreenshotHandler = path => { pending = path; return true; };
        int frames = 0;
        k.S.Host.AfterFrame = () => { if (pending != null && ++frames == 3) File.WriteAllBytes(pending, new byte[] { 137, 80, 78, 71 }); };

        k.Click(k.Hub.bragButton.gameObject);
        k.Click(k.Find(k.Hub.bragPanel, "ScreenshotButton"));
        Assert.Equal(expected, pending);
        Assert.Equal("", k.Hub.bragShare.infoText.text); // nothing on screen while the picture is taken
        k.S.Host.Advance(0.5);
        Assert.Equal("Saved to " + expected, k.Hub.bragShare.infoText.text);
        Assert.Equal(4, new FileInfo(expected).Length);
        Assert.Equal("an older picture", File.ReadAllText(older));
        Assert.Equal(k.Hub.BragText(), k.Hub.bragShare.lastSharedText);
    });

    [Fact]
    public void ACaptureThatNeverArrivesIsReportedAsAFailure() => WithPictures(pictures =>
    {
        using var k = ResultsOf(300, 0);
        // The request is accepted but no file follows, so the wait has to run out; the clock is
        // then moved half a second past the timeout.
        k.S.World.ScreenshotHandler = _ => true;
        k.Click(k.Hub.bragButton.gameObject);
        k.Click(k.Find(k.Hub.bragPanel, "ScreenshotButton"));
        k.S.Host.Advance(Test.CaptureTimeout + 0.5);
        Assert.Equal("The screenshot could not be saved.", k.Hub.bragShare.infoText.text);
    });
}
