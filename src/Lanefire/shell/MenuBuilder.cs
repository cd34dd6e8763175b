using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Shell.Ui;

namespace Lanefire.Shell;

/// <summary>
/// Builds the menu side of the canvas: the top bar, the main menu with its shortcut row, the options
/// and quit overlays, the tutorial overlays and the pop-ups. Child orders here are ones the hub
/// addresses by position (the top pop-up's text is its first child's first child, the dummy menu's
/// buttons are its first child's first child), so keep them when changing the look.
/// </summary>
public static class MenuBuilder
{
    /// <summary>The shortcut row: garage, daily challenge, missions, achievements, gifts, then pick-ups.</summary>
    public static readonly (string name, string icon, string caption, Ui.Style style)[] MenuRow =
    {
        ("GarageButton", "ui/garage", "Garage", Style.Blue),
        ("DailyChallengeButton", "ui/calendar", "Daily", Style.Purple),
        ("MissionButton", "ui/mission", "Missions", Style.Go),
        ("AchievementsButton", "ui/achievement", "Awards", Style.Accent),
        ("GiftButton", "ui/gift", "Gifts", Style.Red),
        ("PickUpsButton", "ui/star", "Pick-ups", Style.Dark),
    };

    /// <summary>
    /// Handlers are matched to MenuRow by index alone, so both lists must keep the same order:
    /// entry 2 pairs the Missions button with LeaderboardPanelMissionButton. A swapped pair opens
    /// the wrong screen without an error, and a list that is too short fails in BuildMenuRow at
    /// handlers[i].
    /// </summary>
    public static Action[] MenuRowHandlers(UIHandler h) => new Action[]
    {
        h.CarUpgradeButton, h.LeaderboardPanelDailyChallengeButton, h.LeaderboardPanelMissionButton,
        h.LeaderboardPanelAchievementsButton, h.GiftButton, h.MenuPickUpsButton,
    };

