using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Goals;
using Lanefire.Run;

namespace Lanefire.Shell;

/// <summary>
/// The hub: one instance for the life of the process, on the object tagged "UIHandler". It owns
/// every panel and widget, the HUD, the result screen and every web request. This file holds its
/// creation, the menu start-up and the frame tick; each subsystem's operations live beside that
/// subsystem's code as another part of this class.
/// </summary>
public partial class UIHandler : Component
{
    // ---- run state shared by every component (reset by the menu start-up) ----
    public static int scoreInt;
    public static int coinInt;
    public static int killScore;
    public static float speedFactor = 2.0f;
    public static bool isBronzePlay;

    // ---- top bar ----
    public UIText keyTopBarText, coinTopBarText, gemsTopBarText;

    // ---- panels ----
    public GameObject commonPanel, learderboardsPanel, pausedPanel, resultsPanel, startUpPanel, gamePlayPanel,
        garagePanel, giftPanel, optionsPanel, dailyChallengePanel, missionPanel, achievementsPanel, bragPanel,
        logINPanel, logoutPanel, buyKeysPanel, buyCoinsPanel, buyGemsPanel, pickUpsPanel, quitConfirmationPanel, updateUserPanel;

    // ---- tutorial ----
    public GameObject help1Panel, help2Panel, learderboardsPanelDummy;
    public GameObject[] helpPanels = new GameObject[5];
    public GameObject helpInfoText;

    // ---- play field and neighbours ----
    public GameObject gamePlay;
    public PlayerHandler playerHandler;
    public GamePlayHandler gamePlayHandler;
    public MissionManager missionManager;
    public Lanefire.Combat.MainEnemyGenerator mainEnemyGenerator;

    // ---- sound ----
    public GameObject audioSourceMenuBackground, audioSourceGameBackground, audioSourceButton;
    public AudioClip car_Hit, car_Destroy;
    public float audioMenuTime, audioGameTime;

    // ---- pop-ups ----
    public GameObject keyDisplayPanelObj, topPopUpPanelObj, infoTextObj, postScoreInfoTextObj;
    public readonly List<string> topPopUpAnimationList = new();

    // ---- options ----
    public UISlider controlSensitySlider, musicVolumeSlider, effectsVolumeSlider;
    public UIToggle tutorialToggle;
    public UIText optionsLoginButtonText;

    // ---- start-up panel ----
    public bool isStartUpButtonClick;
    public GameObject keyAnimaionPanel;

    // ---- values given at creation ----
    public bool isBannerImageShowable = true;
    public float selectAlpha = 0.3f;
    public Color garageUpgradeActiveColor = Color.FromBytes(253, 207, 0);
    public Color garageUpgradeDiSableColor = Color.FromBytes(125, 108, 50);
    public int tempIncementer = 1;

    /// <summary>Text of the first child's first child of the top pop-up, where queued texts appear.</summary>
    private UIText TopPopUpText => topPopUpPanelObj.transform.GetChild(0).GetChild(0).gameObject.GetComponent<UIText>();

    /// <summary>The synced profile's keys and the few a run writes beside them.</summary>
    private static IEnumerable<string> RunWrittenKeys =>
        Online.ProfileFields.All.Select(f => f.Key)
            .Concat([ProfileKeys.UserName.Name, ProfileKeys.Champion.Name, ProfileKeys.KeysRefillFrom.Name, ProfileKeys.TopUserName.Name, ProfileKeys.LevelClearScore.Name, ProfileKeys.LevelClearTarget.Name]);

    protected override void Awake()
    {
        // Nothing may touch the profile store before the hash keys are in.
        ProfileStore.InstallHashKeys(GameConfig.ProfileHashKeys);
        ProfileStore.Prepare(RunWrittenKeys);
        speedFactor = 2.0f;
    }

    protected override void Start() => MenuStartUp();

