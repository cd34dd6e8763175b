using System.Numerics;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Bot;

/// <summary>
/// The built-in player: it looks at what is on screen and uses the pointer as a person would:
/// presses play, taps to start, holds the button down and steers, and clicks through the end of a run.
/// Its own random source keeps its choices reproducible without touching the game's draws.
/// </summary>
public sealed partial class Autopilot
{
    private readonly GameSession session;
    private readonly RandomSource rng;
    private readonly ScriptedPointer pointer = new();
    private int cooldown;
    private float steerTarget;
    private float steerTimer;
    public int RunsStarted { get; private set; }
    public int RunsFinished { get; private set; }
    /// <summary>How many runs to play; 0 is as many as time allows.</summary>
    public int RunLimit { get; set; }
    public bool Done => RunLimit > 0 && RunsFinished >= RunLimit && PlayerHandler.gamePlayMode == GamePlayMode.Idel;

    public Autopilot(GameSession session, int seed)
    {
        this.session = session;
        rng = new RandomSource(unchecked(seed * 7919 + 17));
        seedForLogin = seed;
    }

    private UIHandler H => session.Hub;
    private World W => session.World;

    public InputSample Next(InputSample devices)
    {
        if (!pointer.Busy) Decide();
        return pointer.Next(devices);
    }

    private void Decide()
    {
        if (cooldown > 0) { cooldown--; return; }
        if (DecideLogin()) return;
        if (DecideOnlineOverlays()) return;
        if (DecideAds()) return;
        var mode = PlayerHandler.gamePlayMode;

        if (Shown(H.quitConfirmationPanel)) { ClickUi(FindButton(H.quitConfirmationPanel, "NoButton")); return; }
        // Whatever is on top is what gets answered: a reward message over the pause card goes first.
        if (Shown(H.keyDisplayPanelObj) && OnTopOf(H.keyDisplayPanelObj, H.pausedPanel))
        {
            ClickUi(FindButton(H.keyDisplayPanelObj, "OkButton"));
            return;
        }

        switch (mode)
        {
            case GamePlayMode.Idel:
                if (H.gamePlay.ActiveSelf)
                {
                    // On the road, waiting for the first touch (or on the start-up panel).
                    if (DecideStartUp()) return;
                    Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.7f));
                    return;
                }
                if (Done) return;
                if (DecideMenu()) return;
                return;
            case GamePlayMode.Play:
            case GamePlayMode.Attack:
                Drive();
                return;
            case GamePlayMode.GameOver:
                pointer.Release();
                DecideGameOver();
                return;
            case GamePlayMode.Pause:
                DecidePause();
                return;
        }
    }

    /// <summary>Whether <paramref name="a"/> is drawn over <paramref name="b"/> (true when b is not shown).</summary>
    private bool OnTopOf(GameObject a, GameObject b)
    {
        if (b == null || !Shown(b)) return true;
        foreach (var n in W.UI.Walk())
        {
            if (ReferenceEquals(n.gameObject, a)) return false; // a comes first: b draws over it
            if (ReferenceEquals(n.gameObject, b)) return true;
        }
        return true;
    }

    /// <summary>The main menu: start a run when there are keys (later lessons add the garage and offers).</summary>
    private bool DecideMenu()
    {
        if (!Shown(H.learderboardsPanel))
        {
            // Some other panel is up: close it with its done button.
            if (Shown(H.garagePanel) && DecideMenuGarage()) return true;
            ReadOnlySpan<GameObject> panels = [H.optionsPanel, H.garagePanel, H.giftPanel, H.missionPanel, H.achievementsPanel, H.dailyChallengePanel];
            foreach (var p in panels)
                if (Shown(p)) { ClickUi(FindButton(p, "DoneButton")); return true; }
            return false;
        }
        // The board's overlays (the champion offer, the banner) are answered even once the runs are used up.
        if (DecideMenuBoards()) return true;
        if (RunLimit > 0 && RunsStarted >= RunLimit) return false;
        if (DecideMenuEconomy() || DecideMenuGarage()) return true;
        // A PLAY press that cannot start a run (the champion board without champion mode) is no run.
        if (H.menuPlayButton != null && H.menuPlayButton.interactable && ClickUi(H.menuPlayButton.gameObject))
        {
            RunsStarted++;
            cooldown = 10;
            return true;
        }
        return false;
    }

    private partial bool DecideStartUp();
    private partial void DecideGameOver();
    private partial void DecidePause();
    private partial bool DecideMenuEconomy();
    private partial bool DecideMenuGarage();
    private partial bool DecideMenuBoards();
    private partial bool DecideOnlineOverlays();

    /// <summary>Holds the button down and steers toward a target lane that changes now and then.</summary>
    private void Drive()
    {
        var car = H.playerHandler;
        steerTimer -= Time.deltaTime;
        if (steerTimer <= 0)
        {
            steerTarget = ChooseSteerTarget(car);
            steerTimer = NextSteerInterval();
        }
        SteerTo(car, steerTarget);
    }

    private partial float ChooseSteerTarget(PlayerHandler car);

    /// <summary>Moves the held pointer so the car heads for world x = <paramref name="targetX"/>.</summary>
    private void SteerTo(PlayerHandler car, float targetX)
    {
        var cam = Camera.main;
        float s = H.controlSensitySlider.value;
        if (!pointer.IsDown)
        {
            // Touch down where the car is: the offset then maps pointer x straight onto car x.
            var screen = cam.WorldToScreenPoint(car.transform.position);
            pointer.Press(new Vector2(screen.X, Screen.height * 0.75f));
            return;
        }
        float x = car.transform.position.X;
        float step = Math.Clamp(targetX - x, -0.18f, 0.18f); // a hand moves, it does not teleport
        float wantCarX = x + step;
        float pointerWorldX = s == 0 ? 0 : (wantCarX - car.playerPositionXOffset) / s;
        var p = cam.WorldToScreenPoint(new Vector3(pointerWorldX, 0, 0));
        pointer.MoveTo(new Vector2(p.X, pointer.Position.Y));
    }

    private void Tap(Vector2 screen)
    {
        pointer.QueueClick(screen);
        cooldown = 6;
    }

    private static bool Shown(GameObject go) => go != null && go.ActiveInHierarchy;

    private static GameObject FindButton(GameObject panel, string name)
    {
        var t = panel.transform.Find(name);
        return t?.gameObject;
    }

    /// <summary>Clicks a live, interactable UI object through the pointer.</summary>
    private bool ClickUi(GameObject go)
    {
        if (go == null || !go.ActiveInHierarchy) return false;
        var b = go.GetComponent<UIButton>();
        if (b != null && !b.interactable) return false;
        var at = ScriptedPointer.ScreenCentre(W, go);
        if (at == null) return false;
        pointer.Release();
        pointer.QueueClick(at.Value);
        cooldown = 4;
        return true;
    }

    internal void NoteRunFinished() => RunsFinished++;
}
