using System.Text.Json;
using Lanefire.Platform;
using Xunit;

namespace Lanefire.Tests.Shell;

public class SummaryJsonTests
{
    [Fact]
    public void The_summary_writer_prints_what_the_reflection_serialiser_printed()
    {
        // Every kind of value the figures hold, with the awkward ones: text to escape, non-ASCII,
        // doubles that need all their digits, an empty list, nested maps.
        var figures = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["speedX"] = 1549.7,
            ["third"] = 1 / 3.0,
            ["tiny"] = 1e-7,
            ["whole"] = 12.0,
            ["frames"] = 18000,
            ["bytes"] = 123456789012L,
            ["champion"] = true,
            ["topUserName"] = "Zoë <\"road\"> & 'fire'\n",
            ["none"] = null,
            ["carUpgrades"] = new[] { 1, 2, 3, 4 },
            ["runSpeedX"] = new List<double> { 0.5, 1550 },
            ["empty"] = new List<object>(),
            ["adsShown"] = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["revive"] = 2, ["results"] = 1 },
        };
        var reflected = JsonSerializer.Serialize(figures);
        Assert.Equal(reflected, SummaryJson.Write(figures));

        // The start-up marks keep their field order, as the anonymous objects they were written from.
        var asWritten = new OrderedDictionary<string, object> { ["at"] = "main", ["ms"] = 41.0, ["rssMB"] = 30.5 };
        Assert.Equal(JsonSerializer.Serialize(new { at = "main", ms = 41.0, rssMB = 30.5 }), SummaryJson.Write(asWritten));
    }
}
