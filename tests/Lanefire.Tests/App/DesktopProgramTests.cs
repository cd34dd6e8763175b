/*
 * Tests the support code around the game: the JSON summary writer, the command-line answers for
 * help and version, the layered configuration, and the log and crash files. The JSON tests compare
 * against the platform serialiser, while the others check returned text, loaded values or files on
 * disk. Configuration values and the log's size limit are static, so the tests that change them
 * put them back in a finally block. File tests work in a temporary directory of their own and
 * delete it at the end.
 */
using System.Text.Json;
using Lanefire.App;
using Lanefire.Diagnostics;
using Xunit;

namespace Lanefire.Tests.App;

public class SummaryJsonTests
{
    /// <summary>
    /// Uses JsonSerializer as the reference, so the expected text is computed rather than typed in.
    /// Its default rules matter here: 12.0 prints as 12, 1e-7 as 1E-07, and quotes, angle brackets,
    /// ampersands, apostrophes and non-ASCII letters come out as escapes. The comparison is on the
    /// whole string, so spacing and key order count too.
    /// </summary>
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
        // An anonymous object serialises its properties in declaration order, which the ordered
        // dictionary must reproduce from its insertion order.
        Assert.Equal(JsonSerializer.Serialize(new { at = "main", ms = 41.0, rssMB = 30.5 }), SummaryJson.Write(asWritten));
    }
}

public class HelpAndVersionTests
{
    [Fact]
    public void Help_describes_every_option_the_usage_lists()
    {
        // A request for help yields no options object; the text to print comes back through the
        // out parameter instead.
        Assert.Null(GameOptions.Parse(new[] { "--help" }, out var help));
        Assert.True(GameOptions.IsAnswer(help));
        // Help opens with the usage text, so that many characters are cut off. Otherwise an option
        // could count as described merely because the usage mentions it.
        var described = help[GameOptions.Usage.Length..];
        var listed = System.Text.RegularExpressions.Regex.Matches(GameOptions.Usage, @"--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        // Without this check, a pattern that found nothing would leave just --version in the loop
        // and the test would still pass.
        Assert.NotEmpty(listed);
        // Each option must begin a line after exactly two spaces, optionally behind "-h, ". The
        // closing word boundary keeps a longer word such as --bottom from standing in for --bot.
        foreach (var option in listed.Append("--version"))
            Assert.Matches(@"(?m)^  (-h, )?" + System.Text.RegularExpressions.Regex.Escape(option) + @"\b", described);
    }

    [Fact]
    public void Version_names_the_version_and_the_commit()
    {
        // The version request comes second here, so an ordinary option ahead of it must not stop
        // it being answered.
        Assert.Null(GameOptions.Parse(new[] { "--headless", "--version" }, out var version));
        Assert.True(GameOptions.IsAnswer(version));
        // Built in a git checkout, the build stamps the commit; "unknown" only outside one.
        Assert.Matches(@"^Lanefire \d+\.\d+\.\d+ \(commit ([0-9a-f]{7,40}|unknown)\)$", version);
        // An error message travels as plain text as well, and IsAnswer has to tell it apart from a
        // requested answer.
        Assert.False(GameOptions.IsAnswer("unknown option --versio"));
    }
}

/// <summary>
/// Covers how a player's own game.json is laid over the shipped one: some settings may be
/// overridden, while the profile keys must keep their shipped values.
/// </summary>
public class ShippedConfigTests
{
    [Fact]
    public void A_copy_in_the_data_folder_changes_ads_and_backend_but_never_the_profile_keys()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-config-").FullName;
        try
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "assets", "config", "game.json");
            Assert.True(File.Exists(shipped), "game.json ships beside the executable");
            string copy = Path.Combine(dir, "game.json");
            // The copy sets both kinds of value on purpose. Its profile section must be ignored,
            // while its backend and ads sections must take effect.
            File.WriteAllText(copy, """
                { "profile": { "privateKey": "player-made", "hashKeys": ["a", "b", "c", "d", "e"] },
                  "backend": { "storePage": "https://example.org/lanefire" },
                  "ads": { "fillRate": 0.5, "veltoGameId": "1234567" } }
                """);
            Lanefire.Core.GameConfig.LoadFor(shipped, copy);
            Assert.Equal(0.5f, Lanefire.Core.GameConfig.AdFillRate);
            Assert.Equal("1234567", Lanefire.Core.GameConfig.VeltoGameId);
            Assert.Equal("https://example.org/lanefire", Lanefire.Core.GameConfig.StorePageAddress);
            // These two compare with the shipped keys, so they fail if "player-made" or "a" from
            // the copy gets through.
            Assert.Equal("Lf7#roadFire_K3y!2026x", Lanefire.Core.GameConfig.ProfilePrivateKey);
            Assert.Equal("q8Zt2mWx4", Lanefire.Core.GameConfig.ProfileHashKeys[0]);

