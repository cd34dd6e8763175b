/*
 * Builds the object trees of the goal panels and the mission pop-up in code, and hands the created
 * objects to the handler, the mission manager, the award manager and the daily clock. BuildPanels
 * is the entry for the three panels: it adds the shared components first, then one builder per
 * panel, each of which composes rows, gauges or tiles from small helpers. BuildMissionPopUp is a
 * separate entry and relies on its animation handler to replay the clip whenever the pop-up is
 * shown. Creation order becomes child index, and later children are drawn over earlier ones, so
 * moving a creation line can break code that looks children up by position.
 */
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Goals;

// The goal panels: missions, achievements and the daily challenge, with their pop-ups. Child orders
// here are ones the goal code addresses by position (noted at each), so keep them when restyling.
public static class GoalsBuilder
{
    /// <summary>
    /// Needs h.missionManager to be set already, because the mission panel stores its list and
    /// price label there.
    /// </summary>
    public static void BuildPanels(UIHandler h, Transform canvas)
    {
        // Must run before the panels are built: the award rows and the award manager look the
        // empty star up by its path, and this call is what registers it.
        GoalsArt.Register();
        h.gameObject.AddComponent<DateTimeDiff>().uIHandler = h;
        // Its timerText and parentObj are filled only by BuildDailyChallengePanel below, which is
        // why the clock is passed on to it.
        var clock = h.gameObject.AddComponent<keyRefreshment2>();
        clock.uIHandler = h;
        h.gameObject.AddComponent<DailyChallenge>();

        BuildMissionPanel(h, canvas);
        BuildAchievementsPanel(h, canvas);
        BuildDailyChallengePanel(h, canvas, clock);
    }

    // ---- missions ----

    private static void BuildMissionPanel(UIHandler h, Transform canvas)
    {
        var (panel, content) = MenuBuilder.MenuPanel(canvas, "MissionPanel", "MISSIONS", h.MissionPanelDoneButton);
        h.missionPanel = panel;
        var mm = h.missionManager;

        // Under the list: 0 header (its first child the "7/50" text), 1–3 the slot rows, 4 the footer, 5 the reward label.
        var list = Node(content, "MissionParent");
        mm.missionParent = list;

        var header = Box(list.transform, "Header", Color.Hex("#121a45"), Color.Hex("#0b1030"), 26, Color.Hex("#3c4a9a"), 3, shadow: false);
        header.gameObject.At(0, 72, 600, 76, 0.5f, 0f);
        // Created before the caption, although it sits to the right of it, because the count text
        // has to be the header's first child.
        Label(header.transform, "Value", "1/50", 44, Accent, TextAnchor.MiddleRight, outline: true).gameObject.rectTransform.Fill(300, 4, 30, 4);
        Label(header.transform, "Caption", "MISSION SET", 34, TextLight, TextAnchor.MiddleLeft, outline: true).gameObject.rectTransform.Fill(30, 4, 260, 4);

        // Running right after the header makes the slot number equal the child index: slot 1 is
        // child 1, slot 3 is child 3.
        for (int s = 1; s <= 3; s++) MissionRow(list.transform, s);

        var footer = Node(list.transform, "Footer");
        footer.At(0, -74, 620, 130, 0.5f, 1f);
        // The pivot set below moves the reference point to the left edge, so x 16 is the gap to
        // the footer's left side. The box spans 16 to 276 and the skip button, pivoted on its
        // right edge, spans 304 to 604 of the 620 width.
        var reward = Box(footer.transform, "RewardBox", CardTop, CardBottom, 24, Ink, 4);
        reward.gameObject.At(16, 0, 260, 112, 0f, 0.5f);
        reward.gameObject.rectTransform.pivot = new Vector2(0f, 0.5f);
        var gem = Icon(reward.transform, "Gem", "ui/gem", 76);
        gem.gameObject.At(50, 0, 76, 76, 0f, 0.5f);
        Label(reward.transform, "Caption", "SET REWARD", 22, TextDark).gameObject.At(35, 26, 170, 30, 0.5f, 0f);
        var skip = Button(footer.transform, "SkipButton", null, Style.Accent, h.MissionPanelSkipButton);
        skip.gameObject.At(-16, 0, 300, 112, 1f, 0.5f);
        skip.gameObject.rectTransform.pivot = new Vector2(1f, 0.5f);
        Label(skip.transform, "Text", "SKIP", 40, TextDark).gameObject.At(0, 32, 260, 50, 0.5f, 0f);
        var coin = Icon(skip.transform, "Coin", "ui/coin", 44);
        coin.gameObject.At(-62, -28, 44, 44, 0.5f, 1f);
        var price = Label(skip.transform, "Price", "1000", 34, TextDark, TextAnchor.MiddleLeft);
        price.gameObject.At(30, -28, 140, 44, 0.5f, 1f);
        // Handed over by reference, while the price in the skip confirmation is reached by child
        // position; a new skip price has to reach both labels.
        mm.skipPriceText = price;

        // Drawn over the reward box, beside its gem.
        var rewardLabel = Label(list.transform, "RewardLabel", "1X", 50, TextDark);
        rewardLabel.gameObject.At(203, -60, 150, 60, 0f, 1f);

        // The panel's own children: 0 shade, 1 card, 2–4 trim, 5 the skip confirmation.
        var badge = Icon(panel.transform, "RibbonIcon", "ui/mission", 96);
        // Beside the title ribbon, at the card's top: the card is centred in the panel, its top edge
        // 492 above the middle.
        badge.gameObject.At(-262, -444, 96, 96, 0.5f, 0.5f);
        var star = Icon(panel.transform, "RibbonStar", "ui/star", 64);
        star.gameObject.At(262, -444, 64, 64, 0.5f, 0.5f);
        var sparkle = Icon(panel.transform, "RibbonSparkle", "ui/star", 34);
        sparkle.gameObject.At(300, -480, 34, 34, 0.5f, 0.5f);
        // Has to follow the three trim icons: they take indices 2 to 4, so the overlay becomes
        // child 5 and covers them. Another icon added before this call would push it to 6.
        BuildSkipConfirmation(h, panel.transform);
    }

