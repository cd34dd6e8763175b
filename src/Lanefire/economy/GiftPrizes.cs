namespace Lanefire.Economy;

/// <summary>
/// The gift game's ten prizes in grid order, with the draw ranges that win them. A draw r is an
/// integer in [1, 100): the last square's range starts at 100, so it is shown but never won.
/// </summary>
public static class GiftPrizes
{
    public const int DrawMin = 1, DrawMaxExclusive = 100;
    public const int HopsPerSearch = 20;
    public const float HopInterval = 0.15f;
    public const int Price = 3;

    public static readonly GiftPrize[] All =
    {
        new("2 keys", "2 Keys", "ui/key", 1, 20, GiftReward.Keys, 2),
        new("250 coins", "250 Coins", "ui/coin", 21, 40, GiftReward.Coins, 250),
        new("head start", "Head Start", "ui/booster_headstart", 41, 60, GiftReward.FreeHeadStart, 1),
        new("revive", "Try Again", "ui/heart", 61, 70, GiftReward.Nothing, 0),
        new("Power Time", "Power Time", "ui/booster_powertime", 71, 80, GiftReward.FreePowerTime, 1),
        new("Double Score", "Double Score", "ui/booster_killscore", 81, 90, GiftReward.FreeKillScore, 1),
        new("50 keys", "50 Keys", "ui/key", 91, 93, GiftReward.Keys, 50),
        new("1500 coins", "1500 Coins", "ui/coin", 94, 96, GiftReward.Coins, 1500),
        new("25 gems", "25 Gems", "ui/gem", 97, 99, GiftReward.Gems, 25),
        new("5000 gems", "5000 Gems", "ui/gem", 100, 100, GiftReward.Gems, 5000),
    };

    /// <summary>Grid index of the prize a draw wins.</summary>
    public static int IndexOf(int draw)
    {
        for (int i = 0; i < All.Length; i++)
            if (draw >= All[i].from && draw <= All[i].to) return i;
        return 0;
    }
}

public enum GiftReward { Nothing, Keys, Coins, Gems, FreeHeadStart, FreePowerTime, FreeKillScore }

/// <param name="name">The prize as written to the log.</param>
/// <param name="caption">The caption under its picture.</param>
public readonly record struct GiftPrize(string name, string caption, string icon, int from, int to, GiftReward reward, int amount);
