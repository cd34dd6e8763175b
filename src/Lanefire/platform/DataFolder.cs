using Lanefire.Engine;

namespace Lanefire.Platform;

/// <summary>The game could not start; the message is the one line the player is told.</summary>
public sealed class StartupFailure(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>The data folder: made if need be, and held by one running game at a time.</summary>
public static class DataFolder
{
    public const string LockName = "lanefire.lock";

    /// <summary>The folder's full path, created if it does not exist; a folder that cannot be made stops the start.</summary>
    public static string Prepare(string dir)
    {
        try
        {
            string full = Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupFailure($"cannot use the data folder {dir}: {Reason(ex)}");
        }
    }

    /// <summary>
    /// Takes the folder's lock file for the life of the returned lock. The lock is the operating
    /// system's, so it goes with the process however that ends (a kill included) and never goes stale.
    /// Only a folder where the lock file cannot even be made (read-only) gives no lock: nothing can be
    /// saved there either, so two games cannot overwrite each other; <paramref name="withoutLock"/>
    /// then says so, for the log once it is open. Anything else in the lock's way (a folder, a FIFO, a
    /// lock file that cannot be opened, one left by another user) stops the start.
    /// </summary>
    public static FolderLock Lock(string dir, out string withoutLock)
    {
        withoutLock = null;
        string path = Path.Combine(dir, LockName);
        var kind = UnixFile.Available ? UnixFile.Of(Z(path), follow: true).Kind
            : Directory.Exists(path) ? UnixFile.Kind.Directory : File.Exists(path) ? UnixFile.Kind.Regular : UnixFile.Kind.Missing;
        if (kind == UnixFile.Kind.Directory)
            throw new StartupFailure($"cannot lock the data folder {dir}: {path} is a folder; remove it and start again");
        if (kind == UnixFile.Kind.Other)
            throw new StartupFailure($"cannot lock the data folder {dir}: {path} is not a regular file; remove it and start again");
        FileStream stream;
        try { stream = Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (HeldByAnother(ex)) throw AlreadyRunning(dir);
            if (kind == UnixFile.Kind.Missing && !File.Exists(path))
            {
                withoutLock = $"data folder {dir} cannot be locked ({Reason(ex)}); carrying on without the lock";
                return null;
            }
            // There but not writable by us (left by a launch with sudo, or another user's): the lock
            // does not need writing, so a read-only open still takes it.
            try { stream = Open(path, FileMode.Open, FileAccess.Read); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                if (HeldByAnother(again)) throw AlreadyRunning(dir);
                throw new StartupFailure($"cannot lock the data folder {dir}: {path} cannot be opened ({Reason(again)}); it may belong to another user (a launch with sudo): remove it and start again");
            }
        }
        // A game that locks with the other kind of lock (fcntl) is seen too, and sees this one.
        if (UnixFile.Available && !UnixFile.TryLockRecords(stream.SafeFileHandle, stream.CanWrite))
        {
            stream.Dispose();
            throw AlreadyRunning(dir);
        }
        return new FolderLock(dir, path, stream);
    }

    private static FileStream Open(string path, FileMode mode, FileAccess access) =>
        new(path, mode, access, FileShare.None, 1, FileOptions.None);

    internal static StartupFailure AlreadyRunning(string dir)
    {
        var failure = new StartupFailure($"Lanefire is already running with the data folder {dir}; close it first, or start this one with another --data-dir");
        failure.Data[HeldMark] = true;
        return failure;
    }

    internal const string HeldMark = "held by another game";

    internal static byte[] Z(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    // The lock is taken (EWOULDBLOCK on Linux and macOS, a sharing violation on Windows), as
    // opposed to a file or folder that cannot be opened at all.
    internal static bool HeldByAnother(Exception ex) =>
        ex is IOException && ex.HResult is 11 or 35 or unchecked((int)0x80070020);

    internal static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the name is too long",
        _ => ex.Message,
    };
}

/// <summary>
/// The data folder's lock while the game runs. A folder deleted, moved or swapped under the running
/// game takes the lock file with it: before each save the lock is checked to be the one at the
/// folder's name still, and taken again there (the folder made anew) before anything is written. If
/// another game has taken it meanwhile this one stops saving, with the notice, for good.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private readonly string dir;
    private readonly byte[] pathZ;
    private FileStream stream;
    private string lostTo;

    internal FolderLock(string dir, string path, FileStream stream)
    {
        this.dir = dir;
        this.stream = stream;
        pathZ = DataFolder.Z(path);
    }

    /// <summary>Called once the lock is taken again in a folder made anew (the log reopens there).</summary>
    public Action Retaken { get; set; }

    /// <summary>Null while the lock is held (taking it again if the folder lost it), else why saving stops.</summary>
    public string EnsureHeld()
    {
        if (lostTo != null) return lostTo;
        if (!UnixFile.Available || StillTheFolders()) return null;
        stream?.Dispose();
        stream = null;
        try
        {
            Directory.CreateDirectory(dir);
            var again = DataFolder.Lock(dir, out string withoutLock);
            if (again == null) return withoutLock; // read-only now: the save itself fails and says so
            stream = again.stream;
            again.stream = null;
            Retaken?.Invoke();
            Log.Write($"data folder {dir}: the lock file went away under the game (the folder deleted, moved or replaced); the folder is locked again");
            return null;
        }
        catch (StartupFailure failure)
        {
            // For good: whatever took the lock's place, saving here again later could overwrite another game's progress.
            lostTo = failure.Data.Contains(DataFolder.HeldMark)
                ? $"another copy of Lanefire has taken the data folder {dir}; this one no longer saves"
                : $"the data folder {dir} cannot be locked again ({failure.Message}); this game no longer saves";
            return lostTo;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot lock the data folder {dir} again: {DataFolder.Reason(ex)}";
        }
    }

    // The open lock file is still linked, and is the very file at the lock's name.
    private bool StillTheFolders()
    {
        if (stream == null) return false;
        try
        {
            var held = UnixFile.Of(stream.SafeFileHandle);
            if (held.Links == 0) return false;
            var named = UnixFile.Of(pathZ, follow: true);
            return named.Kind == UnixFile.Kind.Regular && named.Inode == held.Inode && named.Device == held.Device;
        }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
