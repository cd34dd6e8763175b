using System.Numerics;
using Lanefire.App;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Tests.Run;

/// <summary>
/// A booted game on the road with nothing coming down it: the spawner is switched off before the
/// run starts, so only what a test places can touch the car.
/// </summary>
public sealed class RunKit : IDisposable
{
    public GameSession S { get; }
    public UIHandler Hub => S.Hub;
    public PlayerHandler Car => S.Hub.playerHandler;
    public GamePlayHandler Handler => S.Hub.gamePlayHandler;

    public RunKit(Action<RunKit> beforeRun = null)
    {
        S = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0) });
        S.Host.Step();
        S.Hub.logINPanel.SetActive(false); // the first launch's login prompt, put off
        ProfileStore.WriteInt("HelpScreen", 6);
        beforeRun?.Invoke(this);
    }

    /// <summary>Shows the play field (the car prepares itself) with the road kept empty.</summary>
    public RunKit Enter()
    {
        // What the key-spend animation ends with: the play field comes on and the car prepares itself.
        Hub.gamePlay.SetActive(true);
        if (Hub.mainEnemyGenerator != null) Hub.mainEnemyGenerator.gameObject.SetActive(false);
        S.Host.Step();
        return this;
    }

    /// <summary>Taps the road: the run starts in Play.</summary>
    public RunKit Start()
    {
        Tap(ScreenOf(0f));
        return this;
    }

    public void Tap(Vector2 at)
    {
        S.Pointer.Press(at);
        S.Host.Step();
        S.Pointer.Release();
        S.Host.Step();
    }

    /// <summary>Presses and holds: from the next frame the mode is Attack.</summary>
    public void Hold(float worldX = 0f)
    {
        S.Pointer.Press(ScreenOf(worldX));
        S.Host.Step();
    }

    public void DragTo(float worldX)
    {
        S.Pointer.MoveTo(ScreenOf(worldX));
        S.Host.Step();
    }

    public void Release()
    {
        S.Pointer.Release();
        S.Host.Step();
    }

    /// <summary>Screen position of world x (on a line in the lower half of the road).</summary>
    public static Vector2 ScreenOf(float worldX)
    {
        var p = Camera.main.WorldToScreenPoint(new Vector3(worldX, -1f, 0f));
        return new Vector2(p.X, p.Y);
    }

    public Vector3 CarPosition => Car.transform.position;

    /// <summary>A trigger object with the given tag placed relative to the car's centre.</summary>
    public GameObject Place(string name, string tag, Vector2 fromCar, Vector2? size = null, Transform parent = null)
    {
        var go = new GameObject(name, parent) { tag = tag };
        var c = CarPosition;
        go.transform.position = new Vector3(c.X + fromCar.X, c.Y + fromCar.Y, c.Z);
        go.AddComponent<BoxCollider2D>().size = size ?? new Vector2(0.3f, 0.3f);
        return go;
    }

    public int Count(string tag, string name)
    {
        int n = 0;
        foreach (var go in GameObject.FindGameObjectsWithTag(tag)) if (go.name == name) n++;
        return n;
    }

    public float Health => Hub.PlayerHealth;

    public void Dispose() => S.Dispose();
}