    /// <summary>A slot card: 0 the text, 1 the done toggle (its second child the gauge), 2 the plate of the mission's picture.</summary>
    private static void MissionRow(Transform list, int slot)
    {
        var row = Box(list, "Mission" + slot, Color.White, Color.Clear, 24, Ink, 4);
        row.gloss = 0.22f;
        row.raycastTarget = false;
        // Rows are 166 high at a pitch of 182, leaving gaps of 16; the 83 is half a row, since y
        // gives the centre. Slot 1 is centred at 213 and spans 130 to 296, slot 2 is centred at
        // 395 and spans 312 to 478.
        row.gameObject.At(0, 130 + (slot - 1) * 182 + 83, 640, 166, 0.5f, 0f);

        var text = Label(row.transform, "Text", "", 32, TextDark, TextAnchor.MiddleLeft);
        // The margins run left, top, right, bottom. The left 128 clears the picture plate, which
        // ends at 18 + 96 = 114, and the bottom 74 leaves room for the gauge.
        text.gameObject.rectTransform.Fill(128, 14, 110, 74);

        var toggleGo = Node(row.transform, "Done");
        // Shows state only: nothing under it catches the pointer, so it stays interactable and is drawn in full colour.
        var toggle = toggleGo.AddComponent<UIToggle>();
        // Comes before the gauge so that the gauge stays the toggle's second child.
        var box = Box(toggleGo.transform, "CheckBox", CardTop, CardBottom, 14, Ink, 3, shadow: false);
        box.raycastTarget = false;
        box.gameObject.At(-20, 0, 76, 76, 1f, 0.5f);
        box.gameObject.rectTransform.pivot = new Vector2(1f, 0.5f);
        var check = Icon(box.transform, "Check", "ui/check", 70);
        check.gameObject.At(0, -4, 70, 70);
        // The toggle shows its state through this object, which starts hidden so that a fresh row
        // reads as not done.
        toggle.graphic = check.gameObject;
        check.gameObject.SetActive(false);

        var gauge = Gauge(toggleGo.transform, "Gauge");
        gauge.At(128, -36, 390, 40, 0f, 1f);
        gauge.rectTransform.pivot = new Vector2(0f, 0.5f);

        var iconBack = Box(row.transform, "IconBack", Color.Hex("#26306c"), Color.Hex("#1b2252"), 20, Ink, 3, shadow: false);
        iconBack.raycastTarget = false;
        iconBack.gameObject.At(18, 0, 96, 96, 0f, 0.5f);
        iconBack.gameObject.rectTransform.pivot = new Vector2(0f, 0.5f);
        Icon(iconBack.transform, "Icon", "ui/mission", 80).gameObject.At(0, 0, 80, 80);
    }

