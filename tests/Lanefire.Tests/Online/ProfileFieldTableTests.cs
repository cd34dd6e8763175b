using System.Collections;
using System.Globalization;
using System.Reflection;
using Lanefire.Online;
using Lanefire.Server;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>
/// The synced profile is listed twice: the game's upload form (its field table in online/Backend.cs) and
/// the server's field table, which reads the form and answers with it. A field added to one and not the
/// other, or sent in another order, is refused or dropped only at a sync; a new account that starts with
/// other values than a fresh install reads would change a player's currencies at their first login.
/// Both tables are internal to their assemblies, so both are read by reflection.
/// </summary>
public class ProfileFieldTableTests
{
    private sealed record Field(string Name, string Kind, string Default);

    [Fact]
    public void TheGamesUploadFormAndTheServersFieldTableAgree()
    {
        var game = GameFields();
        var server = ServerFields();

        Assert.Equal(server.Select(f => f.Name), game.Select(f => f.Name));
        // The server tells currencies from other whole numbers only to hold them to its ceiling.
        // Paired with the name, so a failure says which field.
        Assert.Equal(server.Select(f => (f.Name, f.Kind == "Currency" ? "Whole" : f.Kind)), game.Select(f => (f.Name, f.Kind)));
        Assert.Equal(server.Select(f => (f.Name, Number(f.Default))), game.Select(f => (f.Name, Number(f.Default))));
    }

    private static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static List<Field> GameFields()
    {
        var table = TableOf(typeof(Backend).Assembly);
        var fields = new List<Field>();
        foreach (var f in table)
        {
            string kind = Read<object>(f, "Kind").ToString();
            string name = Read<string>(f, "Field");
            string dflt = kind switch
            {
                "Whole" => Read<int>(f, "WholeDefault").ToString(CultureInfo.InvariantCulture),
                "Real" => Read<float>(f, "RealDefault").ToString("R", CultureInfo.InvariantCulture),
                // A flag the store does not hold reads as not set; car 1 is the exception, set at the
                // first launch (UIHandler) because every player owns it.
                _ => name == "car1_unlocked" ? "1" : "0",
            };
            fields.Add(new Field(name, kind, dflt));
        }
        return fields;
    }

    private static List<Field> ServerFields() =>
        TableOf(typeof(LanefireServer).Assembly)
            .Select(f => new Field(Read<string>(f, "Name"), Read<object>(f, "Kind").ToString(), Read<string>(f, "Default")))
            .ToList();

    // Found by name rather than by namespace, so the test follows the table when its folder moves.
    private static List<object> TableOf(Assembly assembly)
    {
        var type = assembly.GetTypes().Single(t => t.Name == "ProfileFields");
        var all = type.GetField("All", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        Assert.NotNull(all);
        var list = ((IEnumerable)all.GetValue(null)).Cast<object>().ToList();
        Assert.NotEmpty(list);
        return list;
    }

    private static T Read<T>(object o, string member) =>
        (T)o.GetType().GetProperty(member, BindingFlags.Public | BindingFlags.Instance)!.GetValue(o);
}
