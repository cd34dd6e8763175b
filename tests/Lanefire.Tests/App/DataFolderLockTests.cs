/*
 * Boots headless games on temporary folders and disturbs the lock file, the folder or
 * profile.json, to see that no two games save to one place and that no foreign file is damaged.
 * Several sessions can live in this one process, and ProfileStore writes to whichever world is
 * current, so a test with two games calls MakeCurrent before it writes to or closes one of them. A
 * value is changed with WriteInt, and a few host steps then carry it to the disk or to a refusal.
 * The cases rely on Linux tools: mkfifo, python3 and chattr.
 */
using System.Diagnostics;
using Lanefire.App;
using Lanefire.Core;
using Xunit;

namespace Lanefire.Tests.App;

/// <summary>One game per data folder, whatever is in the lock's place and whatever happens to the folder.</summary>
public class DataFolderLockTests
{
    private static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    /// <summary>
    /// With a save interval of 0 a changed value is saved within the next few steps, so the tests
    /// need no waiting.
    /// </summary>
    private static GameOptions On(string dir, int seed = 1) =>
        new() { Headless = true, DataDir = dir, Seed = seed, Clock = Noon, Offline = true, SaveIntervalMs = 0 };

    private static string NewFolder(string name) => Directory.CreateTempSubdirectory("lanefire-" + name).FullName;