            // The next session without the copy is back on the shipped values.
            File.Delete(copy);
            // The path now names a missing file, which LoadFor must accept. It must also reset the
            // static values, or the fill rate would stay at 0.5 from the first load instead of
            // returning to 1.
            Lanefire.Core.GameConfig.LoadFor(shipped, copy);
            Assert.Equal(1f, Lanefire.Core.GameConfig.AdFillRate);
            Assert.Equal("https://lanefire.example/releases", Lanefire.Core.GameConfig.StorePageAddress);
        }
        finally
        {
            // GameConfig is shared by the whole process, so the shipped values are loaded again
            // even when an assertion above has failed.
            Lanefire.Core.GameConfig.LoadFor(Path.Combine(AppContext.BaseDirectory, "assets", "config", "game.json"), null);
            Directory.Delete(dir, true);
        }
    }
}

public class LogAndCrashFileTests
{
    [Fact]
    public void The_log_is_set_aside_as_dot_one_when_full_and_a_fresh_one_starts()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-log-").FullName;
        string path = Path.Combine(dir, "lanefire.log");
        // The limit is static; it is kept here so the finally block can restore it.
        long limit = Lanefire.Engine.Log.MaxFileBytes;
        try
        {
            // A full log from an earlier session is set aside at once.
            File.WriteAllText(path, new string('x', 2000));
            // Must be set before OpenFile, which measures the existing file against it: 2000 bytes
            // against a limit of 1000 forces the move to ".1".
            Lanefire.Engine.Log.MaxFileBytes = 1000;
            Lanefire.Engine.Log.OpenFile(path);
            Assert.Equal(2000, new FileInfo(path + ".1").Length);
            // The 200 messages alone come to 1490 characters, so the 1000-byte limit is passed at
            // least once during the loop. That replaces the 2000-byte ".1" file, which the size
            // check on it below depends on.
            for (int i = 0; i < 200; i++)
            {
                Lanefire.Engine.Log.Write("line " + i);
                Lanefire.Engine.Log.Flush();
                // The swap is a worker's; wait for it so the sizes below are the limit's, not the machine's speed.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (Lanefire.Engine.Log.RotationPending && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
            }
            // Closed before measuring, so the sizes and text read below are final.
            Lanefire.Engine.Log.CloseFile();
            // The extra 100 bytes leave room for the line that crosses the limit.
            Assert.True(new FileInfo(path).Length < 1000 + 100, "the live log stays near its limit");
            Assert.True(new FileInfo(path + ".1").Length < 1000 + 100, "only the one before is kept");
            Assert.Contains("line 199", File.ReadAllText(path));
        }
        finally
        {
            // Runs a second time after a successful test, so closing an already closed log has to
            // be harmless. The file must be released before its directory is deleted, which
            // Windows would otherwise refuse.
            Lanefire.Engine.Log.CloseFile();
            Lanefire.Engine.Log.MaxFileBytes = limit;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_crash_file_holds_the_exception_the_version_and_the_last_log_lines()
    {
        // The last path segment does not exist yet, so CrashReport.Write has to create the folder
        // itself.
        string dir = Path.Combine(Directory.CreateTempSubdirectory("lanefire-crash-").FullName, "not yet made");
        try
        {
            Lanefire.Engine.Log.Write("the line before the crash");
            Exception thrown;
            // The exception is really thrown because one that is only constructed has no stack
            // trace, and the report is checked for this method's name.
            try { throw new InvalidOperationException("the road ran out"); }
            catch (Exception ex) { thrown = ex; }
            // A fixed time makes the file name predictable, and using it for both reports forces a
            // name clash.
            var when = new DateTime(2026, 6, 15, 12, 0, 0);
            string first = CrashReport.Write(thrown, dir, when);
            string second = CrashReport.Write(thrown, dir, when);
            Assert.Equal(Path.Combine(dir, "crash-20260615-120000.txt"), first);
            Assert.NotEqual(first, second); // the same second twice keeps both
            string text = File.ReadAllText(first);
            Assert.StartsWith(GameOptions.VersionText(), text);
            Assert.Contains("InvalidOperationException: the road ran out", text);
            Assert.Contains(nameof(A_crash_file_holds_the_exception_the_version_and_the_last_log_lines), text); // the stack
            Assert.Contains("the line before the crash", text);
            // A folder that cannot be made is a null, not a second exception inside the crash.
            Assert.Null(CrashReport.Write(thrown, "/proc/no-such-place", when));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }
}
