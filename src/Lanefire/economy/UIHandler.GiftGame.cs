using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;

namespace Lanefire.Shell;

// The gift game: 3 gems buy a search in which a highlight hops over ten prizes and stops on one.
public partial class UIHandler
{
    /// <summary>The ten prize pictures in <see cref="GiftPrizes.All"/> order: child 0 the caption, child 1 the icon.</summary>
    public readonly List<UIImage> giftImages = new();
    /// <summary>The highlight that hops between the pictures (a sibling of them in the grid).</summary>
    public GameObject giftSelectImage;
    /// <summary>Over the whole panel: blocks taps while a raycast target, dims the panel while the prize is shown.</summary>
    public UIImage hidePanelImage;
    /// <summary>The prize pop-up: child 0 its caption, child 1 its picture; states "PopUps" and "PopDown".</summary>
    public GameObject giftViewPanel;
    public UIText giftViewTitleText, giftViewButtonText;
    public int giftCounter;

    private static readonly Color GiftShadeOpen = new(0.02f, 0.03f, 0.1f, 0.7f);

    public void GiftButton()
    {
        Log.Write(nameof(GiftButton));
        DisableAllPanel();
        commonPanel.SetActive(true);
        ResetGift();
        giftPanel.SetActive(true);
        TourMenuOpened();
    }

    public void GiftPanelBackButton()
    {
        Log.Write(nameof(GiftPanelBackButton));
        ShowMainMenu();
        TourMenuClosed(4);
    }

    public void GiftPanelGetGiftButton()
    {
        Log.Write(nameof(GiftPanelGetGiftButton));
        // A second search while one runs would charge again and the first prize would never be paid.
        if (IsInvoking(nameof(SearchGift))) return;
        int.TryParse(gemsTopBarText.text, out int shown);
        if (shown > GiftPrizes.Price - 1 && ProfileKeys.Gems.Read() >= GiftPrizes.Price)
        {
            ChangeGemsValue(-GiftPrizes.Price);
            hidePanelImage.raycastTarget = true;
            giftCounter = 0;
            InvokeRepeating(nameof(SearchGift), 0f, GiftPrizes.HopInterval);
        }
        else
        {
            PlaySound("error");
            CommonPanelGems_item_box();
        }
    }

    /// <summary>One hop; the twentieth draw alone decides the prize.</summary>
    public void SearchGift()
    {
        giftSelectImage.SetActive(false);
        giftSelectImage.SetActive(true);
        int draw = Rand.Range(GiftPrizes.DrawMin, GiftPrizes.DrawMaxExclusive);
        int index = GiftPrizes.IndexOf(draw);
        MoveGiftHighlight(index);
        PlaySound("gift_hop");

        giftCounter++;
        if (giftCounter != GiftPrizes.HopsPerSearch) return;

        var picture = giftImages[index];
        FillGiftView(picture);
        // An empty square is not dressed up as a win.
        bool won = GiftPrizes.All[index].reward != GiftReward.Nothing;
        if (giftViewTitleText != null) giftViewTitleText.text = won ? "YOU WON!" : "SO CLOSE!";
        if (giftViewButtonText != null) giftViewButtonText.text = won ? "COLLECT" : "OK";
        CreditGift(GiftPrizes.All[index]);
        SetTopBarValues();
        Invoke(nameof(ActivateGiftView), 1f);
        CancelInvoke(nameof(SearchGift));
    }

    private void MoveGiftHighlight(int index)
    {
        var to = giftImages[index].rectTransform;
        var hl = giftSelectImage.rectTransform;
        hl.anchorMin = to.anchorMin;
        hl.anchorMax = to.anchorMax;
        hl.pivot = to.pivot;
        hl.anchoredPosition = to.anchoredPosition;
    }

    private void FillGiftView(UIImage picture)
    {
        var caption = picture.transform.childCount > 0 ? picture.transform.GetChild(0).gameObject.GetComponent<UIText>() : null;
        GiftViewText.text = caption != null ? caption.text : "";
        var view = GiftViewImage;
        UIImage source = null;
        if (picture.transform.childCount > 1) source = picture.transform.GetChild(1).gameObject.GetComponent<UIImage>();
        else if (picture.transform.childCount > 0) source = picture.transform.GetChild(0).gameObject.GetComponent<UIImage>();
        view.gameObject.SetActive(source != null);
        if (source != null) view.sprite = source.sprite;
    }

    private UIText GiftViewText => giftViewPanel.transform.GetChild(0).gameObject.GetComponent<UIText>();
    private UIImage GiftViewImage => giftViewPanel.transform.GetChild(1).gameObject.GetComponent<UIImage>();

    private void CreditGift(GiftPrize prize)
    {
        Log.Write("Gift: " + prize.name);
        switch (prize.reward)
        {
            case GiftReward.Keys:
                AddToStored(ProfileKeys.Keys, prize.amount);
                if (keyRefreshment != null) keyRefreshment.RefreshKeyInfo();
                break;
            case GiftReward.Coins: AddToStored(ProfileKeys.Coins, prize.amount); break;
            case GiftReward.Gems: AddToStored(ProfileKeys.Gems, prize.amount); break;
            case GiftReward.FreeHeadStart: AddToStored(ProfileKeys.FreeHeadStartCount, prize.amount); break;
            case GiftReward.FreePowerTime: AddToStored(ProfileKeys.FreePowerTimerCount, prize.amount); break;
            case GiftReward.FreeKillScore: AddToStored(ProfileKeys.FreeKillScoreCount, prize.amount); break;
        }
    }

    private static void AddToStored(ProfileInt stock, int amount) => stock.Write(stock.Read() + amount);

    public void ActivateGiftView()
    {
        hidePanelImage.color = GiftShadeOpen;
        giftViewPanel.SetActive(true);
        var anim = giftViewPanel.GetComponent<UIAnimator>();
        if (anim != null) anim.Play("PopUps", 0f);
        PlaySound("gift_win");
    }

    public void GiftViewCloseButton()
    {
        Log.Write(nameof(GiftViewCloseButton));
        ResetGift(keepPopUp: true);
        var anim = giftViewPanel.GetComponent<UIAnimator>();
        // The pop-up hides itself when "PopDown" ends.
        if (anim != null && anim.HasState("PopDown")) anim.Play("PopDown", 0f);
        else giftViewPanel.SetActive(false);
    }

    public void ResetGift() => ResetGift(keepPopUp: false);

    private void ResetGift(bool keepPopUp)
    {
        hidePanelImage.raycastTarget = false;
        hidePanelImage.color = Color.Clear;
        if (!keepPopUp) giftViewPanel.SetActive(false);
        giftCounter = 0;
        DeselectAllGift();
    }

    public void DeselectAllGift() => giftSelectImage.SetActive(false);

}
