namespace Lanefire.Core;

/// <summary>
/// Session-wide tallies for the summary and the benchmark. Gameplay code bumps them where the
/// event happens; nothing in the game reads them back.
/// </summary>
public static class RunStats
{
    public static int Kills, TankerKills, TruckKills, HelicopterKills, Avoided, MissilesAvoided, CoinsPicked, PowerUpsPicked, Revives, Purchases;

    public static void Reset() => Kills = TankerKills = TruckKills = HelicopterKills = Avoided = MissilesAvoided = CoinsPicked = PowerUpsPicked = Revives = Purchases = 0;
}
