/*
 * Feeds GameConfig.Load one list of profile hash keys per theory row and checks that a list is
 * taken only when it holds exactly five non-empty texts. A refused list must log the row's error
 * and leave the earlier keys in place. The finally block loads those keys back through the same
 * file, so one row cannot change what the next starts from.
 */
using Lanefire.Core;
using Xunit;

namespace Lanefire.Tests.Core;

public class GameConfigTests
{
    public static TheoryData<string, string, bool> HashKeyLists => new()
    {
        { """["k1", "k2", "k3", "k4", "k5"]""", null, true },
        { """["k1", "k2", "k3", "k4"]""", "needs five hash keys", false },
        { """["k1", "k2", "k3", "k4", "k5", "k6"]""", "needs five hash keys", false },
        { """["k1", "", "k3", "k4", "k5"]""", "needs five hash keys", false },
        { """["k1", null, "k3", "k4", "k5"]""", "needs five hash keys", false },
        { """["k1", 2, "k3", "k4", "k5"]""", "cannot read", false },
    };

    [Theory]
    [MemberData(nameof(HashKeyLists))]
    public void TheBuildsHashKeysAreTakenOnlyAsFiveNonEmptyTexts(string list, string error, bool taken)
    {
        string path = Path.Combine(Path.GetTempPath(), "lanefire-config-" + Guid.NewGuid().ToString("N") + ".json");
        // Process-wide settings: put back the keys that were there, the way they came in.
        var before = GameConfig.ProfileHashKeys;
        string restore = System.Text.Json.JsonSerializer.Serialize(new { profile = new { hashKeys = before } });
        try
        {
            File.WriteAllText(path, "{ \"profile\": { \"hashKeys\": " + list + " } }");
            // A using statement accepts null, so the good row opens no error scope; a wrong count
            // or an empty entry expects one message, a number among the texts another.
            using (error == null ? null : TestLog.ExpectErrors(error)) GameConfig.Load(path);
            Assert.Equal(taken ? new[] { "k1", "k2", "k3", "k4", "k5" } : before, GameConfig.ProfileHashKeys);
        }
        finally
        {
            File.WriteAllText(path, restore);
            GameConfig.Load(path);
            File.Delete(path);
        }
        Assert.Equal(before, GameConfig.ProfileHashKeys);
    }
}
