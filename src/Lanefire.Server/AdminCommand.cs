/*
 * Runs one operator command per call: an HTTP request to a server's push or admin routes, a health
 * probe, or a backup or restore of the SQLite store. SendAsync and RunAsync share a path: Parse
 * gathers and checks the address and key, then CallAsync sends the form, prints the reply and
 * turns it into an exit code. A UsageException thrown while arguments are checked ends as a
 * message, a usage text and code 2. ProbeAsync needs no key, and BackupOrRestore works on the data
 * folder found through the server's settings instead of over HTTP. No state is kept between calls.
 */
using Lanefire.Server.Hosting;

namespace Lanefire.Server;

/// <summary>
/// The operator's commands against a running server's admin routes ("send", "admin ..."), and the
/// backup and restore of a SQLite store. Each returns the process's exit code: 0 done, 1 failed, 2 bad usage.
/// </summary>
internal static class AdminCommand
{
    /// <summary>
    /// Shown after the message whenever RunAsync refuses its arguments, so a command added there
    /// needs a line here too.
    /// </summary>
    const string AdminUsage =
        "usage: admin --server URL [--admin-key-file FILE | --admin-key KEY] COMMAND\n" +
        "  find TEXT               players whose name, e-mail or id holds TEXT\n" +
        "  show ID                 profile, board rows, gifts and sessions of a player (id from find)\n" +
        "  rename ID NAME          a new name on the boards and the account\n" +
        "  remove-score ID [--month yyyy-MM]   take a month's score off the boards (default: this month)\n" +
        "  ban ID | unban ID       refuse sign-in and hide from the boards, or lift that\n" +
        "  reset-code ID           a one-time code for \"Forgot password?\" (valid an hour)\n" +
        "  delete ID               the account and everything of it\n" +
        "(the key also comes from LANEFIRE_ADMIN_KEY or LANEFIRE_ADMIN_KEY_FILE)";

    /// <summary>
    /// What Parse returns: Server is then an absolute URL and Key is not empty, which CallAsync
    /// relies on. Rest holds the positional words in order, and Named is keyed by the option with
    /// its dashes, such as "--month".
    /// </summary>
    sealed class Common
    {
        public string Server, Key, KeyFile;
        public readonly List<string> Rest = new();
        public readonly Dictionary<string, string> Named = new(StringComparer.Ordinal);
    }