    private static void Run(string file, params string[] args)
    {
        // The exit is awaited first, because ExitCode throws while the process is still running.
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(10_000), file + " did not finish");
        Assert.True(p.ExitCode == 0, file + " failed: " + p.StandardError.ReadToEnd());
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void SomethingInTheLocksPlaceStopsTheStartWithOneLine(string what)
    {
        string dir = NewFolder("lockplace");
        string lockPath = Path.Combine(dir, DataFolder.LockName);
        // Neither can serve as a lock file. Opening a fifo can also block until someone opens the
        // other end, so this case catches a start that hangs as well.
        if (what == "folder") Directory.CreateDirectory(lockPath);
        else Run("mkfifo", lockPath);
        var failure = Assert.Throws<StartupFailure>(() => GameSession.Boot(On(dir)));
        Assert.StartsWith("cannot lock the data folder " + dir, failure.Message);
        Assert.DoesNotContain("\n", failure.Message);
        // The same refusal through the program's entry point must come out as exit code 1, not as
        // an exception.
        Assert.Equal(1, Lanefire.App.Program.Main(new[] { "--headless", "--offline", "--seconds", "1", "--data-dir", dir }));
        Assert.False(File.Exists(Path.Combine(dir, "profile.json")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AGameHoldingTheOtherKindOfLockIsSeen()
    {
        string dir = NewFolder("fcntl");
        string lockPath = Path.Combine(dir, DataFolder.LockName);
        // Another program's lock of the fcntl kind (lockf), held for at most 30 seconds.
        using var holder = Process.Start(new ProcessStartInfo("python3", new[] { "-c",
            "import fcntl,sys,time\nf=open(sys.argv[1],'a+')\nfcntl.lockf(f,fcntl.LOCK_EX)\nprint('held',flush=True)\ntime.sleep(30)", lockPath })
            { RedirectStandardOutput = true })!;
        try
        {
            // Waiting for this line makes sure the lock is taken before the game boots; without it
            // the two would race.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var failure = Assert.Throws<StartupFailure>(() => GameSession.Boot(On(dir)));
            Assert.Contains("already running with the data folder " + dir, failure.Message);
        }
        finally { holder.Kill(); holder.WaitForExit(); }
        using (var s = GameSession.Boot(On(dir))) s.Host.Step(2); // and once it is gone, the folder is free
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AFolderDeletedUnderTheGameIsLockedAgainBeforeTheNextSave()
    {
        string dir = NewFolder("vanish");
        using var first = GameSession.Boot(On(dir));
        first.Host.Step(3);
        // Linux lets a folder go while its files are open. The game then still holds a lock, but
        // on a deleted file that guards nothing at this path.
        Directory.Delete(dir, true);
        ProfileStore.WriteInt("coins", 459);
        first.Host.Step(2);
        Assert.Null(first.World.Settings.Problem);
        Assert.True(File.Exists(Path.Combine(dir, "profile.json")));
        // Log lines may still be in the writer's buffer, so they are pushed out before the file is
        // read.
        Lanefire.Engine.Log.Flush();
        Assert.Contains("the folder is locked again", File.ReadAllText(Path.Combine(dir, "lanefire.log")));
        // The log line alone would prove little: a second game being turned away shows that the
        // new lock works.
        var failure = Assert.Throws<StartupFailure>(() => GameSession.Boot(On(dir, seed: 2)));
        Assert.Contains("already running", failure.Message);
        first.World.MakeCurrent();
    }

    [Fact]
    public void AGameThatLostItsFolderToAnotherStopsSavingAndSaysSo()
    {
        string dir = NewFolder("taken");
        var first = GameSession.Boot(On(dir));
        first.Host.Step(3);
        Directory.Delete(dir, true);
        // The second game makes the folder anew and locks a new file there, while the first still
        // holds only the deleted one.
        using (var second = GameSession.Boot(On(dir, seed: 2)))
        {
            second.Host.Step(3);
            // The second game is current after its boot, so 77 goes to its profile.
            ProfileStore.WriteInt("coins", 77);
            second.Host.Step(2);

            // From here writes go to the first game, whose 459 must never reach the folder.
            first.World.MakeCurrent();
            using (TestLog.ExpectErrors("cannot save"))
            {
                ProfileStore.WriteInt("coins", 459);
                first.Host.Step(3);
            }
            Assert.Contains("no longer saves", first.World.Settings.Problem);
            Assert.True(first.Hub.saveNoticePanel.ActiveSelf);
            Assert.StartsWith("Progress cannot be saved: ", first.Hub.saveNoticeText.text);
            first.Dispose(); // its closing save is refused too
            second.World.MakeCurrent();
        }
        // Read with a fresh store straight from the file: 459 here would mean the first game had
        // overwritten the second's progress.
        Assert.Equal(77, new Lanefire.Engine.SettingsStore(Path.Combine(dir, "profile.json")).GetInt("coins"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TheLockReplacedByAFolderStopsTheSaving()
    {
        string dir = NewFolder("swapped");
        var s = GameSession.Boot(On(dir));
        s.Host.Step(3);
        string lockPath = Path.Combine(dir, DataFolder.LockName);
        // Unlike the deleted folder, this cannot be repaired by locking again, because a folder
        // now has the lock's name. Saving has to stop and give the reason.
        File.Delete(lockPath);
        Directory.CreateDirectory(lockPath);
        using (TestLog.ExpectErrors("cannot save"))
        {
            ProfileStore.WriteInt("coins", 459);
            s.Host.Step(2);
        }
        Assert.Contains("cannot be locked again", s.World.Settings.Problem);
        s.Dispose();
        Directory.Delete(dir, true);
    }

    [ImmutableFolderFact]
    public void AReadOnlyFolderCarriesOnWithoutTheLockAndTheLogSaysSo()
    {
        string dir = NewFolder("readonly");
        string log = Path.Combine(dir, "lanefire.log");
        // The log must exist before the flag is set: an immutable folder takes no new entries, but
        // files already in it can still be written.
        File.WriteAllText(log, "");
        Run("chattr", "+i", dir);
        try
        {
            // The session is disposed before the expectation ends, so a failed save while closing
            // is covered too.
            using (TestLog.ExpectErrors("cannot save"))
            using (var s = GameSession.Boot(On(dir)))
            {
                ProfileStore.WriteInt("coins", 1);
                s.Host.Step(3);
            }
        }
        finally { Run("chattr", "-i", dir); }
        Assert.Contains("carrying on without the lock", File.ReadAllText(log));
        Directory.Delete(dir, true);
    }
}

/// <summary>A test that needs a folder made immutable (chattr +i): skipped where the file system or the user cannot.</summary>
public sealed class ImmutableFolderFactAttribute : FactAttribute
{
    /// <summary>
    /// Static, so the probe runs once per process and its answer serves each use of the attribute.
    /// Null means that chattr works here.
    /// </summary>
    private static readonly string why = Probe();

    public ImmutableFolderFactAttribute() { if (why != null) Skip = why; }

    private static string Probe()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-chattr").FullName;
        try
        {
            // Tries the real thing, since the flag needs both a special privilege and a file
            // system that knows it. It is taken off again afterwards, or the folder could not be
            // deleted.
            using var on = Process.Start(new ProcessStartInfo("chattr", new[] { "+i", dir }) { RedirectStandardError = true })!;
            on.WaitForExit(10_000);
            if (on.ExitCode != 0) return "chattr +i is not possible here: " + on.StandardError.ReadToEnd().Trim();
            using var off = Process.Start("chattr", new[] { "-i", dir })!;
            off.WaitForExit(10_000);
            return null;
        }
        catch (Exception ex) { return "chattr cannot run here: " + ex.Message; }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    }
}

/// <summary>What may stand where profile.json should be: read without hanging, never too much, links kept.</summary>
public class ProfileFileKindTests
{
    private static readonly DateTime Noon = new(2026, 6, 15, 12, 0, 0);

    private static GameOptions On(string dir) => new() { Headless = true, DataDir = dir, Seed = 1, Clock = Noon, Offline = true, SaveIntervalMs = 0 };

    /// <summary>
    /// A fifo can block its reader, /dev/zero never ends, and 5 MB is just over the 4 MB limit.
    /// Checking only the reported length would miss the first two.
    /// </summary>
    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero", "not a regular file")]
    [InlineData("huge", "larger than 4 MB")]
    public void AProfileThatIsNoFileOrTooLargeIsLeftAloneAndSaid(string what, string reason)
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-kind").FullName;
        string profile = Path.Combine(dir, "profile.json");
        if (what == "fifo")
        {
            using var p = Process.Start("mkfifo", new[] { profile })!;
            p.WaitForExit(10_000);
        }
        else if (what == "zero") File.CreateSymbolicLink(profile, "/dev/zero");
        else File.WriteAllBytes(profile, new byte[5 * 1024 * 1024]);
        var before = new FileInfo(profile);
        // True only for the "zero" case, where the profile is a symbolic link.
        bool wasLink = before.LinkTarget != null;

        using (TestLog.ExpectErrors("cannot read"))
        {
            // Bounded: a launch that hangs on the file fails here instead of hanging the tests.
            var boot = Task.Run(() => GameSession.Boot(On(dir)));
            Assert.True(boot.Wait(TimeSpan.FromSeconds(30)), "the launch hung on " + what);
            using var s = boot.Result;
            // The boot ran on another thread, so its world is made current again from the test's
            // own.
            s.World.MakeCurrent();
            s.Host.Step(3);
            Assert.True(s.World.Settings.HeldBack);
            Assert.Contains(reason, s.World.Settings.Problem);
            Assert.True(s.Hub.saveNoticePanel.ActiveSelf);
            // A changed value would normally cause a save; while saving is held back it must leave
            // the file alone.
            ProfileStore.WriteInt("coins", 3);
            s.Host.Step(2);
        }
        var after = new FileInfo(profile);
        Assert.Equal(wasLink, after.LinkTarget != null); // left exactly where and what it was
        if (what == "huge") Assert.Equal(5 * 1024 * 1024, after.Length);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AProfileLinkedToAFileElsewhereIsSavedThroughTheLink()
    {
        string dir = Directory.CreateTempSubdirectory("lanefire-link").FullName;
        string elsewhere = Directory.CreateTempSubdirectory("lanefire-linked").FullName;
        string target = Path.Combine(elsewhere, "my-profile.json");
        string profile = Path.Combine(dir, "profile.json");
        using (var s = GameSession.Boot(On(dir)))
        {
            ProfileStore.WriteInt("coins", 459);
            s.Host.Step(2);
        }
        // The first session wrote a genuine profile. It moves elsewhere and a link takes its
        // place, so the next boot has to read 459 through the link.
        File.Move(profile, target);
        File.CreateSymbolicLink(profile, target);
        using (var s = GameSession.Boot(On(dir)))
        {
            Assert.Equal(459, ProfileStore.ReadInt("coins"));
            ProfileStore.WriteInt("coins", 460);
            s.Host.Step(2);
            Assert.Null(s.World.Settings.Problem);
        }
        // Renaming a finished temporary file onto the link's own path would replace the link with
        // a plain file. The save has to go to the link's target, where no .tmp file may remain.
        Assert.Equal(target, new FileInfo(profile).LinkTarget);
        Assert.Equal(460, new Lanefire.Engine.SettingsStore(target).GetInt("coins"));
        Assert.False(File.Exists(target + ".tmp"));
        Directory.Delete(dir, true);
        Directory.Delete(elsewhere, true);
    }
}
