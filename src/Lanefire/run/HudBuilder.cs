/*
 * Builds the in-run interface in code: score card, health bar, rival line, milestone pop-up,
 * power-up row and the two start hints. The widgets that change during a run are stored on the
 * UIHandler or on the PowerUpHud view, so other code updates them without searching the tree. The
 * HUD panel and both hint panels are left switched off for their users to show. Call BuildHud
 * before BuildPowerUpRow, which hangs its row under the panel BuildHud stores.
 */
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Run;

/// <summary>Builds the run's HUD, its power-up row and the tap-to-start and drag hints.</summary>
public static class HudBuilder
{
    public static void BuildHud(UIHandler h, Transform canvas)
    {
        var hud = Node(canvas, "GamePlayPanel");
        h.gamePlayPanel = hud;

        // Score card, top left.
        var card = Box(hud.transform, "ScoreCard", new Color(0.05f, 0.07f, 0.2f, 0.8f), new Color(0.03f, 0.04f, 0.14f, 0.8f), 24, Color.Hex("#3c4a9a"), 3);
        card.raycastTarget = false;
        // The last two arguments of At are the anchor as a share of the parent, with y growing
        // downward, and the pivot is set to the same corner. So (20, 20) is an inset from the top
        // left, while the coin icon below, anchored at (0, 1), uses y = -16 to sit 16 above the
        // card's bottom edge.
        card.gameObject.At(20, 20, 300, 150, 0f, 0f).pivot = Vector2.Zero;
        h.scoreText = Label(card.transform, "Score", "0", 64, TextLight, TextAnchor.MiddleLeft, outline: true);
        // Insets run left, top, right, bottom. The bottom 70 of the card's 150 units stay free for
        // the coin line.
        h.scoreText.gameObject.rectTransform.Fill(22, 6, 16, 70);
        var coinIcon = Icon(card.transform, "CoinIcon", "ui/coin", 46);
        coinIcon.gameObject.At(22, -16, 46, 46, 0f, 1f).pivot = new Vector2(0, 1);
        h.coinText = Label(card.transform, "Coins", "0", 38, Accent, TextAnchor.MiddleLeft, outline: true);
        h.coinText.gameObject.At(80, -14, 200, 50, 0f, 1f).pivot = new Vector2(0, 1);

        // Health bar, top centre-right.
        var barBack = Box(hud.transform, "HealthBar", Color.Hex("#0b1030"), Color.Hex("#1a2150"), 20, Ink, 4);
        barBack.raycastTarget = false;
        // Measured from the right edge, the bar ends at 130 and the pause button covers 20 to 112,
        // which leaves a gap of 18. Moving or widening either one means checking this sum.
        barBack.gameObject.At(-130, 32, 300, 46, 1f, 0f).pivot = new Vector2(1, 0);
        var fill = Box(barBack.transform, "Fill", Color.Hex("#5ee36b"), Color.Hex("#1e9f3a"), 16, null, 0, shadow: false);
        fill.raycastTarget = false;
        // An inset of 5 clears the bar's border of 4. Health shows by filling this image
        // horizontally, so its rect can stay fixed.
        fill.gameObject.rectTransform.Fill(5, 5, 5, 5);
        fill.fillMethod = ImageFill.Horizontal;
        fill.gloss = 0.35f;
        h.playerHealthFillImage = fill;
        h.playerHealthPercentage = Label(barBack.transform, "Percent", "100%", 30, TextLight, TextAnchor.MiddleCenter, outline: true);
        var heart = Icon(barBack.transform, "Heart", "ui/heart", 64);
        heart.gameObject.At(-26, 0, 64, 64, 0f, 0.5f);

        var pause = IconButton(hud.transform, "PauseButton", "ui/pause", Style.Dark, h.PauseButton, 92);
        pause.gameObject.At(-20, 20, 92, 92, 1f, 0f).pivot = new Vector2(1, 0);

        // Rival line under the health bar: who is next and how far ahead.
        var rival = Box(hud.transform, "Rival", new Color(0.05f, 0.07f, 0.2f, 0.7f), new Color(0.03f, 0.04f, 0.14f, 0.7f), 18, null, 0, shadow: false);
        rival.raycastTarget = false;
        // Starts at y = 130, below both the health bar, which ends at 78, and the pause button,
        // which ends at 112.
        rival.gameObject.At(-20, 130, 420, 96, 1f, 0f).pivot = new Vector2(1, 0);
        h.playerText = Label(rival.transform, "Player", "Guest", 26, TextMuted, TextAnchor.MiddleLeft);
        h.playerText.gameObject.rectTransform.Place(Vector2.Zero, new Vector2(16, 4), new Vector2(388, 34));
        h.topPlayerText = Label(rival.transform, "TopPlayer", "", 28, TextLight, TextAnchor.MiddleLeft);
        // In the 420-wide box the rival's name gets 16 to 300 and the gap 200 to 404. They share
        // the stretch from 200 to 300, which is why the name is aligned left and the gap right.
        h.topPlayerText.gameObject.rectTransform.Fill(16, 34, 120, 4);
        h.highScoreCompareText = Label(rival.transform, "Gap", "0", 32, Accent, TextAnchor.MiddleRight, outline: true);
        h.highScoreCompareText.gameObject.rectTransform.Fill(200, 34, 16, 4);
        rival.gameObject.AddComponent<RivalLine>().rival = h.topPlayerText;

        // The 500-metre milestone: pops up, floats and fades.
        var milestone = Label(hud.transform, "DistanceIndicator", "", 96, Accent, TextAnchor.MiddleCenter, outline: true);
        milestone.gameObject.At(0, -120, 700, 140, 0.5f, 0.5f);
        var anim = milestone.gameObject.AddComponent<UIAnimator>();
        // The label grows from 0.4 to 1.1 by 0.3 s and settles at full size by 0.5 s. It is fully
        // opaque from 0.2 to 1.1 s, then fades until 1.6 s while it drifts 90 units upward. The
        // last keys match the state's length, so a new length means moving them too.
        anim.AddState(new AnimState("PopUpsTransparent", 1.6f) { ease = Ease.OutCubic }
            .Scale((0, new Vector2(0.4f, 0.4f)), (0.3f, new Vector2(1.1f, 1.1f)), (0.5f, Vector2.One))
            .Position((0, Vector2.Zero), (1.6f, new Vector2(0, -90)))
            .Alpha((0, 0f), (0.2f, 1f), (1.1f, 1f), (1.6f, 0f))
            .OnEnd(() => milestone.gameObject.SetActive(false)));
        // With no default state, the pop-up has to be started through the animator kept on the
        // UIHandler, and the label switched on again first, because both this method and OnEnd
        // leave it off.
        anim.defaultState = null;
        h.distanceIndicatorTextAnimator = anim;
        h.distanceIndicatorText = milestone;
        milestone.gameObject.SetActive(false);
        hud.SetActive(false);
    }