    /// <summary>A progress gauge: a slider holding the numbers, drawn as a rounded horizontal fill with an "n/N" label.</summary>
    private static GameObject Gauge(Transform parent, string name)
    {
        // Shared by mission and award rows. The caller places the returned object and sets its
        // pivot to the left edge, so its x is where the bar starts.
        var go = Node(parent, name);
        // Nothing under the gauge catches the pointer, so the player cannot drag it.
        var slider = go.AddComponent<UISlider>();
        // The slider only carries the values; its own parts are made transparent because the track
        // and fill boxes below are what the player sees.
        slider.trackColor = slider.fillColor = slider.knobColor = Color.Clear;
        var track = Box(go.transform, "Track", Color.Hex("#1b2252"), Color.Hex("#26306c"), 18, Ink, 3, shadow: false);
        track.raycastTarget = false;
        // Drawn by fill amount rather than by changing its width, starting at 0, which is empty.
        // The inset of 4 keeps it inside the track's outline of 3.
        var fill = Box(track.transform, "Fill", GoTop, GoBottom, 14, null, 0, shadow: false);
        fill.raycastTarget = false;
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0;
        fill.gloss = 0.35f;
        fill.gameObject.rectTransform.Fill(4, 4, 4, 4);
        var label = Label(go.transform, "Value", "0/0", 24, TextLight, TextAnchor.MiddleCenter, outline: true);
        // Ties the slider, the fill and the label together, so all three references must be set
        // for the gauge to have something to read and draw.
        var gauge = go.AddComponent<ProgressGauge>();
        gauge.slider = slider;
        gauge.fill = fill;
        gauge.label = label;
        return go;
    }

    /// <summary>Child 5 of the mission panel. Its first child's first child's first child is the price text.</summary>
    private static void BuildSkipConfirmation(UIHandler h, Transform panel)
    {
        var overlay = Node(panel, "SkipMissionConfirmation");
        overlay.AddComponent<UIImage>().color = Backdrop;

        var card = Box(overlay.transform, "Card", PanelTop, PanelBottom, 36, Ink, 5);
        card.gameObject.At(0, 0, 600, 560);
        // Created before the title ribbon, though it sits below it, because the price lookup goes
        // through the card's first child.
        var priceBox = Box(card.transform, "PriceBox", Color.Hex("#121a45"), Color.Hex("#0b1030"), 26, Color.Hex("#3c4a9a"), 3, shadow: false);
        priceBox.gameObject.At(0, 290, 320, 90, 0.5f, 0f);
        // Goes in before the coin for the same lookup: the text must be the box's first child.
        var price = Label(priceBox.transform, "Price", "1000", 48, Accent, TextAnchor.MiddleLeft, outline: true);
        price.gameObject.rectTransform.Fill(110, 4, 20, 4);
        Icon(priceBox.transform, "Coin", "ui/coin", 70).gameObject.At(60, 0, 70, 70, 0f, 0.5f);

        var ribbon = Box(card.transform, "Title", Accent, AccentDark, 26, Ink, 5);
        ribbon.gloss = 0.3f;
        ribbon.gameObject.At(0, 0, 430, 92, 0.5f, 0f);
        Label(ribbon.transform, "Text", "SKIP MISSIONS?", 44, TextDark).gameObject.rectTransform.Fill(16, 6, 16, 6);
        Label(card.transform, "Question", "Move on to the next set now?\nA skipped set pays no gems.", 32, TextLight, TextAnchor.MiddleCenter, outline: true)
            .gameObject.At(0, 160, 520, 150, 0.5f, 0f);
        Button(card.transform, "PayButton", "PAY", Style.Go, h.MissionPanelSkipPurchaseButton, 44).gameObject.At(0, -80, 300, 100, 0.5f, 1f);
        var close = IconButton(card.transform, "CloseButton", "ui/close", Style.Red, h.MissionPanelSkipMissiionCloseButton, 76).Main();
        close.gameObject.At(-10, 10, 76, 76, 1f, 0f);
        overlay.SetActive(false);
    }

