namespace Lanefire.Server.Data;

/// <summary>
/// The data folder holds e-mails, phone numbers and password hashes: the folder is the server user's
/// alone (0700) and so is every file in it (0600), whatever the process's umask.
/// </summary>
internal static class PrivateFiles
{
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and its parents) private; an existing folder is left as the operator set it.</summary>
    public static void CreateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>
    /// The data folder: created private, and an existing one made private when it is plainly this
    /// server's own (empty, or holding its database), as one an older server or a caller created is.
    /// Any other folder is the operator's to set.
    /// </summary>
    public static void CreateDataFolder(string path, string databaseFile)
    {
        if (!Directory.Exists(path) || OperatingSystem.IsWindows())
        {
            CreateFolder(path);
            return;
        }
        if ((File.GetUnixFileMode(path) & ~FolderMode) == 0) return;
        if (!File.Exists(Path.Combine(path, databaseFile)) && Directory.EnumerateFileSystemEntries(path).Any()) return;
        try
        {
            File.SetUnixFileMode(path, FolderMode);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Not ours to change (another user's folder): its files are private all the same.
        }
    }

    /// <summary>Makes an existing file private (a file an older server left readable to others); nothing when absent.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
    }

    /// <summary>Creates an empty private file unless it exists, so a library that creates it later finds it private already.</summary>
    public static void Touch(string path)
    {
        if (File.Exists(path)) { Restrict(path); return; }
        try
        {
            using var _ = new FileStream(path, Options(FileMode.CreateNew));
        }
        catch (IOException) when (File.Exists(path))
        {
            Restrict(path);
        }
    }

    /// <summary>Writes the file whole or not at all (a temporary file moved over it), private from its first byte.</summary>
    public static async Task WriteAsync(string path, byte[] bytes, CancellationToken ct)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await using (var f = new FileStream(tmp, Options(FileMode.CreateNew)))
                await f.WriteAsync(bytes, ct);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    static FileStreamOptions Options(FileMode mode)
    {
        var o = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = OwnerOnly;
        return o;
    }
}
