using System.Collections;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>
/// Fills the five lanes with traffic: each lane tracks the object it spawned last and spawns the
/// next one as soon as that is gone or has driven below the line. Missiles come on a timer, the
/// repair truck when it is due and no tanker is about, and on daily-challenge days one helicopter.
/// </summary>
public partial class MainEnemyGenerator : Component
{
    public List<GameObject> missileTemplates = new();
    public List<GameObject> obstacleTemplates = new();
    public List<GameObject> enemyTemplate = new();
    // What each lane spawned last, and the tanker and helicopter on the road: held by handle, as the
    // traffic comes back from pools and a destroyed car may already drive in another lane.
    public Handle<GameObject>[] enemyInstance = new Handle<GameObject>[5];
    public List<GameObject> tankTemplates = new();
    public GameObject enemyRepairTank;
    public Handle<GameObject> tankInstance;
    public int[] firstTimeState = new int[5];
    public List<Transform> enemyGeneratePoint = new();
    public bool isMissileSatrt;
    public bool isEnemyRepairTankGenerate;
    public GameObject helicopterTemplate;
    public UIHandler uIHandler;

    public const int Lanes = 5;
    /// <summary>A lane's object below this line no longer holds the lane.</summary>
    public const float RespawnLine = -3.5f;
    public const float FirstMissileDelay = 10f, MissileInterval = 20f;
    public const float RepairTruckInterval = 20f;

    private readonly TopEdgeFollower follower = new();

    protected override void Start()
    {
        follower.Follow(transform);
        uIHandler = EnemyVehicle.FindComponentByTag<UIHandler>("UIHandler");
    }

    protected override void OnEnable() => ActivationReset();

    /// <summary>
    /// The road is put away (the run is over): nothing it scheduled may arrive behind the menu,
    /// and a helicopter still crossing goes with it.
    /// </summary>
    protected override void OnDisable()
    {
        isMissileSatrt = false;
        CancelInvoke(nameof(FireMissile));
        CancelInvoke(nameof(GenerateHelicopter));
        CancelInvoke(nameof(ActiveEnemyRepairGenerate));
        var helicopter = helicopterInstance.Target;
        if (helicopter != null) Destroy(helicopter);
        helicopterInstance = default;
    }

    private Handle<GameObject> helicopterInstance;

    /// <summary>Clears the road and restarts the schedules: at every run start and at a revive.</summary>
    public void ActivationReset()
    {
        isMissileSatrt = false;
        isEnemyRepairTankGenerate = false;
        CancelInvoke(nameof(FireMissile));
        CancelInvoke(nameof(GenerateHelicopter));
        for (int p = 0; p < enemyGeneratePoint.Count; p++)
        {
            var point = enemyGeneratePoint[p];
            for (int c = 0; c < point.childCount; c++)
            {
                // Out of play at once: the road wakes with the field, before the end-of-frame destroy.
                var leftover = point.GetChild(c).gameObject;
                leftover.SetActive(false);
                Destroy(leftover);
            }
        }
        for (int i = 0; i < Lanes; i++) firstTimeState[i] = 0;
    }

    protected override void Update()
    {
        // A window resize moves the top edge; the lanes stay on it, but what is already on the
        // road stays where it is relative to the car.
        float moved = follower.Follow(transform);
        if (moved != 0f) KeepTrafficInPlace(moved);

        var mode = PlayerHandler.gamePlayMode;
        if (mode != GamePlayMode.Play && mode != GamePlayMode.Attack) return;

        if (!isMissileSatrt)
        {
            InvokeRepeating(nameof(FireMissile), FirstMissileDelay, MissileInterval);
            isMissileSatrt = true;
        }

        for (int i = 0; i < Lanes; i++)
        {
            var current = enemyInstance[i].Target;
            if (current != null)
            {
                if (current.transform.position.Y < RespawnLine) GenerateEnemy2(i, 0f);
                continue;
            }
            switch (firstTimeState[i])
            {
                case 0:
                    firstTimeState[i] = 1;
                    OpenLane(i, Rand.Range(0f, 5f));
                    CancelInvoke(nameof(ActiveEnemyRepairGenerate));
                    InvokeRepeating(nameof(ActiveEnemyRepairGenerate), RepairTruckInterval, RepairTruckInterval);
                    if (IsDailyChallengeActive())
                    {
                        CancelInvoke(nameof(GenerateHelicopter));
                        Invoke(nameof(GenerateHelicopter), Rand.Range(10, 50));
                    }
                    break;
                case 2:
                    if (tankInstance == null && isEnemyRepairTankGenerate) GenerateRepairTank(i);
                    else if (tankInstance == null && Rand.Range(0, 10) == 5) GenerateTank(i);
                    else GenerateEnemy2(i, 0f);
                    break;
            }
        }
    }

    /// <summary>The lane's next object, now: one time in ten an obstacle, otherwise a car.</summary>
    public void GenerateEnemy2(int i, float wait)
    {
        var list = Rand.Range(0, 10) == 5 ? obstacleTemplates : enemyTemplate;
        Spawn(i, Pick(list));
    }

    public void GenerateTank(int i)
    {
        var template = Pick(tankTemplates);
        var tank = Spawn(i, template);
        tankInstance = tank;
        if (tank != null) tank.name = template.name;
    }

    public void GenerateRepairTank(int i)
    {
        var truck = Spawn(i, enemyRepairTank);
        tankInstance = truck;
        if (truck != null) truck.name = enemyRepairTank.name;
        isEnemyRepairTankGenerate = false;
    }

    private void KeepTrafficInPlace(float lanesMovedUp)
    {
        for (int p = 0; p < enemyGeneratePoint.Count; p++)
        {
            var point = enemyGeneratePoint[p];
            for (int c = 0; c < point.childCount; c++) point.GetChild(c).localPosition.Y -= lanesMovedUp;
        }
    }

    public void ActiveEnemyRepairGenerate() => isEnemyRepairTankGenerate = true;

    public void FireMissile()
    {
        int j = Rand.Range(0, Lanes);
        var template = Pick(missileTemplates);
        if (template == null || j >= enemyGeneratePoint.Count) return;
        var point = enemyGeneratePoint[j];
        Instantiate(template, point.position, 0f, point);
    }

    public void GenerateHelicopter()
    {
        if (helicopterTemplate == null) return;
        var t = helicopterTemplate.transform;
        helicopterInstance = Instantiate(helicopterTemplate, t.position, t.worldRotationZ);
    }

    private GameObject Spawn(int i, GameObject template)
    {
        if (template == null || i >= enemyGeneratePoint.Count) return null;
        var point = enemyGeneratePoint[i];
        var clone = Instantiate(template, point.position, 0f, point);
        enemyInstance[i] = clone;
        firstTimeState[i] = 2;
        return clone;
    }

    private static GameObject Pick(List<GameObject> templates) =>
        templates.Count == 0 ? null : templates[Rand.Range(0, templates.Count)];

    /// <summary>The daily challenge's clock lives on the hub object, with the goals code.</summary>
    private bool IsDailyChallengeActive()
    {
        var clock = uIHandler != null ? uIHandler.GetComponent<Lanefire.Goals.keyRefreshment2>() : null;
        return clock != null && clock.isDailyChallegeActive;
    }
}