    /// <summary>The mission pop-up: root → animated plate (its handler hides the root at the clip's end) → text.</summary>
    public static void BuildMissionPopUp(UIHandler h, Transform canvas)
    {
        var root = Node(canvas, "MissionCompletionPanel");
        root.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(640, 112), new Vector2(0.5f, 0f));
        // Hidden before the plate is added beneath it. The handler plays the clip from its
        // OnEnable and does nothing if it finds no animator, so it should first be enabled when
        // the pop-up is shown, with the animator and its state in place.
        root.SetActive(false);

        var plate = Box(root.transform, "MissionSlider", GoTop, GoBottom, 28, Ink, 4);
        plate.gloss = 0.3f;
        plate.raycastTarget = false;
        Label(plate.transform, "Text", "", 32, TextLight, TextAnchor.MiddleLeft, outline: true).gameObject.rectTransform.Fill(112, 6, 24, 6);
        var badge = Box(plate.transform, "Badge", CardTop, CardBottom, 40, Ink, 3, shadow: false);
        badge.raycastTarget = false;
        badge.gameObject.At(16, 0, 80, 80, 0f, 0.5f);
        badge.gameObject.rectTransform.pivot = new Vector2(0f, 0.5f);
        Icon(badge.transform, "Check", "ui/check", 68).gameObject.At(0, 0, 68, 68);

