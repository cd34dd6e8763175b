using System.Numerics;
using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;
using Lanefire.Platform.Ads;
using static Lanefire.Shell.Ui;

namespace Lanefire.Ads;

/// <summary>
/// Draws the house ad that covers the window: an animated card that promotes something of the
/// game (a car of the garage, champion mode, the daily challenge, the gift game), a progress bar
/// with the seconds left, and the close button. It sits on a canvas of its own above every panel,
/// and its backdrop takes every press while it is up. It runs on real time: game time is stopped
/// while an ad covers the game.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public GameObject root;
    public UIText titleText, headlineText, taglineText, hintText, timeText, closeWaitText;
    public UIImage progressFill, stage, heroImage, glow;
    public UIButton closeButton;
    public GameObject closeWait, rewardChip;
    public UIText rewardText;
    public UIImage rewardIcon;
    /// <summary>Tells whether the video on screen was asked for by an earn button, and for what.</summary>
    public VeltoAdsExample velto;
    public RectTransform card, hero;
    public readonly List<RectTransform> stripes = new();
    public readonly List<RectTransform> sparks = new();

    private const float StageHeight = 400, StripeLength = 56;

    private HouseAd shownAd;
    private float clock;
    private int shownSeconds = -1, shownWait = -1;
    private string shownPays;

    // ---- building ----

    public static HouseAdOverlay Build()
    {
        var canvasGo = new GameObject("AdCanvas", null, ui: true);
        // Above every other canvas: an ad covers the menus, the pop-ups and the quit question alike.
        canvasGo.AddComponent<Canvas>().sortingOrder = 100;
        var overlay = canvasGo.AddComponent<HouseAdOverlay>();
        overlay.BuildWidgets(canvasGo.transform);
        return overlay;
    }

    private void BuildWidgets(Transform canvas)
    {
        var panel = Node(canvas, "HouseAd");
        var bd = panel.AddComponent<UIImage>();
        bd.color = Color.Hex("#141b47");
        bd.gradientColor = Ink;
        root = panel;

        var badge = Box(panel.transform, "AdBadge", Accent, AccentDark, 14, Ink, 3, shadow: false);
        badge.raycastTarget = false;
        badge.gameObject.rectTransform.Place(Vector2.Zero, new Vector2(24, 22), new Vector2(84, 52));
        Label(badge.transform, "Text", "AD", 30, TextDark).gameObject.rectTransform.Fill(4, 2, 4, 2);
        var from = Label(panel.transform, "From", "LANEFIRE", 26, TextMuted, TextAnchor.MiddleLeft);
        from.gameObject.rectTransform.Place(Vector2.Zero, new Vector2(122, 22), new Vector2(300, 52));

        closeButton = Button(panel.transform, "CloseButton", null, Style.Red, OnCloseButton, 30, 38);
        closeButton.gameObject.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-20, 16), new Vector2(76, 76));
        Icon(closeButton.transform, "Icon", "ui/close", 44).gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var wait = Box(panel.transform, "CloseWait", Color.Hex("#3a4680"), Color.Hex("#242c5e"), 38, Ink, 4, shadow: false);
        wait.raycastTarget = false;
        wait.gameObject.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-20, 16), new Vector2(76, 76));
        closeWaitText = Label(wait.transform, "Text", "5", 36, TextLight, TextAnchor.MiddleCenter, outline: true);
        closeWait = wait.gameObject;

        // What an earn button's video pays, between the badge and the close button.
        var chip = Box(panel.transform, "RewardChip", PurpleTop, PurpleBottom, 24, Ink, 3, shadow: false);
        chip.raycastTarget = false;
        chip.gameObject.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-112, 24), new Vector2(270, 60));
        rewardIcon = Icon(chip.transform, "Icon", "ui/coin", 44);
        rewardIcon.gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(44, 44));
        rewardText = Label(chip.transform, "Text", "", 30, Accent, TextAnchor.MiddleCenter, outline: true);
        rewardText.gameObject.rectTransform.Fill(62, 4, 12, 4);
        rewardChip = chip.gameObject;

        var cardBox = Box(panel.transform, "Card", PanelTop, PanelBottom, 36, Ink, 5);
        cardBox.raycastTarget = false;
        cardBox.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(660, 840));
        card = cardBox.gameObject.rectTransform;
        var ribbon = Box(cardBox.transform, "Title", Accent, AccentDark, 26, Ink, 5);
        ribbon.raycastTarget = false;
        ribbon.gloss = 0.3f;
        ribbon.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, -40), new Vector2(540, 96));
        titleText = Label(ribbon.transform, "Text", "", 42, TextDark);
        titleText.gameObject.rectTransform.Fill(16, 6, 16, 6);

        // The stage: a strip of night road with the star of the ad on it.
        stage = Box(cardBox.transform, "Stage", Color.Hex("#2b3140"), Color.Hex("#1b1f2b"), 28, Ink, 4, shadow: false);
        stage.raycastTarget = false;
        stage.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(580, StageHeight));
        for (int lane = 0; lane < 2; lane++)
            for (int i = 0; i < 4; i++)
            {
                var s = Box(stage.transform, "Stripe", new Color(1, 1, 1, 0.55f), new Color(1, 1, 1, 0.35f), 5, shadow: false);
                s.raycastTarget = false;
                s.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(lane == 0 ? -150 : 150, 0), new Vector2(12, StripeLength));
                stripes.Add(s.gameObject.rectTransform);
            }
        glow = Box(stage.transform, "Glow", Accent.WithAlpha(0.28f), AccentDark.WithAlpha(0.05f), 130, shadow: false);
        glow.raycastTarget = false;
        glow.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));
        heroImage = Icon(stage.transform, "Hero", "ui/trophy", 220);
        heroImage.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        hero = heroImage.gameObject.rectTransform;
        for (int i = 0; i < 6; i++)
        {
            var spark = Icon(stage.transform, "Spark", "ui/star", 40);
            spark.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            sparks.Add(spark.gameObject.rectTransform);
        }

        headlineText = Label(cardBox.transform, "Headline", "", 54, Accent, TextAnchor.MiddleCenter, outline: true);
        headlineText.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 500), new Vector2(600, 80));
        taglineText = Label(cardBox.transform, "Tagline", "", 30, TextLight);
        taglineText.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 585), new Vector2(580, 140));
        hintText = Label(cardBox.transform, "Hint", "", 26, TextMuted);
        hintText.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(580, 50));

        // Progress: the bar and the seconds left, under the card.
        var track = Box(panel.transform, "ProgressTrack", new Color(0, 0, 0, 0.45f), new Color(0, 0, 0, 0.3f), 14, Ink, 3, shadow: false);
        track.raycastTarget = false;
        track.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(600, 28));
        progressFill = Box(track.transform, "Fill", Accent, AccentDark, 12, shadow: false);
        progressFill.raycastTarget = false;
        progressFill.fillMethod = ImageFill.Horizontal;
        progressFill.fillAmount = 0;
        progressFill.gameObject.rectTransform.Fill(3, 3, 3, 3);
        timeText = Label(panel.transform, "TimeLeft", "", 28, TextLight, TextAnchor.MiddleCenter, outline: true);
        timeText.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(600, 48));

        panel.SetActive(false);
    }

    // ---- showing ----

    private void OnCloseButton()
    {
        Log.Write("HouseAdCloseButton");
        HouseAdServer.Current.Close();
    }

    // Late in the frame, so an ad that a scheduled call has just opened is covered before the next press.
    protected override void LateUpdate()
    {
        var ad = HouseAdServer.Current.Showing;
        if (!ReferenceEquals(ad, shownAd))
        {
            shownAd = ad;
            root.SetActive(ad != null);
            if (ad != null) { clock = 0; shownSeconds = shownWait = -1; shownPays = null; Dress(ad.Creative); }
        }
        if (ad == null) return;
        // The back key is the ad's while it is up: it closes the ad once the ad may be closed.
        if (Input.BackKeyUp && ad.CanClose)
        {
            Log.Write("HouseAdBackKey");
            HouseAdServer.Current.Close();
            return;
        }
        clock += Time.unscaledDeltaTime;
        Animate(ad);
    }

    private int creative;

    /// <summary>What the ad promotes, by creative number.</summary>
    private void Dress(int which)
    {
        creative = which;
        switch (which)
        {
            case 0:
                int car = NextCarToUnlock();
                titleText.text = "NEW IN THE GARAGE";
                headlineText.text = "CAR " + car;
                taglineText.text = "More armour, bigger guns. Unlock it in the garage for " + GarageRules.CarPrice(car) + " coins.";
                heroImage.sprite = Resources.LoadSprite(GarageRules.CarSpritePath(car, 1));
                hero.sizeDelta = new Vector2(130, 256);
                break;
            case 1:
                titleText.text = "CHAMPION MODE";
                headlineText.text = "BE THE CHAMPION";
                taglineText.text = "A level track of its own and a board of the best drivers. How far up can you go?";
                heroImage.sprite = Resources.LoadSprite("ui/trophy");
                hero.sizeDelta = new Vector2(220, 220);
                break;
            case 2:
                titleText.text = "DAILY CHALLENGE";
                headlineText.text = "NEW EVERY DAY";
                taglineText.text = "Beat today's challenge for coins and gems, and look out for the gunship!";
                heroImage.sprite = Resources.LoadSprite("ui/calendar");
                hero.sizeDelta = new Vector2(220, 220);
                break;
            default:
                titleText.text = "GIFT GAME";
                headlineText.text = "FIND A PRIZE";
                taglineText.text = "Search the gifts for coins, gems, keys and boosters.";
                heroImage.sprite = Resources.LoadSprite("ui/gift");
                hero.sizeDelta = new Vector2(220, 220);
                break;
        }
        heroImage.preserveAspect = true;
        foreach (var s in stripes) s.gameObject.SetActive(which == 0);
        glow.gameObject.SetActive(which != 0);
        foreach (var s in sparks) s.gameObject.SetActive(which != 0);
    }

    private static string RewardLabel(string earn) => earn switch
    {
        "keys" => "+1 KEY",
        "coins" => "+100 COINS",
        "gems" => "+1 GEM",
        _ => null,
    };

    private static string RewardIcon(string earn) => earn switch { "keys" => "ui/key", "gems" => "ui/gem", _ => "ui/coin" };

    /// <summary>The cheapest car the player does not have yet (the last one once all are theirs).</summary>
    private static int NextCarToUnlock()
    {
        for (int car = 2; car <= GarageRules.CarCount; car++)
            if (ProfileKeys.CarUnlocked(car).Read() != "yes") return car;
        return GarageRules.CarCount;
    }

    private void Animate(HouseAd ad)
    {
        // The card pops in, then breathes a little.
        float pop = Math.Min(1f, clock / 0.35f);
        float back = 1f + 0.12f * MathF.Sin(pop * MathF.PI);
        float s = (0.8f + 0.2f * pop) * back * (1f + 0.01f * MathF.Sin(clock * 2.4f));
        card.localScale = new Vector3(s, s, 1);
        card.alpha = pop;

        if (creative == 0)
        {
            // The road runs under the car, which weaves between the lanes.
            const float span = StageHeight + StripeLength, speed = 420f;
            for (int i = 0; i < stripes.Count; i++)
            {
                // Each stripe fades in below the top edge and out above the bottom one, so none pokes out of the stage.
                float y = ((i % 4) * span / 4f + clock * speed) % span - StripeLength;
                var rt = stripes[i];
                rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
                rt.alpha = Math.Clamp(Math.Min(y, StageHeight - StripeLength - y) / 30f, 0, 1);
            }
            hero.anchoredPosition = new Vector2(90f * MathF.Sin(clock * 1.3f), 6f * MathF.Sin(clock * 9f));
            hero.localScale = Vector3.One;
        }
        else
        {
            float beat = 1f + 0.07f * MathF.Sin(clock * 4f);
            hero.anchoredPosition = new Vector2(0, 8f * MathF.Sin(clock * 2f));
            hero.localScale = new Vector3(beat, beat, 1);
            glow.rectTransform.localScale = new Vector3(2f - beat, 2f - beat, 1);
            for (int i = 0; i < sparks.Count; i++)
            {
                float a = clock * 0.9f + i * MathF.Tau / sparks.Count;
                float r = 150f + 14f * MathF.Sin(clock * 3f + i);
                sparks[i].anchoredPosition = new Vector2(MathF.Cos(a) * r * 1.3f, MathF.Sin(a) * r * 0.9f);
                sparks[i].alpha = 0.55f + 0.45f * MathF.Sin(clock * 5f + i * 1.7f);
            }
        }

        progressFill.fillAmount = ad.Progress;
        // Only an earn button's video pays; the after-run ones just end. Texts change once a second, not every frame.
        string pays = velto != null && velto.earnVideoShowing && ad.Network == VeltoAds.Network ? RewardLabel(velto.earnInformation) : null;
        int left = (int)MathF.Ceiling(ad.SecondsLeft);
        if (left != shownSeconds || !ReferenceEquals(pays, shownPays))
        {
            shownSeconds = left;
            shownPays = pays;
            rewardChip.SetActive(pays != null);
            if (pays != null)
            {
                rewardText.text = pays;
                rewardIcon.sprite = Resources.LoadSprite(RewardIcon(velto.earnInformation));
            }
            if (pays != null) hintText.SetText($"Watch to the end for {pays}");
            // The thanks come in the video's last second (it closes itself at its end), not from its first.
            else hintText.text = ad.Kind == HouseAdKind.RewardedVideo && left <= 1 ? "Thanks for watching!" : "Back to the game in a moment";
            if (pays == null) timeText.SetText($"Ends in {left} s");
            else if (left > 0) timeText.SetText($"Reward in {left} s");
            else timeText.text = "Reward earned!";
        }
        closeButton.gameObject.SetActive(ad.CanClose);
        closeWait.SetActive(!ad.CanClose);
        int wait = (int)MathF.Ceiling(ad.CloseAfter - ad.Elapsed);
        if (!ad.CanClose && wait != shownWait) { shownWait = wait; closeWaitText.SetText($"{wait}"); }
    }
}
