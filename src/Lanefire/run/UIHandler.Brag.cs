/*
 * Copies the run's totals onto the poster each time the panel opens, then leaves the screenshot to
 * the Test component, which saves the file and reports the outcome through its own infoText.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Shell;

// The brag screen over the results: the run on a poster, and a screenshot of it to share.
public partial class UIHandler
{
    public UIImage bragCarImage;
    public UIText bragScoreText, bragDetailText;
    public Test bragShare;

    public void ResultPanelBragButton()
    {
        Log.Write(nameof(ResultPanelBragButton));
        FillBragPoster();
        bragPanel.SetActive(true);
    }

    public void BragPanelDoneButton()
    {
        Log.Write(nameof(BragPanelDoneButton));
        bragPanel.SetActive(false);
    }

    public void BragPanelScreenshotButton()
    {
        Log.Write(nameof(BragPanelScreenshotButton));
        // Returns before the picture exists: the next drawn frame is captured, so closing the
        // panel at once would leave the poster out of it.
        if (bragShare != null) bragShare.ShareScreenshotWithText(BragText());
    }

    /// <summary>What the run is bragged with: its total and distance.</summary>
    public string BragText() =>
        "I scored " + tempTotalScore + " on Lanefire, driving " + tallyDistance + " m. Beat that!";

    private void FillBragPoster()
    {
        int car = ProfileKeys.CarSelected.Read();
        if (bragCarImage != null) bragCarImage.sprite = Resources.LoadSprite(Lanefire.Economy.GarageRules.CarSpritePath(car, ProfileKeys.CarColour(car).Read()));
        if (bragScoreText != null) bragScoreText.text = tempTotalScore.ToString();
        // The same flag picks the track here and the label below, so the level number and its
        // wording must change together.
        var track = LevelTrack.For(isBronzePlay);
        if (bragDetailText != null)
            bragDetailText.text = tallyDistance + " m driven\n" + tallyKill + " kill points\n" + (isBronzePlay ? "Champion level " : "Level ") + track.Level;
        // Wipes the outcome of an earlier screenshot, which would otherwise still show beside the
        // new poster.
        if (bragShare != null && bragShare.infoText != null) bragShare.infoText.text = "";
    }
}
