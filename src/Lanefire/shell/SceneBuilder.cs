using Lanefire.Engine;
using Lanefire.Goals;
using Lanefire.Run;
using static Lanefire.Shell.Ui;

namespace Lanefire.Shell;

/// <summary>
/// Builds the one scene that holds the menus and the road, in code. Each subsystem builds its own
/// panels; this puts them on the canvas in draw order (HUD under menus, overlays over menus,
/// pop-ups over everything) and hands the hub its references.
/// </summary>
public static partial class SceneBuilder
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
        BuildCombat(h, templates, h.gamePlay);
        BuildRunExtras(h, templates, h.gamePlay);

        var missionGo = new GameObject("MissionManager");
        h.missionManager = missionGo.AddComponent<MissionManager>();
        h.missionManager.uIHandler = h;

        var canvasGo = new GameObject("Canvas", null, ui: true);
        canvasGo.AddComponent<Canvas>();
        var canvas = canvasGo.transform;

        HudBuilder.BuildHud(h, canvas);
        HudBuilder.BuildHints(h, canvas);
        BuildHudExtras(h, canvas);
        MenuBuilder.BuildMainMenu(h, canvas);
        BuildMenuPanels(h, canvas);
        BuildCurrencyPanels(h, canvas);
        BuildGaragePanels(h, canvas);
        BuildGoalsPanels(h, canvas);
        MenuBuilder.BuildTopBar(h, canvas);
        BuildRunEndPanels(h, canvas);
        BuildCurrencyOverlays(h, canvas);
        BuildGoalsOverlays(h, canvas);
        MenuBuilder.BuildOptions(h, canvas);
        MenuBuilder.BuildTutorial(h, canvas);
        // Dialogs that must be answered go on the modal layer, above the tour.
        h.modalLayer = Node(canvas, "ModalLayer").transform;
        BuildBoardsOverlays(h, h.modalLayer);
        BuildLoginOverlays(h, h.modalLayer);
        MenuBuilder.BuildQuitConfirmation(h, h.modalLayer);
        MenuBuilder.BuildPopUps(h, canvas);
        BuildAds(h);
        BuildSaveNotice(h, canvas);

        foreach (var t in canvasGo.GetComponentsInChildren<PanelTitle>(true)) h.panelTitles.Add(t.gameObject);
        Ui.ClickSound = () => h.PlayButtonClick();
        return h;
    }

    // Each subsystem fills its own slot, in its own file beside its code. Canvas slots are in draw
    // order: HUD extras sit over the HUD, panels under the top bar, overlays over it.
    static partial void BuildCombat(UIHandler h, GameObject templates, GameObject playField);
    static partial void BuildRunExtras(UIHandler h, GameObject templates, GameObject playField);
    static partial void BuildHudExtras(UIHandler h, Transform canvas);
    static partial void BuildCurrencyPanels(UIHandler h, Transform canvas);
    static partial void BuildCurrencyOverlays(UIHandler h, Transform canvas);
    static partial void BuildRunEndPanels(UIHandler h, Transform canvas);
    static partial void BuildGaragePanels(UIHandler h, Transform canvas);
    static partial void BuildGoalsPanels(UIHandler h, Transform canvas);
    static partial void BuildGoalsOverlays(UIHandler h, Transform canvas);
    static partial void BuildBoardsOverlays(UIHandler h, Transform canvas);
    static partial void BuildLoginOverlays(UIHandler h, Transform canvas);
    static partial void BuildAds(UIHandler h);

    private static void BuildMenuPanels(UIHandler h, Transform canvas)
    {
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
