/*
 * Checks the gift search: its fee of three gems, the hopping highlight, the prize paid and the
 * panel that shows it. Tests set the gem balance in ProfileStore, start a search through the hub
 * and advance the host clock past the repeating SearchGift calls. The expected prize is read from
 * the caption of the card under the highlight and looked up in Effects, then compared with balance
 * snapshots from before and after. Balances, Defaults and the Effects rows share one order, so a
 * change to one must be made in all three.
 */
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;
using Xunit;
using static Lanefire.Tests.Economy.GarageFixture;

namespace Lanefire.Tests.Economy;

public class GiftTests
{
    /// <summary>
    /// The order matters: the tests read index 1 as coins and index 2 as gems.
    /// </summary>
    private static readonly string[] Balances = { "key", "coins", "gems", "FreeHeadStartCount", "FreePowerTimerCount", "FreeKillScoreCount" };
    /// <summary>
    /// Fallbacks for balances not stored yet. They must match the ones the game starts from: with
    /// no key count stored, winning 2 Keys has to take the snapshot from 6 to 8.
    /// </summary>
    private static readonly int[] Defaults = { 6, 0, 25, 1, 1, 1 };

    /// <summary>What each prize card adds, by its caption, in the order of <see cref="Balances"/>.</summary>
    private static readonly Dictionary<string, int[]> Effects = new()
    {
        ["2 Keys"] = new[] { 2, 0, 0, 0, 0, 0 },
        ["250 Coins"] = new[] { 0, 250, 0, 0, 0, 0 },
        ["Head Start"] = new[] { 0, 0, 0, 1, 0, 0 },
        ["Try Again"] = new[] { 0, 0, 0, 0, 0, 0 },
        ["Power Time"] = new[] { 0, 0, 0, 0, 1, 0 },
        ["Double Score"] = new[] { 0, 0, 0, 0, 0, 1 },
        ["50 Keys"] = new[] { 50, 0, 0, 0, 0, 0 },
        ["1500 Coins"] = new[] { 0, 1500, 0, 0, 0, 0 },
        ["25 Gems"] = new[] { 0, 0, 25, 0, 0, 0 },
    };

    private static int[] Snapshot() => Balances.Select((k, i) => ProfileStore.ReadInt(k, Defaults[i])).ToArray();

    /// <summary>
    /// A card's child 0 holds its caption and child 1 its picture; the prize view has the same
    /// layout.
    /// </summary>
    private static string Caption(UIImage card) => card.transform.GetChild(0).gameObject.GetComponent<UIText>().text;

    /// <summary>The card the highlight rests on (they share a parent and a centre).</summary>
    private static int HighlightedCard(UIHandler h)
    {
        // Positions are compared exactly, and the result is -1 when the highlight rests on no
        // card.
        var at = h.giftSelectImage.rectTransform.anchoredPosition;
        return h.giftImages.FindIndex(c => c.rectTransform.anchoredPosition == at);
    }

    /// <summary>
    /// Three gems just cover the fee and two don't. A search that starts also raises the
    /// full-screen tap guard, while a refusal opens the gem shop and leaves the guard down.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(2, false, 2)]
    public void ASearchCostsThreeGems(int gems, bool starts, int gemsAfter)
    {
        using var s = Boot();
        var h = s.Hub;
        ProfileStore.WriteInt("gems", gems);
        h.SetTopBarValues();
        s.Tap(h.menuRow.Find("GiftButton").gameObject);

        s.Tap(h.giftPanel.transform.Find("GetGiftButton").gameObject);

        Assert.Equal(gemsAfter, ProfileStore.ReadInt("gems", 25));
        Assert.Equal(starts, h.IsInvoking(nameof(UIHandler.SearchGift)));
        Assert.Equal(!starts, Shown(h.buyGemsPanel));
        Assert.Equal(starts, h.hidePanelImage.raycastTarget);
    }

