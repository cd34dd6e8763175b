using System.Globalization;
using System.Text.Json;
using Lanefire.Server.Http;

namespace Lanefire.Server.Game;

internal enum FieldKind { Whole, Currency, Real, Flag }

/// <summary>One synced field; a whole number outside [<see cref="Min"/>, <see cref="Max"/>] is one no play can reach.</summary>
internal readonly record struct ProfileField(string Name, FieldKind Kind, string Default, int Min = 0, int Max = int.MaxValue);

/// <summary>
/// The synced profile: the fields the game uploads after its own, in the order it sends them, with the values
/// a new account starts with. Stored per player as one JSON object of texts. Levels, cars and colours are held
/// to the garage's table, currencies (and the free boosters bought with them) to the server's ceiling.
/// </summary>
internal static class ProfileFields
{
    // Before the table: its builder reads it.
    public static readonly string[] PickUpUpgrades = { "boost_upgrade", "doubleshoot_upgrade", "magnet_upgrade", "scoremultiplier_upgrade", "repair_upgrade" };

    public static readonly ProfileField[] All = Build();

    static ProfileField[] Build()
    {
        var g = GarageLimits.Shipped;
        var f = new List<ProfileField>
        {
            new("key", FieldKind.Currency, "6"),
            new("coins", FieldKind.Currency, "0"),
            new("gems", FieldKind.Currency, "25"),
            new("control_sensity_slider", FieldKind.Real, "1"),
            new("sound_volume", FieldKind.Real, "1"),
            new("car_selected", FieldKind.Whole, "1", 1, g.Cars),
        };
        for (int car = 1; car <= 10; car++)
        {
            // Cars 5 to 10 carry the historic "unblocked" spelling in both directions.
            f.Add(new(UnlockName(car), FieldKind.Flag, car == 1 ? "1" : "0"));
            for (int u = 1; u <= 4; u++)
                f.Add(new($"car{car}_upgrade{u}", FieldKind.Whole, "0", 0, g.MaxUpgradeLevel));
            f.Add(new($"car{car}_color", FieldKind.Whole, "1", 1, g.Colours));
        }
        foreach (var n in PickUpUpgrades)
            f.Add(new(n, FieldKind.Whole, "0", 0, g.MaxPickUpLevel));
        foreach (var n in new[] { "free_head_start_count", "free_power_timer_count", "free_kill_score_count" })
            f.Add(new(n, FieldKind.Currency, "1"));
        // A missed day steps the challenge back by one, so day 0 can be reached.
        f.Add(new("daily_challenge_day", FieldKind.Whole, "1", 0, g.DailyChallengeDays));
        f.Add(new("mission_index", FieldKind.Whole, "1", 1, g.MissionSets));
        for (int i = 1; i <= 3; i++) f.Add(new($"mission_counter{i}", FieldKind.Whole, "0"));
        for (int i = 1; i <= 3; i++) f.Add(new($"mission_complete_part{i}", FieldKind.Flag, "0"));
        foreach (var n in new[]
                 {
                     "acm_professional_driver_counter", "acm_roadwarrior_counter", "acm_roadwarrior",
                     "acm_thecollector_counter", "acm_thecollector", "acm_defensivedriving_counter",
                     "acm_defensivedriving", "acm_globetrotter_counter", "acm_globetrotter",
                 })
            f.Add(new(n, FieldKind.Whole, "0"));
        return f.ToArray();
    }

    public static string UnlockName(int car) => car <= 4 ? $"car{car}_unlocked" : $"car{car}_unblocked";

    public static Dictionary<string, string> Defaults()
    {
        var d = new Dictionary<string, string>(All.Length);
        foreach (var f in All) d[f.Name] = f.Default;
        return d;
    }

    /// <summary>
    /// Reads and normalises every profile field of an upload; a bad or missing one, or a value no play can
    /// reach (a level past the garage's table, a currency above <paramref name="currencyCeiling"/>, a selected
    /// car that is not owned), sets the form's error naming the field.
    /// </summary>
    public static Dictionary<string, string> Read(FormInput form, int currencyCeiling)
    {
        var d = new Dictionary<string, string>(All.Length);
        foreach (var f in All)
        {
            d[f.Name] = f.Kind switch
            {
                FieldKind.Currency => form.Whole(f.Name, min: 0, max: currencyCeiling).ToString(CultureInfo.InvariantCulture),
                FieldKind.Whole => form.Whole(f.Name, f.Min, f.Max).ToString(CultureInfo.InvariantCulture),
                FieldKind.Real => form.Real(f.Name).ToString(CultureInfo.InvariantCulture),
                _ => form.Flag(f.Name) ? "1" : "0",
            };
            if (form.Failed) return null;
        }
        if (d[UnlockName(int.Parse(d["car_selected"], CultureInfo.InvariantCulture))] != "1")
        {
            form.Refuse("Field car_selected names a car that is not owned");
            return null;
        }
        return d;
    }

    public static string ToJson(Dictionary<string, string> profile)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var f in All)
                w.WriteString(f.Name, profile.TryGetValue(f.Name, out var v) ? v : f.Default);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>The stored profile (empty: a new account's); a member that is missing or unreadable reads as its default, so a damaged row still logs in.</summary>
    public static Dictionary<string, string> FromJson(string json)
    {
        var d = Defaults();
        if (string.IsNullOrEmpty(json)) return d;
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (d.ContainsKey(p.Name) && p.Value.ValueKind == JsonValueKind.String)
                    d[p.Name] = p.Value.GetString();
        }
        catch (JsonException)
        {
        }
        return d;
    }
}