    /// <summary>Splits the connection options from the rest; "--name value" pairs listed in <paramref name="valued"/> go to Named.</summary>
    static Common Parse(string[] args, params string[] valued)
    {
        // The environment is read first so that the options below overwrite it.
        var c = new Common { Key = Environment.GetEnvironmentVariable("LANEFIRE_ADMIN_KEY"), KeyFile = Environment.GetEnvironmentVariable("LANEFIRE_ADMIN_KEY_FILE") };
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not looked at again as an option. On
            // a missing value the index has not moved, and the message names the option itself. A
            // value may start with dashes: "--title --x" gives the title "--x".
            string Next() => i + 1 < args.Length ? args[++i] : throw new UsageException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--server": c.Server = Next(); break;
                case "--admin-key": c.Key = Next(); break;
                case "--admin-key-file": c.KeyFile = Next(); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        // A mistyped option stops the command here instead of being taken for a
                        // positional word.
                        if (!valued.Contains(args[i])) throw new UsageException("unknown option " + args[i]);
                        var name = args[i];
                        var value = Next();
                        // Repeated --data options must all survive, so the current count makes
                        // their keys differ: "--topic t --data a=1 --data b=2" stores "--topic",
                        // "--data:1" and "--data:2". For other names the last value wins.
                        if (name == "--data") c.Named[name + ":" + c.Named.Count] = value; else c.Named[name] = value;
                    }
                    else c.Rest.Add(args[i]);
                    break;
            }
        }
        // A key file, named by option or environment, replaces a key given directly.
        if (c.KeyFile != null)
        {
            // Trimming drops the line end that editors leave, which a header value cannot carry.
            try { c.Key = File.ReadAllText(c.KeyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException("cannot read the admin key file: " + e.Message); }
        }
        if (string.IsNullOrEmpty(c.Server)) throw new UsageException("--server URL is needed");
        if (!Uri.TryCreate(c.Server, UriKind.Absolute, out _)) throw new UsageException("--server takes an address such as http://127.0.0.1:8080");
        if (string.IsNullOrEmpty(c.Key)) throw new UsageException("the admin key is needed (LANEFIRE_ADMIN_KEY_FILE, LANEFIRE_ADMIN_KEY or --admin-key-file)");
        return c;
    }

    public static async Task<int> SendAsync(string[] args)
    {
        Common c;
        try { c = Parse(args, "--topic", "--title", "--body", "--data"); }
        catch (UsageException e) { return Usage(e, "usage: send --server http://host:port --topic TOPIC [--title T] [--body B] [--data k=v]..."); }
        // Words outside options are refused, so an unquoted title of two words fails rather than
        // being cut short.
        if (!c.Named.TryGetValue("--topic", out var topic) || c.Rest.Count > 0)
            return Usage(new UsageException(c.Rest.Count > 0 ? "unexpected " + c.Rest[0] : "--topic is needed"), "usage: send --server URL --topic TOPIC [--title T] [--body B] [--data k=v]...");
        var fields = new List<KeyValuePair<string, string>> { new("topic", topic) };
        if (c.Named.TryGetValue("--title", out var title)) fields.Add(new("title", title));
        if (c.Named.TryGetValue("--body", out var body)) fields.Add(new("body", body));
        foreach (var (k, kv) in c.Named)
        {
            if (!k.StartsWith("--data:", StringComparison.Ordinal)) continue;
            int eq = kv.IndexOf('=');
            // Refuses a missing "=" and an empty key. The split is at the first "=", so "a=b=c"
            // becomes data_a with "b=c", and "a=" sends an empty value.
            if (eq <= 0) { Console.Error.WriteLine("--data takes key=value"); return 2; }
            fields.Add(new("data_" + kv[..eq], kv[(eq + 1)..]));
        }
        return await CallAsync(c, HttpMethod.Post, "/push/admin/send", fields);
    }

    public static async Task<int> RunAsync(string[] args)
    {
        Common c;
        try { c = Parse(args, "--month"); }
        catch (UsageException e) { return Usage(e, AdminUsage); }
        if (c.Rest.Count == 0) return Usage(new UsageException("which command?"), AdminUsage);
        var command = c.Rest[0];
        // Escaping keeps the id within one path segment: "a/b" becomes "a%2Fb" and cannot lead to
        // another route.
        string Id() => c.Rest.Count > 1 ? Uri.EscapeDataString(c.Rest[1]) : throw new UsageException(command + " needs a player id");
        try
        {
            // Counts include the command word: "find TEXT" is 2 and "rename ID NAME" is 3, so a
            // name with spaces must be quoted. Checking here first makes the Rest indexes below
            // valid.
            int expected = command switch { "find" or "show" or "ban" or "unban" or "reset-code" or "delete" or "remove-score" => 2, "rename" => 3, _ => -1 };
            if (expected < 0) throw new UsageException("unknown command " + command);
            if (c.Rest.Count != expected) throw new UsageException(command + " takes " + (expected - 1) + " argument" + (expected == 2 ? "" : "s"));
            // The last arm serves ban, unban, reset-code and delete, whose command word is also
            // the route's last segment. A command added to the count table alone would be posted
            // that way.
            return command switch
            {
                "find" => await CallAsync(c, HttpMethod.Get, "/admin/players?q=" + Uri.EscapeDataString(c.Rest[1]), null),
                "show" => await CallAsync(c, HttpMethod.Get, "/admin/players/" + Id(), null),
                "rename" => await CallAsync(c, HttpMethod.Post, "/admin/players/" + Id() + "/rename", new() { new("name", c.Rest[2]) }),
                "remove-score" => await CallAsync(c, HttpMethod.Post, "/admin/players/" + Id() + "/remove-score",
                    c.Named.TryGetValue("--month", out var m) ? new() { new("month", m) } : new()),
                _ => await CallAsync(c, HttpMethod.Post, "/admin/players/" + Id() + "/" + command, new()),
            };
        }
        catch (UsageException e) { return Usage(e, AdminUsage); }
    }

    /// <summary>
    /// Writes to standard error, leaving standard output to the server's replies.
    /// </summary>
    static int Usage(UsageException e, string usage)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine(usage);
        return 2;
    }

    static async Task<int> CallAsync(Common c, HttpMethod method, string path, List<KeyValuePair<string, string>> fields)
    {
        using var http = new HttpClient { BaseAddress = new Uri(c.Server), Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(method, path);
        if (fields != null) request.Content = new FormUrlEncodedContent(fields);
        request.Headers.Add("X-Admin-Key", c.Key);
        try
        {
            using var reply = await http.SendAsync(request);
            var text = await reply.Content.ReadAsStringAsync();
            Console.WriteLine(text);
            if (reply.StatusCode == System.Net.HttpStatusCode.NotFound && text.Contains("\"Not found\"", StringComparison.Ordinal))
                Console.Error.WriteLine("(the server answered 404: a wrong admin key, no admin key configured there, or no such player)");
            // A 2xx status alone is not success: the body must also hold this exact text, without
            // a space after the colon, or the exit code is 1.
            return reply.IsSuccessStatusCode && text.Contains("\"status\":\"1\"", StringComparison.Ordinal) ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its 30 second timeout as TaskCanceledException, so a silent
            // server ends here as well.
            Console.Error.WriteLine("could not reach " + c.Server + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// "health [URL]": 0 when the address answers 200 within a few seconds (a container's health check,
    /// where the runtime image has no HTTP client of its own).
    /// </summary>
    public static async Task<int> ProbeAsync(string[] args)
    {
        // More than one argument gives null, which the next check turns into the usage message.
        var url = args.Length switch { 0 => "http://127.0.0.1:8080/healthz", 1 => args[0], _ => null };
        if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) { Console.Error.WriteLine("usage: health [URL]"); return 2; }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var reply = await http.GetAsync(uri);
            // Any 2xx status counts as healthy, and the body is not read.
            return reply.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Console.Error.WriteLine(url + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>"backup --to FILE" and "restore --from FILE", on the data folder the settings name.</summary>
    public static int BackupOrRestore(string command, string[] args)
    {
        string file = null;
        var settings = new List<string>();
        // Any word other than "backup" is handled as a restore, so the caller must pass one of the
        // two.
        var flag = command == "backup" ? "--to" : "--from";
        for (int i = 0; i < args.Length; i++)
        {
            // Takes out the file option and leaves the rest for the server's settings: "--to b.db
            // --data-dir d" gives file "b.db" and settings "--data-dir d". A flag with nothing
            // after it leaves the file null, which is refused below.
            if (args[i] == flag && i + 1 < args.Length) file = args[++i];
            else settings.Add(args[i]);
        }
        try
        {
            if (file == null) throw new UsageException(command + " needs " + flag + " FILE");
            var config = ServerSettings.Build(settings.ToArray(), Environment.GetEnvironmentVariables(), AppContext.BaseDirectory);
            var o = ServerSettings.Bind(config, ServerSettings.StandaloneDefaults());
            // Checked before a data folder is chosen, since the copy below is for a SQLite file.
            if (Data.Database.IsPostgresConnectionString(o.ConnectionString))
            {
                Console.Error.WriteLine("This server's store is PostgreSQL: back it up with pg_dump and restore with pg_restore (see docs/server.md).");
                return 2;
            }
            // A folder from the settings wins over the chosen one, and the full path makes the
            // printed messages unambiguous.
            var dataDir = Path.GetFullPath(o.DataDir ?? DataFolder.Choose(Environment.GetEnvironmentVariable, Environment.CurrentDirectory).Folder);
            if (command == "backup")
            {
                Backup.Take(dataDir, file);
                Console.WriteLine("Backed up " + Path.Combine(dataDir, Data.Database.SqliteFileName) + " to " + Path.GetFullPath(file));
            }
            else
            {
                // Returns where the replaced store was kept, or null, in which case the message
                // leaves that part out.
                var kept = Backup.Restore(file, dataDir, DateTimeOffset.UtcNow);
                Console.WriteLine("Restored " + file + " into " + dataDir + (kept != null ? "; the store it replaced is kept as " + kept : ""));
            }
            return 0;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: " + command + " " + flag + " FILE [--data-dir DIR]");
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine(command + " failed: " + e.Message);
            return 1;
        }
    }
}
