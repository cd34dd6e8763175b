using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanefire-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "prefs.json");

    public SettingsStoreTests() { Log.EchoToConsole = false; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }

    [Fact]
    public void Values_survive_a_reload_exactly()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("coins", -2_000_000_123);
        store.SetFloat("volume", 0.35f);
        store.SetFloat("tiny", 1.0000001f);
        store.SetString("name", "Zoë \"Turbo\" \\ 🚗");
        store.SetString("empty", "");
        store.Save();

        var back = new SettingsStore(FilePath);
        Assert.Null(back.QuarantinedPath);
        Assert.Equal(5, back.Count);
        Assert.Equal(-2_000_000_123, back.GetInt("coins"));
        Assert.Equal(0.35f, back.GetFloat("volume"));
        Assert.Equal(1.0000001f, back.GetFloat("tiny"));
        Assert.Equal("Zoë \"Turbo\" \\ 🚗", back.GetString("name"));
        Assert.True(back.HasKey("empty"));
        Assert.Equal("fallback", back.GetString("missing", "fallback"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.DeleteKey("b");
        store.Save();

        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void World_flushes_changed_settings_at_the_end_of_the_frame_only_when_dirty()
    {
        var store = new SettingsStore(FilePath);
        var sim = new Sim(settings: store);
        store.SetInt("best", 12);
        Assert.False(File.Exists(FilePath));

        sim.Step();
        Assert.True(File.Exists(FilePath));
        sim.Step(5);
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(12, new SettingsStore(FilePath).GetInt("best"));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "}{ definitely not json" },
        { "empty file", "" },
        { "truncated", "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"va" },
        { "array root", "[1, 2, 3]" },
        { "no entries", "{\"format\":1}" },
        { "entry not an object", "{\"entries\":{\"good\":{\"type\":\"int\",\"value\":3},\"bad\":5}}" },
        { "unknown type", "{\"entries\":{\"a\":{\"type\":\"blob\",\"value\":1}}}" },
        { "wrong value kind", "{\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"seven\"}}}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Unreadable_file_is_moved_aside_and_the_store_starts_empty(string name, string content)
    {
        _ = name;
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);

        var store = new SettingsStore(FilePath);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.QuarantinedPath);
        Assert.True(File.Exists(store.QuarantinedPath));
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath));
        Assert.False(File.Exists(FilePath));

        // And it is usable straight away.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("fresh"));
    }
}