    /// <summary>Runs at launch and after every run: it is also the reset between runs.</summary>
    public void MenuStartUp()
    {
        Time.targetFrameRate = 60;
        Screen.sleepTimeout = 0;
        Time.timeScale = 1;

        if (!ProfileKeys.PhoneNo.Exists) ProfileKeys.PhoneNo.Write("");
        if (!ProfileKeys.LoginCount.Exists) ProfileKeys.LoginCount.Write(0);

        saveMeCounter = 0;
        MonthCheck();
        SetTopBarValues();
        ResetRunState();
        PlayerHandler.ClearRunLeftovers();
        GaragePreviewAtStartUp();

        controlSensitySlider.SetValueWithoutNotify(ProfileKeys.ControlSensitySlider.Read());
        if (gamePlayHandler != null) gamePlayHandler.isPowerTimer = false;

        MusicSource(audioSourceMenuBackground).time = 0;
        MusicSource(audioSourceGameBackground).time = 0;
        LoadVolumes();
        AudioListener.volume = 1f; // the two channel volumes do the work
        audioMenuTime = audioGameTime = 0;
        distanceIndicatorCount = 0;

        StartLeaderboards();
        if (!ProfileKeys.UserName.Exists) ShowLoginPanel();
        if (!ProfileKeys.CarUnlocked(1).Exists) ProfileKeys.CarUnlocked(1).Write("yes");
        if (missionManager != null) missionManager.SetUpStart();
        SetReviveCostText("1");
        ResetDailyEarnLimits();
        if (audioSourceButton != null) audioSourceButton.SetActive(true);
        if (isBannerImageShowable && Application.internetReachable)
        {
            isBannerImageShowable = false;
            LoadGiftBanner();
        }
        RequestAds();
        StartVersionCheck();
        FillPhoneNumberField();
    }

    /// <summary>Step 6 of the start-up: the run's numbers back to their start values, the car whole and shown.</summary>
    private void ResetRunState()
    {
        scoreInt = 0;
        coinInt = 0;
        SetHealth(1f);
        speedFactor = 2.0f;
        killScore = 0;
        if (scoreText != null) scoreText.text = "0";
        if (highScoreCompareText != null) highScoreCompareText.text = "0";
        if (coinText != null) coinText.text = "0";
        if (playerHandler != null)
        {
            var col = playerHandler.GetComponent<Collider2D>();
            if (col != null) col.enabled = true;
            ShowCar(true);
        }
    }

    protected override void Update()
    {
        StartUpPanelPointerTick();
        // (Enter on the quit question is its YES with focus: pressed with the pointer's events.)
        if (Recorder.Replaying) Recorder.ReplayKeys(back: true);
        else if (Input.BackKeyUp && !AdCoversGame) { Recorder.NextPhase = RunPhase.Key; BackKeyReleased(); Recorder.NextPhase = RunPhase.Click; }
        RunKeysTick();
        TutorialTick();
        PopUpTick();
        SaveNoticeTick();
        ResumeCountdownTick();
        MusicTick();
        DistanceMilestoneTick();
        ReviveCountdownTick();
        if (postScoreInfoTextObj != null && PlayerHandler.gamePlayMode != GamePlayMode.GameOver && postScoreInfoTextObj.ActiveSelf)
            postScoreInfoTextObj.SetActive(false);
        MenuPlayTick();
        MuteKeyTick();
        FocusTick();
    }

    protected override void FixedUpdate() => ScoreTick();

    private static AudioSource MusicSource(GameObject go) => go.GetComponent<AudioSource>();

    /// <summary>Each track resumes where it stopped: the run's music in a run, the menu's elsewhere.</summary>
    private void MusicTick()
    {
        var mode = PlayerHandler.gamePlayMode;
        bool inRun = mode == GamePlayMode.Play || mode == GamePlayMode.Attack;
        var (show, hide) = inRun ? (audioSourceGameBackground, audioSourceMenuBackground) : (audioSourceMenuBackground, audioSourceGameBackground);
        var src = MusicSource(show);
        if (!show.ActiveSelf)
        {
            show.SetActive(true);
            src.time = inRun ? audioGameTime : audioMenuTime;
            src.Play();
            hide.SetActive(false);
        }
        if (inRun) audioGameTime = src.time;
        else audioMenuTime = src.time;
    }

    /// <summary>Hide all: the first half of every full-screen panel switch.</summary>
    public void DisableAllPanel()
    {
        foreach (var p in new[] { commonPanel, learderboardsPanel, pausedPanel, resultsPanel, startUpPanel, gamePlayPanel,
                     garagePanel, giftPanel, optionsPanel, dailyChallengePanel, missionPanel, achievementsPanel })
            if (p != null) p.SetActive(false);
    }

    /// <summary>Opens a full-screen menu panel by the one convention: hide all, then the frame and the panel.</summary>
    public void OpenMenuPanel(GameObject panel)
    {
        DisableAllPanel();
        commonPanel.SetActive(true);
        panel.SetActive(true);
    }

    /// <summary>Back to the main menu by the same convention.</summary>
    public void ShowMainMenu()
    {
        DisableAllPanel();
        commonPanel.SetActive(true);
        learderboardsPanel.SetActive(true);
    }
}