    public static void BuildHints(UIHandler h, Transform canvas)
    {
        var tap = Node(canvas, "Help1Panel");
        var tapImg = tap.AddComponent<UIImage>();
        // A clear image that is no raycast target neither shows nor catches the tap, so the panel
        // itself does not block the touch it asks for.
        tapImg.color = Color.Clear;
        tapImg.raycastTarget = false;
        var tapText = Label(tap.transform, "Text", "TAP TO START", 64, TextLight, TextAnchor.MiddleCenter, outline: true);
        tapText.gameObject.At(0, 120, 700, 100);
        var blink = tapText.gameObject.AddComponent<UIAnimator>();
        // First and last keys are equal, so the loop restarts without a visible jump. The press
        // and swipe loops below keep the same rule.
        blink.AddState(new AnimState("Blink", 1.2f, loop: true) { ease = Ease.InOutSine }.Alpha((0, 1f), (0.6f, 0.35f), (1.2f, 1f)));
        var hand = Icon(tap.transform, "Hand", "ui/hand", 130);
        hand.gameObject.At(30, 290, 130, 150);
        var press = hand.gameObject.AddComponent<UIAnimator>();
        press.AddState(new AnimState("Press", 1f, loop: true) { ease = Ease.InOutSine }
            .Scale((0, Vector2.One), (0.5f, new Vector2(0.85f, 0.85f)), (1f, Vector2.One)));
        h.help1Panel = tap;
        tap.SetActive(false);

        var drag = Node(canvas, "Help2Panel");
        var dragImg = drag.AddComponent<UIImage>();
        dragImg.color = Color.Clear;
        dragImg.raycastTarget = false;
        var dragText = Label(drag.transform, "Text", "DRAG TO STEER", 60, TextLight, TextAnchor.MiddleCenter, outline: true);
        dragText.gameObject.At(0, 120, 700, 100);
        var arrows = Label(drag.transform, "Arrows", "<              >", 80, Accent, TextAnchor.MiddleCenter, outline: true);
        arrows.gameObject.At(0, 300, 520, 120);
        var swipeHand = Icon(drag.transform, "Hand", "ui/hand", 130);
        swipeHand.gameObject.At(0, 300, 130, 150);
        var swipe = swipeHand.gameObject.AddComponent<UIAnimator>();
        // The hand shares its anchor position with the arrows and swings 160 units to each side of
        // it, inside the arrows' 520-wide label: left at 0 s, right at 0.8 s, left again at 1.6 s.
        swipe.AddState(new AnimState("Swipe", 1.6f, loop: true) { ease = Ease.InOutSine }
            .Position((0, new Vector2(-160, 0)), (0.8f, new Vector2(160, 0)), (1.6f, new Vector2(-160, 0))));
        h.help2Panel = drag;
        drag.SetActive(false);
    }

