/*
 * Makes the panels shown before, during and after a run, each from a public Build method given the
 * hub `h` and the canvas to hang it on. Such a method creates its nodes, stores the ones the hub
 * will need in fields of `h`, passes methods of `h` as the click handlers, and leaves its panel
 * switched off. The class keeps no changing state, so the builders don't depend on each other's
 * order; the order within one matters, since children are found by index. A second call for the
 * same hub would replace the stored handles and leave the earlier panel on the canvas. Offsets run
 * right and down from an anchor, with (0, 0) the top left and (1, 1) the bottom right, so a
 * negative y from the bottom edge moves up.
 */
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Run;

/// <summary>
/// Builds the screens around a run: the start-up panel with its boosters, the pause panel with its
/// countdown, the revive offer, the result screen and the brag screen. Children that the hub
/// addresses by position are noted where they are made; keep those orders when changing the look.
/// </summary>
public static class RunEndBuilder
{
    /// <summary>
    /// Top fill, bottom fill and edge shared by the result rows and the level block, which keeps
    /// the two matching when a colour is changed.
    /// </summary>
    public static readonly Color RowTop = Color.Hex("#26306c");
    public static readonly Color RowBottom = Color.Hex("#1b2252");
    public static readonly Color RowEdge = Color.Hex("#3c4a9a");

    // ---- start-up panel ----

    /// <summary>The three boosters, in the order of the panel's children 1–3.</summary>
    private static readonly (string name, string icon, string title, string effect, Style style)[] Boosters =
    {
        ("HeadStartButton", "ui/booster_headstart", "HEAD START", "Boost off the line", Style.Red),
        ("PowerTimeButton", "ui/booster_powertime", "POWER TIME", "Slower speed-up", Style.Blue),
        ("KillScoreButton", "ui/booster_killscore", "KILL SCORE", "Double kill points", Style.Purple),
    };

