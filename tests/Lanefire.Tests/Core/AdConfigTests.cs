/*
 * Loads a temporary settings file through GameConfig.Load and checks that the good values in its
 * ads section are taken, while one of the wrong type is reported and leaves the earlier value
 * standing. GameConfig is static, so the test writes the earlier values into the same file and
 * loads them back before deleting it.
 */
using Lanefire.Core;
using Xunit;

namespace Lanefire.Tests.Core;

public class AdConfigTests
{
    [Fact]
    public void TheAdsSectionSetsTheIdsAndAMalformedTuningValueKeepsTheShippedOne()
    {
        string path = Path.Combine(Path.GetTempPath(), "lanefire-ads-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """
            { "ads": { "admobAppId": "ca-app-pub-1111111111111111~2222222222", "veltoGameId": "7654321",
                       "fillRate": 0.25, "loadSeconds": "slow" } }
            """);
        // The settings are process-wide: put back what was there, the same way they came in.
        string restore = System.Text.Json.JsonSerializer.Serialize(new
        {
            ads = new
            {
                admobAppId = GameConfig.AdmobAppId, veltoGameId = GameConfig.VeltoGameId,
                fillRate = GameConfig.AdFillRate, loadSeconds = GameConfig.AdLoadSeconds,
            },
        });
        float loadSeconds = GameConfig.AdLoadSeconds;
        try
        {
            // "slow" is text where a number belongs, so this load must log an error naming
            // ads.loadSeconds; the restoring load below runs outside the scope.
            using (TestLog.ExpectErrors("ads.loadSeconds")) GameConfig.Load(path);
            Assert.Equal("ca-app-pub-1111111111111111~2222222222", GameConfig.AdmobAppId);
            Assert.Equal("7654321", GameConfig.VeltoGameId);
            Assert.Equal(0.25f, GameConfig.AdFillRate);
            Assert.Equal(loadSeconds, GameConfig.AdLoadSeconds);
        }
        finally
        {
            File.WriteAllText(path, restore);
            GameConfig.Load(path);
            File.Delete(path);
        }
        Assert.Equal(loadSeconds, GameConfig.AdLoadSeconds);
    }
}
