using System.Text.Json;

namespace Lanefire.Server.Game;

/// <summary>
/// The highest level, car and colour play can reach, read from the garage's table that ships inside this
/// assembly (the same file the game's rules are checked against), so an upload can be held to them.
/// </summary>
internal sealed record GarageLimits(int Cars, int Colours, int UpgradesPerCar, int MaxUpgradeLevel, int MaxPickUpLevel, int MissionSets, int DailyChallengeDays)
{
    public const string ResourceName = "garage-limits.json";

    public static readonly GarageLimits Shipped = Load();

    static GarageLimits Load()
    {
        using var stream = typeof(GarageLimits).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new InvalidOperationException("The garage's table is missing from the server's assembly");
        using var doc = JsonDocument.Parse(stream);
        var r = doc.RootElement;
        int Get(string name) => r.GetProperty(name).GetInt32();
        return new GarageLimits(Get("cars"), Get("colours"), Get("upgradesPerCar"), Get("maxUpgradeLevel"), Get("maxPickUpLevel"),
            Get("missionSets"), Get("dailyChallengeDays"));
    }
}
