namespace Lanefire.Server.Hosting;

/// <summary>Where a standalone server keeps its data when no folder is given: never the current folder.</summary>
internal static class DataFolder
{
    public const string Name = "lanefire-server";

    /// <summary>The folder earlier releases used, relative to wherever the server was started.</summary>
    public const string OldDefault = "lanefire-server-data";

    public const string DefaultDescription = "$STATE_DIRECTORY (systemd), else $XDG_DATA_HOME/lanefire-server";

    /// <summary>systemd's StateDirectory= first (it names the folder it made for us), then the platform's data folder.</summary>
    public static string Default(Func<string, string> env)
    {
        var state = env("STATE_DIRECTORY");
        if (!string.IsNullOrEmpty(state)) return state.Split(':')[0];
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Name);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", Name);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, Name);
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", Name);
    }

    /// <summary>
    /// The folder to use when none was given, and a notice when it is the old one: a database in
    /// ./lanefire-server-data and none in the new folder keeps being used (nothing is lost by an upgrade).
    /// </summary>
    public static (string Folder, string Notice) Choose(Func<string, string> env, string currentDir)
    {
        var chosen = Default(env);
        var old = Path.Combine(currentDir, OldDefault);
        if (File.Exists(Path.Combine(old, Data.Database.SqliteFileName)) && !File.Exists(Path.Combine(chosen, Data.Database.SqliteFileName)))
            return (old, $"using the database in the old default folder {old}; to move it, stop the server and move that folder's " +
                         $"contents to {chosen} (or give --data-dir {old} to keep it there)");
        return (chosen, null);
    }
}
