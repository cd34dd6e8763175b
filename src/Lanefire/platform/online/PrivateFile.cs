using System.Text;
using Lanefire.Engine;

namespace Lanefire.Platform.Online;

/// <summary>
/// Small files that hold secrets (a sign-in session, a push registration): readable by the user
/// only, written whole through a temporary file so a crash never leaves half of one.
/// </summary>
public static class PrivateFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static bool Write(string path, string text)
    {
        var tmp = path + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var fs = new FileStream(tmp, options))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
            }
            // An old temporary file keeps its old mode; make sure of it before it takes the name.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, OwnerOnly);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {Path.GetFileName(path)}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The file's text, or null when it is missing or unreadable. A file others may read is tightened first.</summary>
    public static string Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(path, OwnerOnly);
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"cannot read {Path.GetFileName(path)}: {ex.Message}");
            return null;
        }
    }

    public static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Write($"cannot delete {Path.GetFileName(path)}: {ex.Message}"); }
    }
}