    public static void BuildMainMenu(UIHandler h, Transform canvas)
    {
        var menu = Node(canvas, "LearderboardsPanel");
        h.learderboardsPanel = menu;
        var shade = menu.AddComponent<UIImage>();
        shade.color = new Color(0.03f, 0.05f, 0.16f, 0.45f);
        shade.gradientColor = new Color(0.03f, 0.04f, 0.12f, 0.9f);
        shade.raycastTarget = false;

        var logo = Icon(menu.transform, "Logo", "ui/logo", 560);
        logo.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 116), new Vector2(480, 176), new Vector2(0.5f, 0f));
        var bob = logo.gameObject.AddComponent<UIAnimator>();
        bob.AddState(new AnimState("Idle", 3f, loop: true) { ease = Ease.InOutSine }
            .Scale((0, new Vector2(1, 1)), (1.5f, new Vector2(1.04f, 1.04f)), (3f, new Vector2(1, 1))));

        // The leaderboard fills the space between the logo and the play button; on tall windows it grows.
        var middle = Node(menu.transform, "Middle");
        middle.rectTransform.Fill(0, 300, 0, 478);
        Lanefire.Online.LeaderboardBuilder.BuildBoard(h, middle.transform);

        var play = Button(menu.transform, "GoButton", "PLAY", Style.Go, h.GoButton, 78, 44).Main();
        play.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -322), new Vector2(430, 140), new Vector2(0.5f, 1f));
        var pulse = play.gameObject.AddComponent<UIAnimator>();
        pulse.AddState(new AnimState("Pulse", 1.6f, loop: true) { ease = Ease.InOutSine }
            .Scale((0, new Vector2(1, 1)), (0.8f, new Vector2(1.06f, 1.06f)), (1.6f, new Vector2(1, 1))));
        var keyCost = Icon(play.transform, "KeyIcon", "ui/key", 56);
        keyCost.gameObject.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(56, 56), new Vector2(1f, 0.5f));
        h.menuPlayButton = play;

        var row = BuildMenuRow(menu.transform, "MenuRow", MenuRowHandlers(h), highlight: false);
        h.menuRow = row.transform;

        var opts = IconButton(menu.transform, "OptionsButton", "ui/settings", Style.Dark, h.OptionsButton, 84);
        h.menuOptionsButton = opts;
        opts.gameObject.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-24, 130), new Vector2(84, 84), new Vector2(1f, 0f));
    }

    /// <summary>The row of six shortcut buttons, in a frame: frame → row → buttons (each button's first child is its icon).</summary>
    public static GameObject BuildMenuRow(Transform parent, string name, Action[] handlers, bool highlight)
    {
        // The place is fixed here, 40 units above the bottom edge, so the tutorial's copy lies
        // exactly over the real row. The hands in BuildTutorial repeat the row's column arithmetic
        // and have to be changed along with it.
        var frame = Node(parent, name);
        frame.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(740, 170), new Vector2(0.5f, 1f));
        var row = Node(frame.transform, "Buttons");
        // The row's children are the buttons alone (the tour addresses them by position).
        var captions = highlight ? Node(frame.transform, "Captions") : null;
        for (int i = 0; i < MenuRow.Length; i++)
        {
            var (n, icon, caption, style) = MenuRow[i];
            var b = IconButton(row.transform, n, icon, style, handlers[i], 104, caption);
            // Columns are 123 apart and buttons 104 wide, which leaves gaps of 19. The centres run
            // from 62 to 62 + 5 * 123 = 677, so the six buttons span 10 to 729 of the 740-wide
            // frame; a seventh would not fit.
            b.gameObject.rectTransform.Place(new Vector2(0f, 0f), new Vector2(62 + i * 123, 50), new Vector2(104, 104), new Vector2(0.5f, 0.5f));
            if (highlight)
            {
                // The pulse scales the button, not its caption: a scaled caption over the menu's own
                // (seen through the dimmer) shows as a ghost copy.
                var cap = b.transform.Find("Caption");
                // The caption is found by name; a button without one skips the move and still gets
                // its pulse.
                if (cap != null)
                {
                    cap.SetParent(captions.transform, false);
                    // The height adds up from the button: centre 50, half its size 52, a gap of 18
                    // and half the caption's height 15, so the caption is centred at 135 in the
                    // same column as its button.
                    cap.gameObject.rectTransform.Place(new Vector2(0f, 0f), new Vector2(62 + i * 123, 50 + 52 + 18 + 15), new Vector2(144, 30), new Vector2(0.5f, 0.5f));
                }
                var anim = b.gameObject.AddComponent<UIAnimator>();
                anim.AddState(new AnimState("Highlight", 0.9f, loop: true) { ease = Ease.InOutSine }
                    .Scale((0, new Vector2(1, 1)), (0.45f, new Vector2(1.15f, 1.15f)), (0.9f, new Vector2(1, 1))));
                // Without a default state the pulse waits until it is played by name, so one
                // button can be highlighted at a time.
                anim.defaultState = null;
            }
        }
        return frame;
    }

    public static void BuildTopBar(UIHandler h, Transform canvas)
    {
        var bar = Node(canvas, "CommonPanel");
        h.commonPanel = bar;
        var strip = Box(bar.transform, "Strip", new Color(0.05f, 0.07f, 0.2f, 0.92f), new Color(0.03f, 0.04f, 0.14f, 0.92f), 0, null, 0, shadow: true);
        strip.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(2000, 104), new Vector2(0.5f, 0f));
        bar.rectTransform.Fill();
        var barImg = bar.AddComponent<UIImage>();
        barImg.color = Color.Clear;
        // The bar's node fills the whole canvas although only the strip and the counters show. Its
        // clear image must let the pointer through, or it would catch presses meant for the panels
        // beneath.
        barImg.raycastTarget = false;

        h.keyTopBarText = Counter(bar.transform, "Keys", "ui/key", 0, h.TopBarKeysButton);
        h.coinTopBarText = Counter(bar.transform, "Coins", "ui/coin", 1, h.TopBarCoinsButton);
        h.gemsTopBarText = Counter(bar.transform, "Gems", "ui/gem", 2, h.TopBarGemsButton);
    }

    /// <summary>
    /// Builds one currency pill and returns its number label, which the caller stores in the hub so
    /// the amount can be updated.
    /// </summary>
    private static UIText Counter(Transform parent, string name, string icon, int slot, Action onPlus)
    {
        var pill = Box(parent, name, Color.Hex("#121a45"), Color.Hex("#0b1030"), 26, Color.Hex("#3c4a9a"), 3, shadow: false);
        // Pills are 220 wide and 250 apart: slot 0 spans 20 to 240, slot 1 270 to 490 and slot 2
        // 520 to 740. The plus button sticks out 6 more, to 746, which still fits a canvas 768
        // wide.
        pill.gameObject.rectTransform.Place(new Vector2(0f, 0f), new Vector2(130 + slot * 250, 52), new Vector2(220, 60), new Vector2(0.5f, 0.5f));
        var ic = Icon(pill.transform, "Icon", icon, 70);
        ic.gameObject.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(-14, 0), new Vector2(70, 70), new Vector2(0f, 0.5f));
        var t = Label(pill.transform, "Value", "0", 34, TextLight, TextAnchor.MiddleCenter, outline: true);
        // The left inset of 56 is where the icon ends (-14 + 70), and the right inset of 52 keeps
        // long numbers off the plus button.
        t.gameObject.rectTransform.Fill(56, 0, 52, 0);
        var plus = Button(pill.transform, "Plus", "+", Style.Go, onPlus, 40, 20);
        plus.gameObject.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(6, 0), new Vector2(52, 52), new Vector2(1f, 0.5f));
        return t;
    }

    public static void BuildOptions(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "OptionsPanel", "OPTIONS", 640, 960);
        h.optionsPanel = panel;

        Label(content, "SensitivityLabel", "Steering sensitivity", 34, TextLight, TextAnchor.MiddleLeft)
            .gameObject.At(0, 70, 560, 50, 0.5f, 0f);
        h.controlSensitySlider = Slider(content, "SensitivitySlider", 150, 0.3f, 2.0f);
        h.controlSensitySlider.onValueChanged.Add(_ => h.OptionsPanelControlSensitySliderValueChange());

        // Music and effects each on a row of their own: the name, then its slider.
        Label(content, "MusicLabel", "Music", 34, TextLight, TextAnchor.MiddleLeft).gameObject.At(-200, 252, 160, 50, 0.5f, 0f);
        h.musicVolumeSlider = Slider(content, "MusicSlider", 252, 0f, 1f);
        h.musicVolumeSlider.gameObject.At(90, 252, 380, 56, 0.5f, 0f);
        h.musicVolumeSlider.onValueChanged.Add(_ => h.VolumeSliderValueChange());
        Label(content, "EffectsLabel", "Effects", 34, TextLight, TextAnchor.MiddleLeft).gameObject.At(-200, 326, 160, 50, 0.5f, 0f);
        h.effectsVolumeSlider = Slider(content, "EffectsSlider", 326, 0f, 1f);
        h.effectsVolumeSlider.gameObject.At(90, 326, 380, 56, 0.5f, 0f);
        h.effectsVolumeSlider.onValueChanged.Add(_ => h.VolumeSliderValueChange());

        var toggleRow = Box(content, "TutorialToggle", Color.Hex("#26306c"), Color.Hex("#1b2252"), 20, Color.Hex("#3c4a9a"), 3, shadow: false);
        toggleRow.gameObject.At(0, 420, 560, 80, 0.5f, 0f);
        var toggle = toggleRow.gameObject.AddComponent<UIToggle>();
        toggle.targetGraphic = toggleRow;
        var boxOff = Box(toggleRow.transform, "Box", Color.White, Color.Hex("#cfd6f5"), 12, Ink, 3, shadow: false);
        boxOff.gameObject.At(28, 0, 52, 52, 0f, 0.5f);
        var check = Icon(boxOff.transform, "Check", "ui/check", 48);
        check.gameObject.At(0, 0, 48, 48);
        toggle.graphic = check.gameObject;
        Label(toggleRow.transform, "Label", "Replay the tutorial", 32, TextLight, TextAnchor.MiddleLeft).gameObject.rectTransform.Fill(80, 0, 10, 0);
        toggle.onValueChanged.Add(_ => h.TutorialToggleValueChange(toggle));
        h.tutorialToggle = toggle;

        Button(content, "PhoneButton", "Phone number", Style.Purple, h.EnterPhoneNo, 30).gameObject.At(-120, 506, 300, 76, 0.5f, 0f);
        h.optionsLogOutButton = Button(content, "LogOutButton", "Log out", Style.Dark, h.OptionsPanelLogOutButton, 30).gameObject;
        h.optionsLogOutButton.At(170, 506, 220, 76, 0.5f, 0f);
        // What the keys do, for players at a keyboard or with a gamepad.
        var keys = Box(content, "Keys", Color.Hex("#141b4a"), Color.Hex("#0f1540"), 20, Color.Hex("#3c4a9a"), 3, shadow: false);
        keys.raycastTarget = false;
        keys.gameObject.At(0, 662, 560, 206, 0.5f, 0f);
        Label(keys.transform, "Title", "KEYS", 28, Accent, TextAnchor.UpperLeft).gameObject.rectTransform.Fill(24, 12, 24, 156);
        Label(keys.transform, "Text", KeysHelp, 24, TextMuted, TextAnchor.UpperLeft).gameObject.rectTransform.Fill(24, 48, 24, 6);

        var login = Button(content, "LoginButton", "Login User", Style.Blue, h.OptionsPanelUpdateUserButton, 34);
        login.gameObject.At(-140, -30, 260, 90, 0.5f, 1f);
        h.optionsLoginButtonText = login.transform.GetChild(0).gameObject.GetComponent<UIText>();
        var done = Button(content, "DoneButton", "DONE", Style.Go, h.OptionsPanelDoneButton, 40).Main();
        done.gameObject.At(140, -30, 260, 90, 0.5f, 1f);
        panel.SetActive(false);
    }

    /// <summary>The options panel's list of keys (keyboard, then gamepad).</summary>
    public const string KeysHelp =
        "Left / Right or A / D  steer and fire, Space  fire\n" +
        "P  pause      M  sound off / on      F11  fullscreen\n" +
        "Menus  arrows or Tab move, Enter or Space press\n" +
        "Esc  back / quit (Enter  yes)\n" +
        "Pad  stick steer, A fire / press, Start pause, B back";

    private static UISlider Slider(Transform parent, string name, float y, float min, float max)
    {
        var go = Node(parent, name);
        go.At(0, y, 540, 56, 0.5f, 0f);
        // A clear image gives the slider an area that catches the pointer over its full 540 by 56
        // units.
        var hit = go.AddComponent<UIImage>();
        hit.color = Color.Clear;
        var s = go.AddComponent<UISlider>();
        s.minValue = min;
        s.maxValue = max;
        s.targetGraphic = hit;
        return s;
    }

    public static void BuildQuitConfirmation(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "QuitConfirmationPanel", "QUIT?", 600, 440);
        h.quitConfirmationPanel = panel;
        // Clear of the title ribbon, which hangs 48 units into the card.
        h.quitQuestionText = Label(content, "Question", UIHandler.QuitQuestion(Lanefire.Core.GamePlayMode.Idel), 36, TextLight);
        h.quitQuestionText.gameObject.At(0, 110, 520, 130, 0.5f, 0f);
        Button(content, "YesButton", "YES", Style.Red, h.QuitConfirmationPanelYesButton, 40).Main().gameObject.At(-130, -20, 220, 90, 0.5f, 1f);
        Button(content, "NoButton", "NO", Style.Go, h.QuitConfirmationPanelNoButton, 40).gameObject.At(130, -20, 220, 90, 0.5f, 1f);
        panel.SetActive(false);
    }

    /// <summary>Simple titled menus whose content their own subsystem fills.</summary>
    public static (GameObject panel, Transform content) MenuPanel(Transform canvas, string name, string title, Action onDone)
    {
        var (panel, content) = Panel(canvas, name, title, 720, 940);
        panel.rectTransform.Fill(0, 104, 0, 0);
        // Centred under the top bar, card and done tab together (the tab hangs 45 below the card's
        // edge), so the smallest canvas (768 x 1136) still shows all of it and a tall one does not
        // leave the card hung at the top over an empty road.
        var card = panel.transform.GetChild(1);
        card.gameObject.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, -22), new System.Numerics.Vector2(720, 940), new System.Numerics.Vector2(0.5f, 0.5f));
        var done = Button(card, "DoneButton", "DONE", Style.Go, onDone, 40).Main();
        done.gameObject.At(0, 0, 280, 90, 0.5f, 1f);
        panel.SetActive(false);
        return (panel, content);
    }

    public static void BuildTutorial(UIHandler h, Transform canvas)
    {
        var dummy = Node(canvas, "LearderboardsPanelDummy");
        var dimmer = dummy.AddComponent<UIImage>();
        dimmer.color = new Color(0.01f, 0.02f, 0.08f, 0.6f);
        // The copy gets the real handlers, so pressing a highlighted button does just what the
        // menu's own button does.
        BuildMenuRow(dummy.transform, "MenuRow", MenuRowHandlers(h), highlight: true);
        h.learderboardsPanelDummy = dummy;
        dummy.SetActive(false);

        string[] tips =
        {
            "Make your car stronger in the GARAGE!",
            "Come back every day for the DAILY CHALLENGE.",
            "Complete MISSIONS to earn gems.",
            "Collect AWARDS as you drive.",
            "Spin for prizes in GIFTS!",
        };
        // Tip i belongs to button i of MenuRow. There are five tips for six buttons, so the
        // pick-ups button has none, and the hub's helpPanels needs room for five entries.
        for (int i = 0; i < 5; i++)
        {
            var tip = Box(canvas, "HelpPanel" + (i + 1), CardTop, CardBottom, 28, Ink, 4);
            tip.raycastTarget = false;
            tip.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -270), new Vector2(600, 130), new Vector2(0.5f, 1f));
            Label(tip.transform, "Text", tips[i], 32, TextDark).gameObject.rectTransform.Fill(24, 10, 24, 10);
            var hand = Icon(tip.transform, "Hand", "ui/hand", 90);
            float x = 62 + i * 123 - 370;
            // Subtracting 370, half the row's width, turns the button's column into an offset from
            // the centre: -308 for the first, 184 for the fifth. The pivot is on the hand's top
            // edge, so after the half turn that edge points down, 230 units above the canvas
            // bottom. The bob of 18 takes it to 212, the top of the button.
            hand.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(x + 30, 40), new Vector2(90, 105), new Vector2(0.5f, 0f));
            hand.transform.localEulerAngles = new Vector3(0, 0, 180);
            var bob = hand.gameObject.AddComponent<UIAnimator>();
            bob.AddState(new AnimState("Point", 0.8f, loop: true) { ease = Ease.InOutSine }
                .Position((0, Vector2.Zero), (0.4f, new Vector2(0, 18)), (0.8f, Vector2.Zero)));
            h.helpPanels[i] = tip.gameObject;
            tip.gameObject.SetActive(false);
        }

        // "Great!" pops over the top bar, clear of every menu's title and text, and then fades out,
        // so the panel it praises is left fully readable.
        var great = Label(canvas, "HelpInfoText", "Great!", 64, Accent, TextAnchor.MiddleCenter, outline: true);
        great.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(600, 100));
        var pop = great.gameObject.AddComponent<UIAnimator>();
        // It springs to 1.1 times its size, settles by 0.45 s and fades from 1.1 s on. No OnEnd is
        // set, so the object stays active, though transparent, when the clip is over.
        pop.AddState(new AnimState("Pop", 1.8f) { ease = Ease.OutCubic }
            .Scale((0, new Vector2(0.3f, 0.3f)), (0.3f, new Vector2(1.1f, 1.1f)), (0.45f, Vector2.One), (1.8f, Vector2.One))
            .Alpha((0, 1f), (1.1f, 1f), (1.8f, 0f)));
        h.helpInfoText = great.gameObject;
        great.gameObject.SetActive(false);
    }

    public static void BuildPopUps(UIHandler h, Transform canvas)
    {
        // Top pop-up: panel → box → text; it slides in, waits, slides out and hides itself.
        var top = Node(canvas, "TopPopUpPanel");
        top.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(680, 110), new Vector2(0.5f, 0f));
        var box = Box(top.transform, "Box", Accent, AccentDark, 28, Ink, 4);
        box.gloss = 0.3f;
        box.raycastTarget = false;
        Label(box.transform, "Text", "", 34, TextDark).gameObject.rectTransform.Fill(20, 6, 20, 6);
        var anim = top.AddComponent<UIAnimator>();
        anim.AddState(new AnimState("Show", 2.6f)
            .Position((0, new Vector2(0, -260)), (0.35f, Vector2.Zero), (2.2f, Vector2.Zero), (2.6f, new Vector2(0, -260)))
            .OnEnd(() => top.SetActive(false)));
        h.topPopUpPanelObj = top;
        top.SetActive(false);

        // A push message: a light card with its title and body, in the top pop-up's place and way.
        var toast = Node(canvas, "ToastPanel");
        toast.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(680, 140), new Vector2(0.5f, 0f));
        var card = Box(toast.transform, "Box", CardTop, CardBottom, 28, Ink, 4);
        card.raycastTarget = false;
        h.toastTitleText = Label(card.transform, "Title", "", 32, TextDark);
        h.toastTitleText.gameObject.rectTransform.Fill(24, 10, 24, 74);
        h.toastBodyText = Label(card.transform, "Body", "", 26, Color.Hex("#3a4680"));
        h.toastBodyText.heavy = false;
        h.toastBodyText.shadowColor = Color.Clear;
        h.toastBodyText.gameObject.rectTransform.Fill(24, 62, 24, 10);
        var slide = toast.AddComponent<UIAnimator>();
        slide.AddState(new AnimState("Show", 3.4f)
            .Position((0, new Vector2(0, -280)), (0.35f, Vector2.Zero), (3.0f, Vector2.Zero), (3.4f, new Vector2(0, -280)))
            .OnEnd(() => toast.SetActive(false)));
        h.toastPanelObj = toast;
        toast.SetActive(false);

        var info = Label(canvas, "InfoText", "", 34, TextLight, TextAnchor.MiddleCenter, outline: true);
        info.gameObject.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(700, 80));
        // It swipes in from the right, holds, swipes out to the left and hides; it runs on real
        // time so a message still shows while the game is paused.
        var swipe = info.gameObject.AddComponent<UIAnimator>();
        swipe.useUnscaledTime = true;
        var infoText2 = info.gameObject.AddComponent<InfoText2>();
        swipe.AddState(new AnimState(InfoText2.SwipeState, 2.4f) { ease = Ease.OutCubic }
            .Position((0, new Vector2(700, 0)), (0.35f, Vector2.Zero), (2.0f, Vector2.Zero), (2.4f, new Vector2(-700, 0)))
            .Alpha((0, 0f), (0.3f, 1f), (2.0f, 1f), (2.4f, 0f))
            .OnEnd(infoText2.DisableInfoText2));
        swipe.defaultState = null;
        // The board keeps its own status line (infoTextObj); this one is the swiping notice.
        h.infoText2Obj = info.gameObject;
        info.gameObject.SetActive(false);
    }
}
