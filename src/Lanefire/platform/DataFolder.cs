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
    /// Takes the folder's lock file for the life of the returned stream. The lock is the operating
    /// system's, so it goes with the process however that ends (a kill included) and never goes stale.
    /// A folder where the lock file cannot even be made (read-only) gives no lock: nothing can be
    /// saved there either, so two games cannot overwrite each other, and the game says so once it runs.
    /// </summary>
    public static FileStream Lock(string dir)
    {
        string path = Path.Combine(dir, LockName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (HeldByAnother(ex))
                throw new StartupFailure($"Lanefire is already running with the data folder {dir}; close it first, or start this one with another --data-dir");
            Lanefire.Engine.Log.Write($"data folder {dir} cannot be locked ({Reason(ex)}); carrying on without the lock");
            return null;
        }
    }

    // The lock is taken (EWOULDBLOCK on Linux and macOS, a sharing violation on Windows), as
    // opposed to a file or folder that cannot be opened at all.
    private static bool HeldByAnother(Exception ex) =>
        ex is IOException && ex.HResult is 11 or 35 or unchecked((int)0x80070020);

    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "the name is too long",
        _ => ex.Message,
    };
}
