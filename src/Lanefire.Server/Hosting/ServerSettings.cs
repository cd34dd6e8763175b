using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Lanefire.Server.Hosting;

/// <summary>A start-up setting the operator got wrong (unknown option, malformed value): usage and exit 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The standalone server's settings: every public field of <see cref="ServerOptions"/> of a plain type, by
/// its own name, from (later wins) the defaults, <c>appsettings.json</c> beside the binary (section
/// "Lanefire"), a <c>LANEFIRE_*</c> environment variable and the command line. A field added to
/// ServerOptions is a setting at once: its option and variable are spelled from its name.
/// </summary>
internal static class ServerSettings
{
    public const string Section = "Lanefire";
    public const string EnvPrefix = "LANEFIRE_";

    /// <summary>
    /// Names kept from earlier releases, as documented then; a duration alias takes a whole number of its
    /// unit (--prune-minutes 30), where the setting's own name takes hh:mm:ss.
    /// </summary>
    static readonly Dictionary<string, (string Field, Func<double, TimeSpan> Unit)> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["signin-limit"] = (nameof(ServerOptions.SignInAttemptsPerMinute), null),
        ["login-limit"] = (nameof(ServerOptions.LoginAttemptsPerMinute), null),
        ["push-limit"] = (nameof(ServerOptions.PushRegistrationsPerMinute), null),
        ["write-limit"] = (nameof(ServerOptions.WritesPerMinute), null),
        ["signin-failures-per-account"] = (nameof(ServerOptions.SignInFailuresPerAccount), null),
        ["signin-failures-per-address"] = (nameof(ServerOptions.SignInFailuresPerAddress), null),
        ["signin-delay-first-seconds"] = (nameof(ServerOptions.SignInDelayFirst), TimeSpan.FromSeconds),
        ["signin-delay-most-seconds"] = (nameof(ServerOptions.SignInDelayMost), TimeSpan.FromSeconds),
        ["prune-minutes"] = (nameof(ServerOptions.PruneEvery), TimeSpan.FromMinutes),
        ["push-device-retention-days"] = (nameof(ServerOptions.PushDeviceRetention), TimeSpan.FromDays),
        ["verifier"] = (nameof(ServerOptions.VerifierPath), null),
    };

    /// <summary>An alias's value as its setting reads it: a whole number of the alias's unit becomes a duration.</summary>
    static string AliasValue(string alias, string value)
    {
        var unit = Aliases[alias].Unit;
        if (unit == null) return value;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new UsageException($"--{alias}: '{value}' is not a whole number above 0");
        return unit(n).ToString("c", CultureInfo.InvariantCulture);
    }

    public sealed record Setting(FieldInfo Field, string Option, string Env, string Help)
    {
        public string Name => Field.Name;
    }

    static readonly Type[] Plain = { typeof(string), typeof(int), typeof(long), typeof(bool), typeof(double), typeof(TimeSpan) };

    public static readonly IReadOnlyList<Setting> All = typeof(ServerOptions)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => Plain.Contains(f.FieldType) || f.FieldType.IsEnum)
        .Where(f => f.Name != nameof(ServerOptions.Quiet))
        .Select(f => new Setting(f, "--" + Words(f.Name, '-'), EnvPrefix + Words(f.Name, '_').ToUpperInvariant(),
            f.GetCustomAttribute<DescriptionAttribute>()?.Description ?? ""))
        .ToList();

    /// <summary>"SignInAttemptsPerMinute" as "sign-in-attempts-per-minute" (or with underscores).</summary>
    static string Words(string name, char sep)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]))))
                sb.Append(sep);
            sb.Append(char.ToLowerInvariant(name[i]));
        }
        return sb.ToString();
    }

    public static Setting Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>"--data-dir / LANEFIRE_DATA_DIR": how the operator changes a setting, for error lines.</summary>
    public static string HowToSet(string name) => Find(name) is { } s ? $"{s.Option} or {s.Env}" : name;

    /// <summary>The standalone server's defaults where they differ from the embedded server's.</summary>
    public static ServerOptions StandaloneDefaults() => new() { Urls = "http://127.0.0.1:8080", Quiet = false };

    /// <summary>
    /// Command-line settings as configuration keys. Values follow their option ("--data-dir DIR" or
    /// "--data-dir=DIR"); "--Logging:LogLevel:Default=Debug" style keys pass through to configuration.
    /// </summary>
    public static Dictionary<string, string> ParseCommandLine(IReadOnlyList<string> args)
    {
        var keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException("unexpected argument '" + arg + "'");
            var name = arg[2..];
            string value = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            string key;
            bool isAlias = false;
            if (name.Contains(':'))
                key = name; // a configuration path such as Logging:LogLevel:Default
            else
            {
                var setting = All.FirstOrDefault(s => string.Equals(s.Option, "--" + name, StringComparison.OrdinalIgnoreCase));
                if (setting == null && Aliases.TryGetValue(name, out var alias)) { setting = Find(alias.Field); isAlias = true; }
                if (setting == null) throw new UsageException("unknown option '--" + name + "'");
                key = Section + ":" + setting.Name;
            }
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException("option '--" + name + "' needs a value");
                value = args[++i];
            }
            keys[key] = isAlias ? AliasValue(name, value) : value;
        }
        return keys;
    }

    /// <summary>LANEFIRE_* variables as configuration keys (only the known ones, plus the old limit names).</summary>
    public static Dictionary<string, string> FromEnvironment(System.Collections.IDictionary env)
    {
        var keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in All)
            if (env[s.Env] is string v && v.Length > 0) keys[Section + ":" + s.Name] = v;
        foreach (var (alias, (field, _)) in Aliases)
        {
            var old = EnvPrefix + alias.Replace('-', '_').ToUpperInvariant();
            if (env[old] is string v && v.Length > 0 && !keys.ContainsKey(Section + ":" + field)) keys[Section + ":" + field] = AliasValue(alias, v);
        }
        return keys;
    }

    /// <summary>LANEFIRE_* variables that name no setting: most likely a typing slip the operator would want to hear of.</summary>
    public static List<string> UnknownVariables(System.Collections.IDictionary env)
    {
        var known = new HashSet<string>(All.Select(s => s.Env), StringComparer.Ordinal);
        foreach (var alias in Aliases.Keys) known.Add(EnvPrefix + alias.Replace('-', '_').ToUpperInvariant());
        var unknown = new List<string>();
        foreach (var key in env.Keys)
            if (key is string k && k.StartsWith(EnvPrefix, StringComparison.Ordinal) && !known.Contains(k) && !k.StartsWith(EnvPrefix + "TEST_", StringComparison.Ordinal))
                unknown.Add(k);
        unknown.Sort(StringComparer.Ordinal);
        return unknown;
    }

    /// <summary>The whole configuration of a standalone start, in its order of precedence.</summary>
    public static IConfigurationRoot Build(string[] args, System.Collections.IDictionary env, string baseDir)
    {
        var commandLine = ParseCommandLine(args);
        var builder = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
                // A start that fails is said in one line by Program; the host's own stack trace adds nothing.
                ["Logging:LogLevel:Microsoft.Extensions.Hosting"] = "Critical",
                // Named, so the formatter's own options apply (without a name the console logger reads older ones).
                ["Logging:Console:FormatterName"] = "simple",
            });
        var json = Path.Combine(baseDir, "appsettings.json");
        if (File.Exists(json)) builder.AddJsonFile(json, optional: true, reloadOnChange: false);
        // The standard unprefixed variables: Logging__Console__FormatterName=json, ASPNETCORE_URLS, ...
        builder.AddEnvironmentVariables();
        builder.AddInMemoryCollection(FromEnvironment(env));
        builder.AddInMemoryCollection(commandLine);
        try { return builder.Build(); }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            throw new UsageException(json + " cannot be read: " + e.Message);
        }
    }

    /// <summary>Binds the "Lanefire" section onto the fields of <paramref name="o"/>; a malformed value throws.</summary>
    public static ServerOptions Bind(IConfiguration config, ServerOptions o)
    {
        var section = config.GetSection(Section);
        foreach (var s in All)
        {
            var text = section[s.Name];
            if (text == null) continue;
            s.Field.SetValue(o, Parse(s, text.Trim()));
        }
        // The conventional names, when the Lanefire ones are not given.
        if (section[nameof(ServerOptions.Urls)] == null && config["ASPNETCORE_URLS"] is { Length: > 0 } urls) o.Urls = urls;
        if (section[nameof(ServerOptions.ConnectionString)] == null && config.GetConnectionString("Lanefire") is { Length: > 0 } cs) o.ConnectionString = cs;
        return o;
    }

    static object Parse(Setting s, string text)
    {
        var t = s.Field.FieldType;
        var inv = CultureInfo.InvariantCulture;
        object value = null;
        if (t == typeof(string)) return text.Length == 0 ? null : text;
        // Every count and limit is 0 or more (0 turns some of them off); none is negative.
        if (t == typeof(int) && int.TryParse(text, NumberStyles.None, inv, out var i)) value = i;
        else if (t == typeof(long) && long.TryParse(text, NumberStyles.None, inv, out var l)) value = l;
        else if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) value = d;
        else if (t == typeof(TimeSpan) && TimeSpan.TryParse(text, inv, out var ts) && ts >= TimeSpan.Zero) value = ts;
        else if (t == typeof(bool))
            value = text.ToLowerInvariant() switch { "true" or "1" or "yes" or "on" => true, "false" or "0" or "no" or "off" => false, _ => null };
        else if (t.IsEnum && Enum.TryParse(t, text, ignoreCase: true, out var e) && Enum.IsDefined(t, e)) value = e;
        return value ?? throw new UsageException($"{s.Option} ({s.Env}): '{text}' is not {KindOf(t)}");
    }

    static string KindOf(Type t) =>
        t == typeof(int) || t == typeof(long) ? "a whole number (0 or more)" :
        t == typeof(bool) ? "true or false" :
        t == typeof(double) ? "a number" :
        t == typeof(TimeSpan) ? "a duration (hh:mm:ss)" :
        t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t)) : "valid";

    static string Shown(object v) => v switch
    {
        null => "(none)",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString(),
    };

    public static string Usage(string version)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Lanefire server " + version);
        sb.AppendLine();
        sb.AppendLine("usage: Lanefire.Server [--setting VALUE]...          serve (settings below)");
        sb.AppendLine("       Lanefire.Server --help | --version");
        sb.AppendLine("       Lanefire.Server backup --to FILE [--data-dir DIR]     a consistent copy of the SQLite store, while serving");
        sb.AppendLine("       Lanefire.Server restore --from FILE [--data-dir DIR]  put a backup in place (the server must be stopped)");
        sb.AppendLine("       Lanefire.Server send --server URL --topic T [--title T] [--body B] [--data k=v]...");
        sb.AppendLine("       Lanefire.Server admin --server URL COMMAND ...        find, show, rename, remove-score, ban, unban,");
        sb.AppendLine("                                                              reset-code, delete (see docs/server.md)");
        sb.AppendLine("       Lanefire.Server health [URL]                          0 when URL (default http://127.0.0.1:8080/healthz) answers");
        sb.AppendLine("       (send and admin read the key from LANEFIRE_ADMIN_KEY, --admin-key-file FILE or --admin-key KEY)");
        sb.AppendLine();
        sb.AppendLine("Settings (command line, environment, or \"Lanefire\": { ... } in appsettings.json beside the binary):");
        var defaults = StandaloneDefaults();
        foreach (var s in All)
        {
            var shown = s.Name == nameof(ServerOptions.DataDir) ? DataFolder.DefaultDescription : Shown(s.Field.GetValue(defaults));
            sb.AppendLine($"  {s.Option,-32} {s.Env,-40} default {shown}");
            if (s.Help.Length > 0) sb.AppendLine("      " + s.Help);
        }
        sb.AppendLine("Older names, still read (a duration in whole units of its name): " +
                      string.Join(", ", Aliases.Select(a => "--" + a.Key + " = " + Find(a.Value.Field).Option)) + ".");
        sb.AppendLine("What each limit guards, and what is answered past it: the README, Reliability, Limits.");
        sb.AppendLine("Logging: the standard Logging section (appsettings.json, or Logging__LogLevel__Default=Debug,");
        sb.AppendLine("Logging__Console__FormatterName=json in the environment).");
        sb.AppendLine("Exit codes: 0 stopped cleanly, 1 could not start (the line says why), 2 bad usage.");
        return sb.ToString();
    }
}
