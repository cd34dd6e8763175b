using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Combat;

/// <summary>
/// Below the view: removes whatever drove past the car, and tells the mission system which
/// enemies and missiles the player got past.
/// </summary>
public sealed class BottomDestroyBorder : Component
{
    public UIHandler uIHandler;

    protected override void Start() => uIHandler = EnemyVehicle.FindComponentByTag<UIHandler>("UIHandler");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.gameObject;
        switch (go.tag)
        {
            case "Enemy":
                RunStats.Avoided++;
                Avoid(LeftTheRoad(go));
                Destroy(go);
                break;
            case "Coin":
            case "PowerUps":
            case "EnemyWeapon":
                Destroy(go);
                break;
            case "Missile":
                var root = go.transform.parent != null ? go.transform.parent.gameObject : go;
                // A warhead can touch the border on two ticks before its missile is gone; count it once.
                if (root.IsDestroyed || pendingMissile.Is(root)) return;
                pendingMissile = root;
                RunStats.MissilesAvoided++;
                Avoid(root);
                Destroy(root);
                break;
        }
    }

    // By handle: a missile comes back from its pool, and the next one must count again.
    private Handle<GameObject> pendingMissile;

    /// <summary>
    /// The object that drove off: the collider's parent, as for a part of a larger vehicle, except
    /// when that parent is a lane point; then the collider's own object is what was spawned, and it
    /// carries the name ("Obstacle", "Tankers") the mission system looks for.
    /// </summary>
    internal static GameObject LeftTheRoad(GameObject go)
    {
        var parent = go.transform.parent;
        if (parent == null) return go;
        var grand = parent.parent;
        if (grand != null && grand.gameObject.GetComponent<MainEnemyGenerator>() != null) return go;
        return parent.gameObject;
    }

    private void Avoid(GameObject what)
    {
        if (uIHandler != null && uIHandler.missionManager != null) uIHandler.missionManager.AvoidEnemy(what);
    }
}