    /// <summary>
    /// Builds the panel that waits over the road before a run. The hint has to be made before the
    /// booster loop: that gives it index 0 and puts booster i at index i + 1, so a node inserted
    /// between them would shift each booster's index.
    /// </summary>
    public static void BuildStartUp(UIHandler h, Transform canvas)
    {
        // Child 0 the hint, children 1–3 the boosters. The panel itself catches no touches, so a
        // tap anywhere else on the road (the hint too) starts the run without a booster.
        var panel = Node(canvas, "StartUpPanel");
        h.startUpPanel = panel;

        var hint = Node(panel.transform, "Hint");
        hint.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(700, 170));
        // The hint is also the keys' and the pad's way to start without a booster: it takes focus
        // first (Enter, Space or the pad's south press it) and the arrows move on to the boosters.
        var startArea = hint.AddComponent<UIImage>();
        // Fully transparent, yet it is the button's target graphic: it gives the button its 700 ×
        // 170 area while the road stays visible behind the words.
        startArea.color = Color.Clear;
        startArea.cornerRadius = 28;
        var start = hint.AddComponent<UIButton>();
        start.targetGraphic = startArea;
        start.AddListener(h.StartUpPanelStartButton);
        start.Main();
        var title = Label(hint.transform, "Title", "TAP THE ROAD TO START", 58, TextLight, TextAnchor.MiddleCenter, outline: true);
        title.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(700, 80));
        var blink = title.gameObject.AddComponent<UIAnimator>();
        // Alpha goes from 1 to 0.4 at 0.6 s and back to 1 at 1.2 s. The last key equals the first
        // and falls on the state's length, so the loop restarts without a jump.
        blink.AddState(new AnimState("Blink", 1.2f, loop: true) { ease = Ease.InOutSine }.Alpha((0, 1f), (0.6f, 0.4f), (1.2f, 1f)));
        Label(hint.transform, "Sub", "or take a booster for this run", 32, Accent, TextAnchor.MiddleCenter, outline: true)
            .gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(700, 50));

        // Paired with `Boosters` by index alone: entry 0 here is the click handler of
        // HeadStartButton, entry 1 of PowerTimeButton, entry 2 of KillScoreButton. Reordering one
        // array without the other would give a button the wrong booster, and a fourth booster
        // without a fourth handler would throw in the loop below.
        Action[] handlers = { h.StartUpPanelHeadStartButton, h.StartUpPanelPowerTimeButton, h.StartUpPanelKillScoreButton };
        for (int i = 0; i < Boosters.Length; i++)
        {
            // The tuple's title is taken out as `caption`, because `title` already names the
            // hint's label in the enclosing scope and C# doesn't allow it to be declared again
            // here.
            var (name, icon, caption, effect, style) = Boosters[i];
            BuildBooster(panel.transform, name, icon, caption, effect, style, handlers[i], i);
        }
        panel.SetActive(false);
    }

    /// <summary>A booster: icon (0), caption (1), "free" badge (2), gem price badge (3).</summary>
    private static void BuildBooster(Transform parent, string name, string icon, string caption, string effect, Style style, Action onClick, int slot)
    {
        // The button gets a null caption because its text is the two-line Caption node below; a
        // label of its own would come first and push the icon off index 0.
        var b = Button(parent, name, null, style, onClick, 30, 30);
        // Slots 0, 1 and 2 land at x = -236, 0 and 236, which centres the row on the screen. With
        // a width of 216 that leaves 20 between neighbours. A fourth slot would land at 472 and
        // put the row off centre.
        b.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((slot - 1) * 236, 120), new Vector2(216, 250));
        var art = Icon(b.transform, "Icon", icon, 112);
        art.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(112, 112));
        var text = Node(b.transform, "Caption");
        text.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 138), new Vector2(200, 72));
        Label(text.transform, "Title", caption, 30, TextLight, TextAnchor.MiddleCenter, outline: true)
            .gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(200, 38));
        Label(text.transform, "Effect", effect, 22, TextLight, TextAnchor.MiddleCenter)
            .gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(196, 30));

        var free = Box(b.transform, "FreeBadge", GoTop, GoBottom, 20, Ink, 3);
        // The badge lies over the button's lower edge, so it gives up pointer hits and a tap on it
        // can still reach the booster.
        free.raycastTarget = false;
        free.gloss = 0.3f;
        free.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 26), new Vector2(130, 50));
        Label(free.transform, "Text", "FREE", 30, TextLight, TextAnchor.MiddleCenter, outline: true).gameObject.rectTransform.Fill(6, 2, 6, 2);

        // Takes the same place and size as the free badge, so just one of the two should be on at
        // a time. A new booster starts with FREE shown and the price hidden; whatever switches one
        // must switch the other.
        var price = Box(b.transform, "PriceBadge", Accent, AccentDark, 20, Ink, 3);
        price.raycastTarget = false;
        price.gloss = 0.3f;
        price.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 26), new Vector2(130, 50));
        Icon(price.transform, "Gem", "ui/gem", 44).gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(44, 44));
        // The price becomes text once, when the panel is built. The left inset of 52 leaves room
        // for the gem, which starts at 10 and is 44 wide.
        Label(price.transform, "Text", UIHandler.BoosterGemPrice.ToString(), 32, TextDark).gameObject.rectTransform.Fill(52, 2, 12, 2);
        price.gameObject.SetActive(false);
    }

    // ---- pause ----

    public static void BuildPause(UIHandler h, Transform canvas)
    {
        // Child 0 the countdown, child 1 the buttons' card.
        var panel = Node(canvas, "PausedPanel");
        h.pausedPanel = panel;
        var dim = panel.AddComponent<UIImage>();
        dim.color = Backdrop;

        // Starts hidden while the card starts shown, so a panel opened as built offers the buttons
        // first. The countdown belongs to the way out, after the play button, and sits beside the
        // card rather than in it so that either can be shown alone.
        var count = Label(panel.transform, "Countdown", "3", 260, Accent, TextAnchor.MiddleCenter, outline: true);
        count.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(600, 360));
        count.gameObject.SetActive(false);

        var card = Box(panel.transform, "Card", PanelTop, PanelBottom, 36, Ink, 5);
        card.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(560, 560));
        var ribbon = Box(card.transform, "Title", Accent, AccentDark, 26, Ink, 5);
        ribbon.gloss = 0.3f;
        ribbon.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(400, 96));
        Label(ribbon.transform, "Text", "PAUSED", 50, TextDark).gameObject.rectTransform.Fill(16, 6, 16, 6);

        var info = Label(card.transform, "RunInfo", "", 34, TextMuted);
        info.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(500, 60));
        h.pausedRunInfoText = info;

        var resume = Button(card.transform, "ResumeButton", "RESUME", Style.Go, h.PausePanelPlayButton, 50).Main();
        resume.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 196), new Vector2(420, 120));
        // Child 0 is the button's own label, as the icon is only added afterwards. The uneven
        // insets make room for the icon: the label's box now runs from 80 to 408 of the 420 width,
        // moving its middle from 210 to 244.
        resume.transform.GetChild(0).gameObject.rectTransform.Fill(80, 4, 12, 4);
        var play = Icon(resume.transform, "Icon", "ui/play", 64);
        play.gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(64, 64));

        var menu = Button(card.transform, "MainMenuButton", "MAIN MENU", Style.Red, h.PausePanelMainMunuButton, 40);
        menu.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 346), new Vector2(420, 100));
        Label(card.transform, "Note", "Leaving ends the run: its coins are lost.", 24, TextMuted)
            .gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(500, 40));
        panel.SetActive(false);
    }

    // ---- revive offer ----

    public static void BuildRevive(UIHandler h, Transform canvas)
    {
        // Card (child 1): title, the group whose first child is the cost text (child 1), the
        // countdown ring (child 2), then the revive button.
        var (panel, content) = Panel(canvas, "SaveMePanel", "REVIVE?", 560, 700);
        h.saveMePanelObject = panel;
        // `Panel` hands back the card's content group, but the ring and the revive button go on
        // the card itself, so it is fetched by its index in the panel.
        var card = panel.transform.GetChild(1);
        const float ringY = 212; // in the content, which starts 70 below the card's top

        // Has to stay the first node added to the content, ahead of the gem it belongs to: the
        // lookup by position would otherwise land on an icon instead of the text.
        var cost = Label(content, "Cost", "1", 64, TextLight, TextAnchor.MiddleLeft, outline: true);
        cost.gameObject.At(50, 378, 120, 80, 0.5f, 0f);
        Icon(content, "Gem", "ui/gem", 72).gameObject.At(-30, 378, 72, 72, 0.5f, 0f);
        Label(content, "Prompt", "Keep this run going!", 34, TextLight).gameObject.At(0, 52, 480, 50, 0.5f, 0f);
        var back = Box(content, "RingBack", new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.3f), 110, null, 0, shadow: false);
        back.raycastTarget = false;
        back.gameObject.At(0, ringY, 220, 220, 0.5f, 0f);
        Icon(content, "Heart", "ui/heart", 120).gameObject.At(0, ringY, 120, 120, 0.5f, 0f);

        // Added to the card after the content group, which makes it child 2. Putting it in the
        // content beside its backing would look much the same but break that index.
        var ring = Box(card, "Countdown", RedTop, RedBottom, 120, Ink, 4, shadow: false);
        ring.raycastTarget = false;
        ring.fillMethod = ImageFill.Radial360;
        // A radial fill of 0 draws none of the ring, so it stays unseen until something raises
        // this share towards 1.
        ring.fillAmount = 0;
        ring.color = RedTop.WithAlpha(0.55f);
        // Being on the card, the ring needs the content's 70 offset added: 70 + 212 = 282 from the
        // card's top. The explicit centre pivot makes that point its middle, in line with the
        // heart and the backing. Change `ringY` to move the three together.
        ring.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 70 + ringY), new Vector2(240, 240), new Vector2(0.5f, 0.5f));

        var revive = Button(card, "SaveMeButton", "REVIVE", Style.Go, h.SaveMePanelSaveMeButton, 50).Main();
        revive.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(360, 110));
        panel.SetActive(false);
    }

    // ---- result screen ----

    private static UIText Row(Transform content, string name, string label, float y, string icon)
    {
        // Builds one line of the result list and returns only its value text, the part the hub
        // rewrites; the box, icon and label need no handle.
        var row = Box(content, name, RowTop, RowBottom, 20, RowEdge, 3, shadow: false);
        row.raycastTarget = false;
        row.gameObject.At(0, y, 600, 84, 0.5f, 0f);
        // With the pivot moved to the left edge, x = 20 is where the icon begins, so it spans 20
        // to 78 and clears the label's inset of 96. A null icon is allowed and leaves that inset
        // as it is, so labels still line up from row to row.
        if (icon != null) Icon(row.transform, "Icon", icon, 58).gameObject.At(20, 0, 58, 58, 0f, 0.5f).pivot = new Vector2(0, 0.5f);
        Label(row.transform, "Label", label, 32, TextMuted, TextAnchor.MiddleLeft).gameObject.rectTransform.Fill(96, 0, 260, 0);
        var value = Label(row.transform, "Value", "0", 46, TextLight, TextAnchor.MiddleRight, outline: true);
        value.gameObject.rectTransform.Fill(300, 0, 26, 0);
        return value;
    }

    /// <summary>
    /// Builds the result screen from the top down at fixed heights. Nothing is laid out
    /// automatically, so a taller or extra row means moving the entries below it by hand, the level
    /// block included.
    /// </summary>
    public static void BuildResults(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "ResultsPanel", "RESULTS", 680, 920);
        h.resultsPanel = panel;

        // The four rows sit 88 apart (46, 134, 222, 310) and are 84 tall, which leaves 4 between
        // them.
        h.resultPanelDistanceDynamicText = Row(content, "Distance", "Distance", 46, "ui/arrow_right");
        h.resultPanelKillScoreDynamicText = Row(content, "KillScore", "Kill score", 134, "ui/trophy");
        h.resultPanelBonusDynamicText = Row(content, "Bonus", "Bonus", 222, "ui/star");
        h.resultPanelDoubleCoinsText = Row(content, "Coins", "Coins", 310, "ui/coin");

        var total = Box(content, "Total", Accent, AccentDark, 26, Ink, 4);
        total.raycastTarget = false;
        total.gloss = 0.25f;
        total.gameObject.At(0, 424, 600, 120, 0.5f, 0f);
        Label(total.transform, "Label", "TOTAL", 40, TextDark, TextAnchor.MiddleLeft).gameObject.rectTransform.Fill(30, 0, 300, 0);
        h.resultPanelTotalScoreText = Label(total.transform, "Value", "0", 84, TextDark, TextAnchor.MiddleRight);
        h.resultPanelTotalScoreText.gameObject.rectTransform.Fill(200, 0, 30, 0);

        var best = Node(content, "Best");
        best.At(0, 520, 600, 56, 0.5f, 0f);
        Icon(best.transform, "Medal", "ui/medal_gold", 52).gameObject.At(10, 0, 52, 52, 0f, 0.5f).pivot = new Vector2(0, 0.5f);
        Label(best.transform, "Label", "Best this month", 30, TextMuted, TextAnchor.MiddleLeft).gameObject.rectTransform.Fill(76, 0, 250, 0);
        h.resultPanelHighScoreDynamicText = Label(best.transform, "Value", "0", 42, TextLight, TextAnchor.MiddleRight, outline: true);
        h.resultPanelHighScoreDynamicText.gameObject.rectTransform.Fill(300, 0, 26, 0);

        BuildLevelBlock(h, content);

        var info = Label(content, "PostScoreInfo", "", 26, TextMuted);
        info.gameObject.At(0, 700, 600, 36, 0.5f, 0f);
        // The hub is given the game object rather than the text, and it starts both empty and
        // switched off: a message needs its text set and the object switched on before it shows.
        h.postScoreInfoTextObj = info.gameObject;
        info.gameObject.SetActive(false);

        h.bragButton = Button(content, "BragButton", "BRAG", Style.Blue, h.ResultPanelBragButton, 42);
        // Centres 155 either side of the middle and widths of 280 leave 30 between the two
        // buttons.
        h.bragButton.gameObject.At(-155, -50, 280, 96, 0.5f, 1f);
        // DONE rather than BRAG is the main button. Each panel here marks one button this way, as
        // the start-up hint does to take focus first.
        h.doneButton = Button(content, "DoneButton", "DONE", Style.Go, h.ResultPanelDoneButton, 42).Main();
        h.doneButton.gameObject.At(155, -50, 280, 96, 0.5f, 1f);
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds the level box of the result screen: level text, champion tag, progress bar and
    /// level-up banner. The tag and the banner start hidden and are handed to the hub as game
    /// objects, so that each can be switched on by itself.
    /// </summary>
    private static void BuildLevelBlock(UIHandler h, Transform content)
    {
        var block = Box(content, "Level", RowTop, RowBottom, 22, RowEdge, 3, shadow: false);
        block.raycastTarget = false;
        block.gameObject.At(0, 614, 600, 112, 0.5f, 0f);
        h.resultPanelLevelText = Label(block.transform, "Text", "Level 1", 36, TextLight, TextAnchor.MiddleLeft, outline: true);
        h.resultPanelLevelText.gameObject.rectTransform.Place(new Vector2(0f, 0f), new Vector2(24, 8), new Vector2(300, 50), Vector2.Zero);

        var tag = Box(block.transform, "ChampionTag", PurpleTop, PurpleBottom, 16, Ink, 3, shadow: false);
        tag.raycastTarget = false;
        tag.gameObject.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-20, 10), new Vector2(220, 44), new Vector2(1f, 0f));
        Label(tag.transform, "Text", "CHAMPION", 26, TextLight, TextAnchor.MiddleCenter, outline: true).gameObject.rectTransform.Fill(6, 2, 6, 2);
        h.resultPanelChampionTag = tag.gameObject;
        tag.gameObject.SetActive(false);

        var sliderGo = Node(block.transform, "Progress");
        sliderGo.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(552, 44));
        var slider = sliderGo.AddComponent<UISlider>();
        slider.minValue = 0;
        // The range starts as that of the first level, in keeping with the "Level 1" text above;
        // for a later level the maximum has to change along with the value, or the bar shows the
        // wrong share.
        slider.maxValue = Lanefire.Run.LevelTrack.FirstTarget;
        slider.trackColor = new Color(0, 0, 0, 0.45f);
        slider.fillColor = GoTop;
        // A clear knob leaves only the track and the fill, so the slider reads as a progress bar.
        slider.knobColor = Color.Clear;
        h.resultPanelLevelCompleteSlider = slider;

        var banner = Box(block.transform, "LevelUp", GoTop, GoBottom, 24, Ink, 4);
        banner.raycastTarget = false;
        banner.gloss = 0.35f;
        // Hangs from the block's top right corner, 14 in from the side and 18 above the edge. When
        // both are on, it overlaps the champion tag, which sits in the same corner.
        banner.gameObject.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-14, -18), new Vector2(330, 70), new Vector2(1f, 0f));
        banner.transform.localEulerAngles = new Vector3(0, 0, -4);
        Label(banner.transform, "Text", "LEVEL UP!  +100", 36, TextLight, TextAnchor.MiddleCenter, outline: true)
            .gameObject.rectTransform.Fill(10, 4, 10, 4);
        var pop = banner.gameObject.AddComponent<UIAnimator>();
        // Scale grows from 0.3 to full size over 0.6 s, and OutBack carries it a little past 1
        // before it settles. Alpha is already full at 0.25 s, so the overshoot is seen at full
        // strength.
        pop.AddState(new AnimState("Pop", 0.6f) { ease = Ease.OutBack }
            .Scale((0, new Vector2(0.3f, 0.3f)), (0.6f, Vector2.One))
            .Alpha((0, 0f), (0.25f, 1f)));
        h.levelCompleteIndicatorText = banner.gameObject;
        banner.gameObject.SetActive(false);
    }

    // ---- brag screen ----

    public static void BuildBrag(UIHandler h, Transform canvas)
    {
        // Tall enough that the saved file's path (two lines) sits clear above DONE.
        var (panel, content) = Panel(canvas, "BragPanel", "BRAG", 660, 960);
        h.bragPanel = panel;

        var poster = Box(content, "Poster", Color.Hex("#10162f"), Color.Hex("#24306e"), 28, Accent, 4);
        poster.raycastTarget = false;
        poster.gameObject.At(0, 280, 580, 520, 0.5f, 0f);
        Icon(poster.transform, "Logo", "ui/logo", 360).gameObject.At(0, 70, 420, 130, 0.5f, 0f);
        var car = Icon(poster.transform, "Car", "car/car_1_1", 170);
        car.gameObject.At(-170, 300, 170, 250, 0.5f, 0f);
        h.bragCarImage = car;
        h.bragScoreText = Label(poster.transform, "Score", "0", 84, Accent, TextAnchor.MiddleCenter, outline: true);
        h.bragScoreText.gameObject.At(80, 220, 380, 100, 0.5f, 0f);
        h.bragDetailText = Label(poster.transform, "Detail", "", 32, TextLight, TextAnchor.MiddleCenter);
        h.bragDetailText.gameObject.At(80, 340, 380, 150, 0.5f, 0f);

        var share = Node(content, "Share");
        share.At(0, 610, 600, 100, 0.5f, 0f);
        // This component holds the screenshot's file name and the label for its message. It is
        // stored on the hub, whose screenshot handler is wired to the button below.
        var test = share.AddComponent<Test>();
        test.ScreenshotName = "lanefire-brag.png";
        h.bragShare = test;
        var shot = Button(share.transform, "ScreenshotButton", "SAVE SCREENSHOT", Style.Blue, h.BragPanelScreenshotButton, 38);
        shot.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 100));
        var info = Label(content, "ShareInfo", "", 24, TextMuted);
        info.gameObject.At(0, 700, 600, 72, 0.5f, 0f);
        // Linked only now because the label is made after the share node; until this line the
        // component has nowhere to write its message.
        test.infoText = info;

        Button(content, "DoneButton", "DONE", Style.Go, h.BragPanelDoneButton, 42).Main().gameObject.At(0, -50, 300, 96, 0.5f, 1f);
        panel.SetActive(false);
    }
}
