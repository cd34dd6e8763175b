using System.Globalization;
using System.Numerics;
using Lanefire.Combat;
using Lanefire.Engine;

namespace Lanefire.Run;

// Kill rewards: the explosion, the points earned, and what the wreck drops.
public partial class GamePlayHandler
{
    public GameObject enemyDestroyPointEffectTemplate;
    public GameObject enemyDestroyEffectTemplate;
    public GameObject coinTemplate;
    public GameObject repairPowerUpsTemplates;
    /// <summary>Boost, double shot, double score, magnet: entry 0 must be the boost.</summary>
    public List<GameObject> powerUpsTemplates = new();

    public const float DropPush = 200f;
    public const float RepairDropPush = 300f;

    /// <summary>A normal kill: explosion, points, and a coin or (1 in 24) a power-up.</summary>
    public void DestroyEnemyGeneration(Vector3 position, int enemyDestroyPoint)
    {
        ShowKill(position, enemyDestroyPoint);
        var drop = position - new Vector3(0, 0, 0.1f);
        if (Rand.Range(1, 25) == 5)
        {
            int g = Rand.Range(0, 4);
            if ((g != 0 || !isBoostPowerUps) && g < powerUpsTemplates.Count && powerUpsTemplates[g] != null)
            {
                Push(DropPowerUp(powerUpsTemplates[g], drop), DropPush);
                return;
            }
        }
        if (coinTemplate != null) Push(Instantiate(coinTemplate, drop), DropPush);
    }

    /// <summary>The armoured repair truck: three repair kits and no coin.</summary>
    public void DestroyReapairTruckGeneration(Vector3 position, int enemyDestroyPoint)
    {
        ShowKill(position, enemyDestroyPoint);
        if (repairPowerUpsTemplates == null) return;
        var drop = position - new Vector3(0, 0, 0.1f);
        for (int i = 0; i < 3; i++) Push(DropPowerUp(repairPowerUpsTemplates, drop), RepairDropPush);
    }

    private void ShowKill(Vector3 position, int points)
    {
        var effectAt = position - new Vector3(0, 0, 1f);
        if (enemyDestroyEffectTemplate != null) Instantiate(enemyDestroyEffectTemplate, effectAt);
        if (enemyDestroyPointEffectTemplate != null)
        {
            var text = Instantiate(enemyDestroyPointEffectTemplate, effectAt);
            var effect = text.GetComponent<EnemyDestroyPointEffect>();
            if (effect != null) effect.SetText(PointsText(points));
        }
    }

    // A kill is worth one of a handful of amounts (the enemy's points, doubled or not): each is spelled
    // once, and every round amount up to 1,000 (all the road's, doubled too) with the scene, not at its first kill.
    private static readonly Dictionary<int, string> pointTexts = SpellRoundAmounts();

    private static Dictionary<int, string> SpellRoundAmounts()
    {
        var texts = new Dictionary<int, string>(128);
        for (int points = 10; points <= 1000; points += 10) texts[points] = points.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private static string PointsText(int points)
    {
        if (!pointTexts.TryGetValue(points, out var text)) pointTexts[points] = text = points.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>Pick-ups are recognised by exact name, so the clone takes its template's.</summary>
    private static GameObject DropPowerUp(GameObject template, Vector3 at)
    {
        var go = Instantiate(template, at);
        go.name = BareName(template.name); // the clone's name less its suffix, without cutting a new string
        return go;
    }

    /// <summary>A clone's name up to the first "(", which is its template's name.</summary>
    public static string BareName(string name)
    {
        var bare = BareNameChars(name);
        return bare.Length == name.Length ? name : new string(bare);
    }

    /// <summary>The same without making a string: a pick-up is told apart by it the moment it is caught.</summary>
    public static ReadOnlySpan<char> BareNameChars(string name)
    {
        int cut = name.IndexOf('(');
        return cut < 0 ? name : name.AsSpan(0, cut);
    }

    private static void Push(GameObject drop, float strength)
    {
        var body = drop.GetComponent<Rigidbody2D>();
        if (body != null) body.AddForce(new Vector2(Rand.Range(-strength, strength), 0));
    }
}
