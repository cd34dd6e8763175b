using System.Numerics;
using Lanefire.App;
using Lanefire.Combat;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Tests.Combat;

/// <summary>A booted game with the play field shown; the spawner runs only when a test wants it.</summary>
public sealed class CombatKit : IDisposable
{
    public GameSession S { get; }
    public UIHandler Hub => S.Hub;
    public MainEnemyGenerator Spawner => S.Hub.mainEnemyGenerator;
    public GamePlayHandler Handler => S.Hub.gamePlayHandler;
    public PlayerHandler Car => S.Hub.playerHandler;

    public CombatKit(bool spawner = false, int width = 480, int height = 720)
    {
        S = GameSession.Boot(new GameOptions { Headless = true, InMemory = true, Seed = 1, Clock = new DateTime(2026, 6, 15, 12, 0, 0), Width = width, Height = height });
        S.Host.Step();
        S.Hub.logINPanel.SetActive(false); // the first launch's login prompt, put off
        ProfileStore.WriteInt("HelpScreen", 6);
        Hub.gamePlay.SetActive(true);
        if (!spawner) Spawner.gameObject.SetActive(false);
        S.Host.Step();
    }

    /// <summary>Taps the road, which starts the run in Play.</summary>
    public CombatKit StartRun()
    {
        var p = Camera.main.WorldToScreenPoint(new Vector3(0, -1, 0));
        S.Pointer.Press(new Vector2(p.X, p.Y));
        S.Host.Step();
        S.Pointer.Release();
        S.Host.Step();
        return this;
    }

    /// <summary>Keeps the car out of every contact, so what a test places decides alone.</summary>
    public void Untouchable() => Car.GetComponent<Collider2D>().enabled = false;

    /// <summary>A live clone of a template, placed in world space, with its start-up run.</summary>
    public GameObject Spawn(GameObject template, Vector3 at, Transform parent = null)
    {
        var go = EngineObject.Instantiate(template, at, 0f, parent);
        S.Host.Step();
        return go;
    }

    public GameObject Car1 => Spawner.enemyTemplate[0];
    public GameObject Tanker => Spawner.tankTemplates[0];

    /// <summary>A player bullet of the given name dropped onto <paramref name="target"/>.</summary>
    public GameObject Shoot(GameObject target, string bulletName)
    {
        var b = new GameObject(bulletName) { tag = "PlayerWeapon" };
        b.transform.position = target.transform.position;
        b.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 0.2f);
        return b;
    }

    public int Count(string tag) => S.World.CountWithTag(tag);

    public int CountNamed(string tag, string name)
    {
        int n = 0;
        foreach (var go in GameObject.FindGameObjectsWithTag(tag)) if (go.name == name) n++;
        return n;
    }

    public int Live<T>() where T : Component
    {
        int n = 0;
        foreach (var root in S.World.Roots) n += root.GetComponentsInChildren<T>().Count;
        return n;
    }

    public void Dispose() => S.Dispose();
}