    /// <summary>The power-up row over the HUD: the x2 badge and a ring timer for each power-up.</summary>
    public static void BuildPowerUpRow(UIHandler h, Transform canvas)
    {
        // Under the HUD panel the row is hidden and shown along with it. Without a panel it falls
        // back to the canvas and has to be switched separately.
        var hud = h.gamePlayPanel != null ? h.gamePlayPanel.transform : canvas;
        var row = new GameObject("PowerUpRow", hud, ui: true);
        // The score card ends at y = 170, so the row begins 16 below it.
        row.At(20, 186, 620, 96, 0f, 0f).pivot = Vector2.Zero;
        var view = row.AddComponent<PowerUpHud>();
        // The reference is taken once, here, so the UIHandler must have its gamePlayHandler before
        // this method runs.
        view.gamePlayHandler = h.gamePlayHandler;

        var badge = Box(row.transform, "DualScoreBadge", Accent, AccentDark, 30, Ink, 4);
        badge.raycastTarget = false;
        badge.gloss = 0.3f;
        // A height of 80 at y = 8 centres the badge in the 96-high row.
        badge.gameObject.At(0, 8, 150, 80, 0f, 0f).pivot = Vector2.Zero;
        var badgeText = Label(badge.transform, "Text", "x2", 50, TextDark);
        badgeText.raycastTarget = false;
        badgeText.gameObject.rectTransform.Fill(8, 2, 8, 2);
        var pulse = badge.gameObject.AddComponent<UIAnimator>();
        pulse.AddState(new AnimState("Pulse", 0.8f, loop: true) { ease = Ease.InOutSine }
            .Scale((0, Vector2.One), (0.4f, new Vector2(1.08f, 1.08f)), (0.8f, Vector2.One)));
        badge.gameObject.SetActive(false);
        view.dualScoreBadge = badge.gameObject.rectTransform;

        // The order must match PowerUpKind, since the index is cast to the enum for the slot's
        // name and also picks the entry in slots and fills. Swapping two entries would put one
        // power-up's icon on another's timer. A new kind needs an entry here as well as in the
        // enum and KindCount.
        var looks = new (string icon, Color colour)[]
        {
            ("pickup/double_shot", Color.Hex("#2f8bff")),
            ("pickup/double_score", Color.Hex("#9b4dff")),
            ("pickup/magnet", Color.Hex("#14b8a6")),
            ("pickup/boost", Color.Hex("#ff6a1a")),
        };
        for (int i = 0; i < looks.Length; i++)
        {
            var (icon, colour) = looks[i];
            var slot = Box(row.transform, ((PowerUpKind)i) + "Timer", Ink, Ink, 48, null, 0);
            slot.raycastTarget = false;
            // Each slot is built at the row's left end, and the loop does not space them out. The
            // badge and four slots side by side take 150 + 4 * 96 = 534 of the row's 620 units.
            slot.gameObject.At(0, 0, 96, 96, 0f, 0f).pivot = Vector2.Zero;
            // Slot, fill and inner disc are circles because each corner radius is half the side:
            // 48 of 96, 44 of 88 and 36 of 72. The radial fill therefore shows as a coloured ring
            // 8 wide inside a dark rim of 4.
            var fill = Box(slot.transform, "Fill", colour, colour, 44, null, 0, shadow: false);
            fill.raycastTarget = false;
            fill.fillMethod = ImageFill.Radial360;
            fill.gameObject.rectTransform.Fill(4, 4, 4, 4);
            // Added after the fill so that it covers the middle and leaves only the ring visible.
            // The icon comes last, on top of the disc.
            var inner = Box(slot.transform, "Inner", PanelTop, PanelBottom, 36, null, 0, shadow: false);
            inner.raycastTarget = false;
            inner.gameObject.rectTransform.Fill(12, 12, 12, 12);
            Icon(slot.transform, "Icon", icon, 62).gameObject.At(0, 0, 62, 62);
            slot.gameObject.SetActive(false);
            // The view keeps the slot's rect and its fill under the same index, so both arrays
            // must have room for every entry in looks.
            view.slots[i] = slot.gameObject.rectTransform;
            view.fills[i] = fill;
        }
    }
}
