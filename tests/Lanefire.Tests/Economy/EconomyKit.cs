using System.Numerics;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Tests.Economy;

/// <summary>
/// A booted game on its main menu, with the tutorial done and nothing coming down the road, that
/// goes through the loop between runs the way a player does: play, key animation, start, death.
/// </summary>
public sealed class EconomyKit : IDisposable
{
    public static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    public GameSession S { get; }
    public UIHandler Hub => S.Hub;

    public EconomyKit(int helpScreen = 6, string dataDir = null, DateTime? clock = null)
    {
        S = GameSession.Boot(new GameOptions
        {
            Headless = true, InMemory = dataDir == null, DataDir = dataDir, Seed = 1, Clock = clock ?? Noon,
            Offline = true, // economy plays the same with or without a server; keep the built-in one asleep
        });
        S.Host.Step();
        PutLoginOff();
        ProfileStore.WriteInt("HelpScreen", helpScreen);
        // The road stays empty: only what a test does can end a run.
        if (Hub.mainEnemyGenerator != null) Hub.mainEnemyGenerator.gameObject.SetActive(false);
        S.Host.Step();
    }

    public static int Int(string key, int fallback = 0) => ProfileStore.ReadInt(key, fallback);

    /// <summary>Presses play and lets the key animation finish (the road and its start-up panel come up).</summary>
    public void PressPlay()
    {
        S.Host.Step(); // the UI's layout of this frame may predate the last click's panel switch
        PutLoginOff();
        S.Click(Hub.menuPlayButton.gameObject);
        for (int i = 0; i < 200 && Hub.IsKeyAnimationRunning; i++) S.Host.Step();
    }

    /// <summary>A tap on the road, clear of the boosters.</summary>
    public void TapRoad()
    {
        S.Pointer.Press(new Vector2(240, 690));
        S.Host.Step();
        S.Pointer.Release();
        S.Host.Step();
    }

    /// <summary>Play, then a tap: a run in progress.</summary>
    public void StartRun()
    {
        PressPlay();
        TapRoad();
    }

    /// <summary>The car takes a fatal hit.</summary>
    public void Die() => Hub.DecreasePlayerHealth(100);

    /// <summary>The car dies and the revive offer comes up a second later.</summary>
    public void DieAndWaitForOffer()
    {
        Die();
        S.Host.Advance(1.05);
    }

    /// <summary>Dies with no revive taken, and steps until the result screen has counted up.</summary>
    public void DieAndCountUp()
    {
        Die();
        S.Host.Advance(3.2);
        WaitForTally();
    }

    public void WaitForTally()
    {
        for (int i = 0; i < 600 && (Hub.IsTallyRunning || !Hub.resultsPanel.ActiveSelf); i++) S.Host.Step();
    }

    /// <summary>Clicks through the pointer; a frame first, so a panel that a click just opened is laid out.</summary>
    public bool Click(GameObject go)
    {
        S.Host.Step();
        PutLoginOff();
        return S.Click(go);
    }

    /// <summary>Every return to the menu asks for a login again; these players put it off.</summary>
    private void PutLoginOff()
    {
        if (Hub.logINPanel.ActiveSelf) Hub.logINPanel.SetActive(false);
    }

    public GameObject Find(GameObject root, string name) => root.transform.Find(name)?.gameObject;

    public void Dispose() => S.Dispose();
}
