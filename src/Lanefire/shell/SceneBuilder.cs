using Lanefire.Ads;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Economy;
using Lanefire.Engine;
using Lanefire.Goals;
using Lanefire.Online;
using Lanefire.Run;
using static Lanefire.Shell.Ui;

namespace Lanefire.Shell;

/// <summary>
/// Builds the one scene that holds the menus and the road, in code. Each subsystem builds its own
/// panels with a builder beside its code; this calls them in draw order (HUD under menus, overlays
/// over menus, pop-ups over everything), and they hand the hub its references.
/// </summary>
public static class SceneBuilder
{
    public static UIHandler Build()
    {
        PlayFieldBuilder.BuildCamera();
        var road = PlayFieldBuilder.BuildRoad();

        var hubGo = new GameObject("UIHandler") { tag = "UIHandler" };
        var h = hubGo.AddComponent<UIHandler>();
        h.road = road;
        BuildAudio(h, hubGo);

        var templates = new GameObject("Templates");
        templates.SetActive(false);

        PlayFieldBuilder.BuildPlayField(h);
        CombatBuilder.Build(h, templates, h.gamePlay);
        CarBuilder.Build(h, templates);

        var missionGo = new GameObject("MissionManager");
        h.missionManager = missionGo.AddComponent<MissionManager>();
        h.missionManager.uIHandler = h;

        var canvasGo = new GameObject("Canvas", null, ui: true);
        canvasGo.AddComponent<Canvas>();
        var canvas = canvasGo.transform;

        // The canvas in draw order. The HUD and its power-up row first, under everything.
        HudBuilder.BuildHud(h, canvas);
        HudBuilder.BuildHints(h, canvas);
        HudBuilder.BuildPowerUpRow(h, canvas);
        // The main menu and the panels that open from it (the run's start-up, the garage, the goals),
        // all under the top bar.
        MenuBuilder.BuildMainMenu(h, canvas);
        CurrencyBuilder.BuildKeyTimer(h);
        RunEndBuilder.BuildStartUp(h, canvas);
        // The garage, its pick-up upgrades overlay (drawn over it) and the gift game.
        GarageBuilder.Build(h, canvas);
        PickUpBuilder.Build(h, canvas);
        GiftBuilder.Build(h, canvas);
        GoalsBuilder.BuildPanels(h, canvas);
        MenuBuilder.BuildTopBar(h, canvas);
        // Over the top bar: the screens around a run, the buy and reward overlays, the mission pop-up,
        // the options and the tour.
        RunEndBuilder.BuildPause(h, canvas);
        RunEndBuilder.BuildRevive(h, canvas);
        RunEndBuilder.BuildResults(h, canvas);
        RunEndBuilder.BuildBrag(h, canvas);
        CurrencyBuilder.BuildBuyPanels(h, canvas);
        CurrencyBuilder.BuildRewardPanel(h, canvas);
        CurrencyBuilder.BuildKeyAnimation(h, canvas);
        GoalsBuilder.BuildMissionPopUp(h, canvas);
        MenuBuilder.BuildOptions(h, canvas);
        MenuBuilder.BuildTutorial(h, canvas);
        // Dialogs that must be answered go on the modal layer, above the tour. The board itself is
        // part of the main menu; these are the online overlays over the menu, then login, account
        // takeover and the identity provider's sign-in screen.
        h.modalLayer = Node(canvas, "ModalLayer").transform;
        LeaderboardBuilder.BuildOverlays(h, h.modalLayer);
        LoginBuilder.BuildOverlays(h, h.modalLayer);
        MenuBuilder.BuildQuitConfirmation(h, h.modalLayer);
        MenuBuilder.BuildPopUps(h, canvas);
        AdsBuilder.Build(h);
        // Over everything, since it matters more than any panel.
        SaveNoticeBuilder.Build(h, canvas);

        foreach (var t in canvasGo.GetComponentsInChildren<PanelTitle>(true)) h.panelTitles.Add(t.gameObject);
        Ui.ClickSound = () => h.PlayButtonClick();
        return h;
    }

    private static void BuildAudio(UIHandler h, GameObject hub)
    {
        GameObject Music(string name, string clip)
        {
            var go = new GameObject(name, hub.transform);
            var src = go.AddComponent<AudioSource>();
            src.clip = Resources.LoadClip(clip);
            src.loop = true;
            src.volume = 0.8f;
            src.channel = AudioChannel.Music;
            go.SetActive(false);
            return go;
        }
        h.audioSourceMenuBackground = Music("MenuMusic", "music_menu");
        h.audioSourceGameBackground = Music("GameMusic", "music_game");
        var click = new GameObject("ButtonSound", hub.transform);
        var clickSrc = click.AddComponent<AudioSource>();
        clickSrc.clip = Resources.LoadClip("button");
        // Every press, kill, coin and hit of the game sounds through it: a crowded frame can hold a dozen.
        clickSrc.ReserveOneShots(32);
        h.audioSourceButton = click;
        h.car_Hit = Resources.LoadClip("car_hit");
        h.car_Destroy = Resources.LoadClip("car_destroy");
    }
}
