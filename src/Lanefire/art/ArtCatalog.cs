using System.Diagnostics;
using Lanefire.Engine;

namespace Lanefire.Art;

/// <summary>Every sprite in the game, painted in code. Call <see cref="RegisterAll"/> once at boot.</summary>
public static class ArtCatalog
{
    public const float PixelsPerUnit = 100f;

    /// <summary>All sprite definitions (unpainted: pixels are produced when a back end first asks).</summary>
    public static IReadOnlyList<Sprite> CreateAll()
    {
        var list = new List<Sprite>();
        for (int n = 1; n <= PlayerCarArt.Designs.Length; n++)
            for (int k = 1; k <= PlayerCarArt.Paints.Length; k++)
            {
                int design = n - 1, paint = k - 1;
                // Sixty paint jobs, of which a run shows one and the garage the few being looked at.
                list.Add(Style.Make($"car/car_{n}_{k}", PlayerCarArt.W, PlayerCarArt.H, c => PlayerCarArt.Paint(c, design, paint), paintWhenShown: true));
            }
        list.AddRange(WeaponArt.Create());
        list.AddRange(EnemyArt.Create());
        list.AddRange(ObstacleArt.Create());
        list.AddRange(PickupArt.Create());
        list.AddRange(FxArt.Create());
        list.AddRange(RoadArt.Create());
        list.AddRange(UiArt.Create());
        return list;
    }

    public static void RegisterAll()
    {
        foreach (var s in CreateAll()) Resources.Register(s);
    }
}