    [Fact]
    public void EverySearchPaysThePrizeUnderTheHighlightAndShowsIt()
    {
        using var s = Boot(seed: 7);
        var h = s.Hub;
        h.GiftButton();
        var won = new HashSet<string>();
        for (int round = 0; round < 40; round++)
        {
            // Exactly one fee, so each round starts from the same gem balance whatever was won
            // before.
            ProfileStore.WriteInt("gems", 3);
            h.SetTopBarValues();
            var before = Snapshot();
            h.GiftPanelGetGiftButton();
            // At 2.7 seconds the fee is gone but no prize may have been paid.
            s.Host.Advance(2.7);
            Assert.Equal(before.Select((v, i) => i == 2 ? v - 3 : v), Snapshot());

            // By 3.0 seconds the twentieth hop has ended the search and paid out.
            s.Host.Advance(0.3);
            Assert.Equal(20, h.giftCounter);
            Assert.False(h.IsInvoking(nameof(UIHandler.SearchGift)));
            int card = HighlightedCard(h);
            Assert.InRange(card, 0, 8);
            string caption = Caption(h.giftImages[card]);
            won.Add(caption);
            var after = Snapshot();
            // The fee comes off whatever the prize is: 25 Gems takes the balance from 3 to 25, and
            // 250 Coins takes it from 3 to 0.
            var expected = before.Select((v, i) => v + Effects[caption][i] - (i == 2 ? 3 : 0)).ToArray();
            Assert.Equal(expected, after);
            Assert.Equal(after[1].ToString(), h.coinTopBarText.text);
            Assert.Equal(after[2].ToString(), h.gemsTopBarText.text);

            Assert.False(Shown(h.giftViewPanel));
            // The prize view opens after a further delay, so it is still hidden at 3.0 seconds and
            // shown by 4.1.
            s.Host.Advance(1.1);
            Assert.True(Shown(h.giftViewPanel));
            Assert.Equal(caption, h.giftViewPanel.transform.GetChild(0).gameObject.GetComponent<UIText>().text);
            Assert.Same(h.giftImages[card].transform.GetChild(1).gameObject.GetComponent<UIImage>().sprite,
                h.giftViewPanel.transform.GetChild(1).gameObject.GetComponent<UIImage>().sprite);

            h.GiftViewCloseButton();
            s.Host.Advance(0.5);
            Assert.False(Shown(h.giftViewPanel));
            Assert.False(h.hidePanelImage.raycastTarget);
        }
        Assert.True(won.Count >= 5, "forty searches land on several different prizes");
    }

    /// <summary>
    /// The jackpot is card index 9. SearchGift is called directly, so 3000 hops need neither gems
    /// nor waiting.
    /// </summary>
    [Fact]
    public void TheJackpotCardIsNeverDrawn()
    {
        using var s = Boot(seed: 3);
        var h = s.Hub;
        h.GiftButton();
        for (int hop = 0; hop < 3000; hop++)
        {
            // Hops that never reach the twentieth: only where the highlight lands matters here.
            h.giftCounter = 0;
            h.SearchGift();
            Assert.NotEqual(9, HighlightedCard(h));
        }
    }

    [Fact]
    public void PressingAgainDuringASearchChargesNothingMore()
    {
        using var s = Boot();
        var h = s.Hub;
        // Ten gems would cover a second fee, so a balance of 7 shows that the second press was
        // ignored and not refused for lack of gems.
        ProfileStore.WriteInt("gems", 10);
        h.SetTopBarValues();
        h.GiftButton();
        h.GiftPanelGetGiftButton();
        s.Host.Advance(1.0);
        // Reopening the panel lifts the tap guard; the search already paid for runs on.
        h.GiftButton();
        h.GiftPanelGetGiftButton();
        Assert.Equal(7, ProfileStore.ReadInt("gems", 25));
        // Runs only after the balance check, since the prize may itself add gems.
        s.Host.Advance(5);
        Assert.False(h.IsInvoking(nameof(UIHandler.SearchGift)));
    }

    [Fact]
    public void GiftTourStepAdvancesWhenLeft()
    {
        using var s = Boot();
        var h = s.Hub;
        ProfileStore.WriteInt("HelpScreen", 5);
        h.GiftButton();
        Assert.True(Shown(h.helpInfoText));
        s.Tap(h.giftPanel.transform.Find("DoneButton").gameObject);
        Assert.Equal(6, ProfileStore.ReadInt("HelpScreen"));
        Assert.True(Shown(h.learderboardsPanel));
    }
}
