using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so a case gets a folder of its
    /// own. The folder is not created here: Save creates it when needed, and tests that place a
    /// file first create it themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanefire-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "prefs.json");

    public SettingsStoreTests() { Log.EchoToConsole = false; }
    /// <summary>
    /// A test that stops before the folder exists must not fail a second time in the cleanup.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }

    /// <summary>
    /// The values are picked to break lossy storage. -2,000,000,123 needs more digits than a float
    /// holds, 1.0000001f is the next float above 1 and would be lost by short formatting, and the
    /// name needs escaping and holds a character outside the 16-bit range.
    /// </summary>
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
        // Listing the folder catches a leftover under any name, not only the .tmp one.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("a"));
    }

    /// <summary>
    /// SetInt alone writes nothing; the first step does. Five more steps without a change must
    /// leave SaveCount at 1.
    /// </summary>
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

    /// <summary>
    /// Some of these fail to parse at all, while "array root" and "no entries" are valid JSON of
    /// the wrong shape. Both kinds must end the same way.
    /// </summary>
    public static TheoryData<string, string> NotAStore => new()
    {
        { "not json", "}{ definitely not json" },
        { "empty file", "" },
        { "truncated", "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"va" },
        { "array root", "[1, 2, 3]" },
        { "no entries", "{\"format\":1}" },
    };

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void A_file_that_is_not_a_store_is_moved_aside_and_the_store_starts_empty(string name, string content)
    {
        _ = name;
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);

        SettingsStore store;
        using (TestLog.ExpectErrors("is not a settings file")) store = new SettingsStore(FilePath);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.QuarantinedPath);
        // The content is moved, not thrown away: the old text is found whole at the new path and
        // the original path is free for the next save.
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath));
        Assert.False(File.Exists(FilePath));

        // And it is usable straight away.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("fresh"));
    }

    // About a hundred good entries around one bad one, as a real profile would be.
    private static string ProfileWith(string badEntry)
    {
        // The bad entry is spliced in as raw JSON with good ones on both sides, so a reader that
        // stops at the first error would lose name and vol. Floats are stored as text, which is
        // why vol holds "0.35" in quotes.
        var good = Enumerable.Range(0, 100).Select(i => $"\"k{i}\":{{\"type\":\"int\",\"value\":{i}}}");
        return "{\"format\":1,\"entries\":{\"coins\":{\"type\":\"int\",\"value\":459}," + string.Join(",", good)
            + ",\"bad\":" + badEntry + ",\"name\":{\"type\":\"text\",\"value\":\"Zoë\"},\"vol\":{\"type\":\"float\",\"value\":\"0.35\"}}}";
    }

    /// <summary>
    /// Each item is valid JSON by itself, so the file as a whole still parses and only the one
    /// entry can be refused. 1e10, for example, is a whole number but above the int limit of
    /// 2,147,483,647.
    /// </summary>
    public static TheoryData<string> BadEntries => new()
    {
        "{\"type\":\"text\",\"value\":12}",          // a number where text is expected
        "{\"type\":\"int\",\"value\":\"485\"}",       // a text for an int
        "{\"type\":\"int\",\"value\":1e10}",          // out of range
        "{\"type\":\"int\",\"value\":2.5}",           // not whole
        "{\"type\":\"float\",\"value\":\"loud\"}",
        "{\"type\":\"blob\",\"value\":1}",            // unknown type
        "{\"value\":1}",                               // no type
        "{\"type\":\"int\"}",                          // no value
        "5",                                          // not an object
        "[\"int\",5]",
        "null",
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_dropped_and_everything_else_is_kept(string badEntry)
    {
        Directory.CreateDirectory(dir);
        string content = ProfileWith(badEntry);
        File.WriteAllText(FilePath, content);

        SettingsStore store;
        using (TestLog.ExpectErrors("1 unreadable entry dropped")) store = new SettingsStore(FilePath);

        Assert.False(store.HasKey("bad"));
        Assert.Equal(1, store.DroppedEntries);
        // coins, k0 to k99, name and vol: 1 + 100 + 2.
        Assert.Equal(103, store.Count);
        Assert.Equal(459, store.GetInt("coins"));
        Assert.Equal(99, store.GetInt("k99"));
        Assert.Equal("Zoë", store.GetString("name"));
        Assert.Equal(0.35f, store.GetFloat("vol"));
        Assert.Contains(Log.Recent, l => l.Contains("dropped entry \"bad\""));
        // The original stays for the record, and the file itself is only replaced by the next save.
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath));
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_a_good_file_is_accepted()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("coins", 459);
        store.Save();
        // The array is built completely, old bytes included, before WriteAllBytes opens the file
        // and truncates it.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(FilePath)]);

        var back = new SettingsStore(FilePath);
        Assert.Equal(459, back.GetInt("coins"));
        Assert.Null(back.QuarantinedPath);
    }

    /// <summary>
    /// The test compares against these exact strings to choose its setup and its checks, so a
    /// change here has to be made there too.
    /// </summary>
    public static TheoryData<string> UnreadableNotCorrupt => new() { "folder in its place", "read error" };

    /// <summary>
    /// Content that cannot be read may still be good, so it is neither quarantined nor replaced:
    /// HeldBack makes Save return false even after a change.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableNotCorrupt))]
    public void A_file_that_cannot_be_read_is_left_alone_and_never_saved_over(string how)
    {
        Directory.CreateDirectory(dir);
        // The second setup relies on Linux's /proc.
        if (how == "folder in its place") Directory.CreateDirectory(FilePath);
        else File.CreateSymbolicLink(FilePath, "/proc/self/mem"); // reading it fails with an I/O error

        SettingsStore store;
        using (TestLog.ExpectErrors("cannot read")) store = new SettingsStore(FilePath);

        Assert.True(store.HeldBack);
        Assert.Contains("cannot read", store.Problem);
        Assert.Null(store.QuarantinedPath);
        store.SetInt("coins", 5);
        Assert.False(store.Save());
        // A folder must still be a folder and a link still a link. Together with the single entry
        // in dir, this shows that nothing was replaced, moved or added.
        Assert.Equal(how == "folder in its place", Directory.Exists(FilePath));
        Assert.Equal(how == "read error", new FileInfo(FilePath).LinkTarget != null);
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_save_that_fails_says_why_keeps_the_old_file_and_is_tried_again()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("coins", 1);
        store.Save();
        byte[] before = File.ReadAllBytes(FilePath);

        store.SetInt("coins", 2);
        Directory.CreateDirectory(FilePath + ".tmp"); // something in the way of the temporary file
        using (TestLog.ExpectErrors("cannot save"))
        {
            Assert.False(store.Save());
            Assert.False(store.Save()); // still failing: said once, not again
        }
        Assert.NotNull(store.Problem);
        // Two failed saves with the same cause count as one problem, so whoever watches this
        // number reports it once.
        Assert.Equal(1, store.ProblemNumber);
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        Directory.Delete(FilePath + ".tmp");
        var sim = new Sim(settings: store);
        // Without this the flush could be put off because a save was tried only a moment ago.
        store.MinSaveInterval = TimeSpan.Zero;
        sim.Step(); // the frame's flush retries on its own
        Assert.Null(store.Problem);
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("coins"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_previous_file_whole()
    {
        var store = new SettingsStore(FilePath);
        for (int i = 0; i < 50; i++) store.SetInt("k" + i, i);
        store.Save();
        byte[] before = File.ReadAllBytes(FilePath);

        store.SetInt("k0", 999);
        // The hook is called once the new content is in the temporary file and before that file
        // takes the place of the old one. Throwing here stands for a full disk: Save must report
        // failure, remove the temporary file and leave the old bytes untouched.
        store.BeforeReplace = tmp =>
        {
            // Half of the new file reached the disk, then the write failed.
            var half = File.ReadAllBytes(tmp);
            File.WriteAllBytes(tmp, half[..(half.Length / 2)]);
            throw new IOException("No space left on device");
        };
        using (TestLog.ExpectErrors("No space left on device")) Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(0, new SettingsStore(FilePath).GetInt("k0"));
    }
}

/// <summary>The game's saves are written and flushed on the store's worker; the frame only spells the file.</summary>
public sealed class SaveOnWorkerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanefire-worker-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "profile.json");

    public SaveOnWorkerTests() { Log.EchoToConsole = false; }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }

    // A headless host takes each write's outcome at the end of its frame (so it replays exactly);
    // these stand for a window's frames by calling the end-of-frame flush themselves.
    [Fact]
    public void The_frame_does_not_wait_for_the_disk_and_the_file_is_always_a_whole_save()
    {
        var store = new SettingsStore(FilePath) { WriteOnWorker = true, MinSaveInterval = TimeSpan.Zero };
        store.SetInt("best", 1);
        store.Save();
        using var gate = new ManualResetEventSlim(false);
        using var parked = new ManualResetEventSlim(false);
        store.BeforeReplace = _ => { parked.Set(); Assert.True(gate.Wait(TimeSpan.FromSeconds(10))); };

        store.SetInt("best", 2);
        store.FlushIfDirty(); // the end of a frame in a window: hands the save to the worker, which stops short of the rename
        Assert.True(parked.Wait(TimeSpan.FromSeconds(10)));
        store.SetInt("best", 3);
        for (int i = 0; i < 3; i++) store.FlushIfDirty(); // frames go on meanwhile; the newer change waits for the next write
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("best"));

        store.BeforeReplace = null;
        gate.Set();
        Assert.True(store.Save()); // waits for the worker, then writes the latest
        Assert.Equal(3, new SettingsStore(FilePath).GetInt("best"));
        Assert.Equal(3, store.SaveCount);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_failed_write_on_the_worker_is_said_on_the_frame_thread_and_tried_again()
    {
        var store = new SettingsStore(FilePath) { WriteOnWorker = true, MinSaveInterval = TimeSpan.Zero };
        store.SetInt("coins", 1);
        store.Save();
        int failures = 1;
        store.BeforeReplace = _ => { if (Interlocked.Decrement(ref failures) >= 0) throw new IOException("No space left on device"); };
        store.SetInt("coins", 2);
        using (TestLog.ExpectErrors("No space left on device"))
        {
            store.FlushIfDirty();
            for (int i = 0; i < 500 && store.Problem == null; i++) { Thread.Sleep(5); store.FlushIfDirty(); }
            Assert.Contains("No space left on device", store.Problem);
        }
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("coins"));
        for (int i = 0; i < 500 && store.Problem != null; i++) { Thread.Sleep(5); store.FlushIfDirty(); }
        Assert.Null(store.Problem);
        Assert.True(store.Save());
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("coins"));
    }

    // The checks before a write (the folder's lock, what stands in the file's place) run before the
    // worker is given anything: a refused save is said at once and nothing is written.
    [Fact]
    public void A_save_refused_before_its_write_never_reaches_the_worker()
    {
        var store = new SettingsStore(FilePath) { WriteOnWorker = true, MinSaveInterval = TimeSpan.Zero };
        store.SetInt("coins", 1);
        store.Save();
        string refusal = "the data folder is now used by another game";
        store.SaveGuard = () => refusal;
        int writes = 0;
        store.BeforeReplace = _ => Interlocked.Increment(ref writes);
        store.SetInt("coins", 2);
        using (TestLog.ExpectErrors(refusal)) store.FlushIfDirty();
        Assert.Equal(refusal, store.Problem);
        Assert.Equal(0, writes);
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("coins"));

        refusal = null; // the lock is ours again: the next flush saves
        store.FlushIfDirty();
        store.FinishWrite();
        Assert.Null(store.Problem);
        Assert.Equal(1, writes);
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("coins"));
    }

    // The game itself, killed outright at random moments while it saves on its worker (every frame
    // with a change, --save-interval 0): each time the profile on disk must be a whole one, the
    // previous save or the new, never half a file, and progress never goes back.
    [Fact]
    public void The_game_killed_while_its_worker_saves_leaves_the_previous_or_the_new_profile_whole()
    {
        // The game's program, built beside the tests (the session code lives in a library of its own).
        string game = Path.Combine(AppContext.BaseDirectory, "Lanefire.dll");
        var random = new Random(25);
        int best = 0;
        for (int round = 0; round < 8; round++)
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--headless", "--bot", "--seconds", "36000", "--seed", round.ToString(), "--save-interval", "0",
                "--offline", "--clock", "2026-06-15T12:00:00", "--data-dir", dir })
                start.ArgumentList.Add(a);
            var before = File.Exists(FilePath) ? File.GetLastWriteTimeUtc(FilePath) : DateTime.MinValue;
            using var p = System.Diagnostics.Process.Start(start)!;
            // Killed only once this launch has saved (a busy machine can take seconds to start it),
            // then at a random moment among the saves that follow.
            var saving = System.Diagnostics.Stopwatch.StartNew();
            while ((!File.Exists(FilePath) || File.GetLastWriteTimeUtc(FilePath) == before) && saving.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
                Thread.Sleep(5);
            Thread.Sleep(random.Next(300));
            if (p.HasExited) Assert.Fail($"round {round}: the game ended on its own ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
            p.Kill();
            Assert.True(p.WaitForExit(10_000));
            Assert.True(File.Exists(FilePath), "the game never saved");
            var back = new SettingsStore(FilePath);
            Assert.Null(back.QuarantinedPath);
            Assert.Equal(0, back.DroppedEntries);
            Assert.False(back.HeldBack);
            int high = back.GetInt("highScore");
            Assert.True(high >= best, $"high score went back from {best} to {high}");
            best = high;
        }
    }
}