        // Must sit on a direct child of the root, because DisableObj deactivates the parent of the
        // object it is on.
        var handler = plate.gameObject.AddComponent<MissionCompleteAnimationHandler>();
        var anim = plate.gameObject.AddComponent<UIAnimator>();
        // The state name has to be the one the handler plays. The plate slides in from the left in
        // 0.35 s, stands still until 2.0 s, leaves to the right by 2.4 s, and then the end
        // callback hides the root.
        anim.AddState(new AnimState(MissionCompleteAnimationHandler.ClipName, 2.4f) { ease = Ease.OutCubic }
            .Position((0, new Vector2(-820, 0)), (0.35f, Vector2.Zero), (2.0f, Vector2.Zero), (2.4f, new Vector2(820, 0)))
            .Scale((0, new Vector2(0.9f, 0.9f)), (0.35f, Vector2.One))
            .OnEnd(handler.DisableObj));
        // The manager gets the root, not the plate: activating the root enables the plate's
        // handler, which restarts the clip from 0.
        h.missionManager.missionCompletionPanelObj = root;
    }

    // ---- achievements ----

    private static void BuildAchievementsPanel(UIHandler h, Transform canvas)
    {
        var (panel, content) = MenuBuilder.MenuPanel(canvas, "AchievementsPanel", "AWARDS", h.AchievementsPanelDoneButton);
        h.achievementsPanel = panel;
        var rows = Node(content, "Rows");
        // Row i is built from Rows[i], so child index and table index agree; adding an award to
        // the table adds its row here.
        for (int i = 0; i < AchivementManager.Rows.Length; i++) AchievementRow(rows.transform, i, AchivementManager.Rows[i].title);

        var manager = panel.AddComponent<AchivementManager>();
        manager.contentParent = rows;
        manager.uIHandler = h;
        manager.onStar = Resources.LoadSprite("ui/star");
        // Found only because GoalsArt.Register ran at the start of BuildPanels.
        manager.offStar = Resources.LoadSprite(GoalsArt.StarOff);
        manager.bronzeMedal = Resources.LoadSprite("ui/medal_bronze");
        manager.silverMedal = Resources.LoadSprite("ui/medal_silver");
        manager.goldMedal = Resources.LoadSprite("ui/medal_gold");
    }

    /// <summary>An award row: 0 medal and stars (stars are its children 1–3), 1 title, 2 description, 3 reward (its second child the number), 4 gauge.</summary>
    private static void AchievementRow(Transform parent, int index, string title)
    {
        // Rows are 148 high at a pitch of 158, so the gap is 10: index 0 spans 48 to 196 and index
        // 1 spans 206 to 354.
        var row = Box(parent, "Achievement" + (index + 1), Color.White, Color.Clear, 24, Ink, 4);
        row.gloss = 0.22f;
        row.raycastTarget = false;
        // Clear of the title ribbon that hangs over the card's top edge.
        row.gameObject.At(0, 48 + index * 158 + 74, 650, 148, 0.5f, 0f);

        var stars = Node(row.transform, "Stars");
        // The medal comes first, which leaves indices 1 to 3 to the stars.
        var medal = Icon(stars.transform, "Medal", "ui/medal_bronze", 96);
        medal.gameObject.At(68, -10, 96, 96, 0f, 0.5f);
        // Centres fall at 36, 68 and 100, so the middle star lines up with the medal's centre at
        // 68.
        for (int k = 0; k < 3; k++)
            Icon(stars.transform, "Star" + (k + 1), GoalsArt.StarOff, 36).gameObject.At(36 + k * 32, -22, 36, 36, 0f, 1f);

        // Title, description and gauge stack within the 148 height: 10 to 52, 52 to 92 and 103 to
        // 137. The right margin of 170 clears the reward box, which takes 16 + 140 = 156.
        Label(row.transform, "Title", title, 34, TextDark, TextAnchor.MiddleLeft).gameObject.rectTransform.Fill(136, 10, 170, 96);
        Label(row.transform, "Description", "", 26, Color.Hex("#4a5488"), TextAnchor.MiddleLeft).gameObject.rectTransform.Fill(136, 52, 170, 56);

        var reward = Box(row.transform, "Reward", Color.Hex("#26306c"), Color.Hex("#1b2252"), 20, Ink, 3, shadow: false);
        reward.raycastTarget = false;
        reward.gameObject.At(-16, 0, 140, 76, 1f, 0.5f);
        reward.gameObject.rectTransform.pivot = new Vector2(1f, 0.5f);
        // The gem goes in before the number, which must be the box's second child.
        Icon(reward.transform, "Gem", "ui/gem", 52).gameObject.At(34, 0, 52, 52, 0f, 0.5f);
        Label(reward.transform, "Value", "25", 34, TextLight, TextAnchor.MiddleLeft, outline: true).gameObject.rectTransform.Fill(62, 4, 8, 4);

        var gauge = Gauge(row.transform, "Gauge");
        gauge.At(136, -28, 330, 34, 0f, 1f);
        gauge.rectTransform.pivot = new Vector2(0f, 0.5f);
    }

    // ---- daily challenge ----

    private static readonly string[] DayRewards = { "100", "200", "300", "400", "5" };

    private static void BuildDailyChallengePanel(UIHandler h, Transform canvas, keyRefreshment2 clock)
    {
        var (panel, content) = MenuBuilder.MenuPanel(canvas, "DailyChallengePanel", "DAILY CHALLENGE", h.DailyChallengePanelDoneButton);
        h.dailyChallengePanel = panel;

        var sky = Box(content, "Sky", Color.Hex("#4fb6ff"), Color.Hex("#1f63d6"), 28, Ink, 4);
        sky.raycastTarget = false;
        sky.gameObject.At(0, 170, 600, 250, 0.5f, 0f);
        var heli = Icon(sky.transform, "Helicopter", "enemy/heli_body", 200);
        heli.gameObject.At(0, 0, 200, 200);
        // A child of the helicopter body, so it follows the hover movement without a clip of its
        // own.
        var rotor = Icon(heli.transform, "Rotor", "enemy/heli_rotor", 220);
        rotor.gameObject.At(0, 0, 220, 220);
        var hover = heli.gameObject.AddComponent<UIAnimator>();
        // The last key repeats the first position, so the loop restarts without a jump.
        hover.AddState(new AnimState("Hover", 2.4f, loop: true) { ease = Ease.InOutSine }
            .Position((0, new Vector2(-40, 0)), (1.2f, new Vector2(40, -12)), (2.4f, new Vector2(-40, 0))));

        Label(content, "Info", "Shoot down the helicopter during a run\nto win the day's prize!", 32, TextLight, TextAnchor.MiddleCenter, outline: true)
            .gameObject.At(0, 360, 620, 100, 0.5f, 0f);

        var timerBox = Box(content, "TimerBox", Color.Hex("#121a45"), Color.Hex("#0b1030"), 26, Color.Hex("#3c4a9a"), 3, shadow: false);
        timerBox.gameObject.At(0, 466, 600, 80, 0.5f, 0f);
        var timer = Label(timerBox.transform, "Timer", "Day 1", 36, Accent, TextAnchor.MiddleCenter, outline: true);
        timer.gameObject.rectTransform.Fill(20, 4, 20, 4);
        clock.timerText = timer;

        // Tiles are named by their day number; the clock colours today white and the rest blue.
        var tiles = Node(content, "Days");
        tiles.At(0, 620, 650, 180, 0.5f, 0f);
        // LastDay must not exceed the number of DayRewards entries, or the amount lookup in
        // DayTile runs out of range.
        for (int d = 1; d <= keyRefreshment2.LastDay; d++) DayTile(tiles.transform, d);
        clock.parentObj = tiles;

        Label(content, "Legend", "From day 5 on: 5 gems every day. Miss a day and you step back one.", 24, TextMuted)
            .gameObject.At(0, 746, 620, 60, 0.5f, 0f);
    }

    /// <summary>
    /// Builds one tile. DayRewards supplies only the text printed on it, so a changed prize also
    /// has to be changed where it is paid out.
    /// </summary>
    private static void DayTile(Transform parent, int day)
    {
        // The name is the bare day number, such as "3", because tiles are identified by it; a
        // decorated name would break that.
        var tile = Box(parent, day.ToString(), new Color(0, 0, 1, 1), Color.Clear, 20, Ink, 4);
        tile.gloss = 0.35f;
        tile.raycastTarget = false;
        // Centres run from -260 in steps of 130, which puts day 3 at 0 and day 5 at 260. The row
        // is centred for exactly five days, so another count needs a new start value.
        tile.gameObject.At(-260 + (day - 1) * 130, 0, 118, 166, 0.5f, 0.5f);
        Label(tile.transform, "Day", "DAY " + day, 26, TextLight, TextAnchor.MiddleCenter, outline: true).gameObject.At(0, 22, 110, 36, 0.5f, 0f);
        // Coins for the days before the last and a gem for the last one, in step with DayRewards,
        // whose final entry is an amount of gems.
        var prize = Icon(tile.transform, "Prize", day < keyRefreshment2.LastDay ? "ui/coin" : "ui/gem", 60);
        prize.gameObject.At(0, 6, 60, 60);
        Label(tile.transform, "Amount", DayRewards[day - 1], 28, TextLight, TextAnchor.MiddleCenter, outline: true).gameObject.At(0, -24, 110, 36, 0.5f, 1f);
        // Placed over the prize and created after it so that it is drawn on top; it starts hidden.
        var check = Icon(tile.transform, "Check", "ui/check", 64);
        check.gameObject.At(0, 6, 64, 64);
        check.gameObject.SetActive(false);
    }
}
