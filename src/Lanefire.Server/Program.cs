using System.Reflection;
using Lanefire.Server.Hosting;

namespace Lanefire.Server;

// Standalone server, or one of the operator's commands; `Lanefire.Server --help` lists them and every
// setting. Exit codes: 0 stopped cleanly, 1 could not start or the command failed, 2 bad usage.

/// <summary>The standalone server's entry point (in a namespace, so it never shadows the game's own Program).</summary>
internal static class Program
{
    public const int MinAdminKeyLength = 32;

    static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "unknown";

    static async Task<int> Main(string[] args)
    {
        if (args.Length > 0)
            switch (args[0])
            {
                case "send": return await AdminCommand.SendAsync(args[1..]);
                case "admin": return await AdminCommand.RunAsync(args[1..]);
                case "backup":
                case "restore": return AdminCommand.BackupOrRestore(args[0], args[1..]);
                case "health": return await AdminCommand.ProbeAsync(args[1..]);
            }
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Write(ServerSettings.Usage(Version));
            return 0;
        }
        if (args.Contains("--version"))
        {
            if (args.Length != 1) return BadUsage("--version takes no other options");
            Console.WriteLine("Lanefire.Server " + Version);
            return 0;
        }

        IConfigurationRoot config;
        ServerOptions options;
        bool keyOnCommandLine;
        try
        {
            config = ServerSettings.Build(args, Environment.GetEnvironmentVariables(), AppContext.BaseDirectory);
            options = ServerSettings.Bind(config, ServerSettings.StandaloneDefaults());
            keyOnCommandLine = args.Any(a => a.StartsWith("--admin-key", StringComparison.Ordinal) && !a.StartsWith("--admin-key-file", StringComparison.Ordinal));
            ReadAdminKey(options);
        }
        catch (UsageException e)
        {
            return BadUsage(e.Message);
        }
        catch (StartupException e)
        {
            return CannotStart(e);
        }

        // The re-play worker ships beside the server unless it is put elsewhere.
        var verifier = Path.Combine(AppContext.BaseDirectory, "Lanefire.Verifier.dll");
        if (string.IsNullOrWhiteSpace(options.VerifierPath) && File.Exists(verifier)) options.VerifierPath = verifier;

        string notice = null;
        if (string.IsNullOrWhiteSpace(options.DataDir))
            (options.DataDir, notice) = DataFolder.Choose(Environment.GetEnvironmentVariable, Environment.CurrentDirectory);
        options.DataDir = Path.GetFullPath(options.DataDir);
        options.Standalone = new Standalone(config);

        // Not disposed: ProcessExit still fires after Main has returned, and cancelling a disposed
        // source there would end a clean shutdown in a crash.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        LanefireServer server;
        try
        {
            server = await LanefireServer.StartAsync(options, stop.Token);
        }
        catch (StartupException e)
        {
            return CannotStart(e);
        }
        catch (Data.SchemaTooNewException e)
        {
            Console.Error.WriteLine("Lanefire.Server: could not start: " + e.Message);
            return 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return 0;
        }
        catch (Exception e)
        {
            // Whatever else stops a start is still said in one line; the type says where to look.
            Console.Error.WriteLine($"Lanefire.Server: could not start: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        await using (server)
        {
            if (notice != null) server.Context.Log.LogWarning("{Notice}", notice);
            foreach (var unknown in ServerSettings.UnknownVariables(Environment.GetEnvironmentVariables()))
                server.Context.Log.LogWarning("{Variable} names no setting and is ignored (Lanefire.Server --help lists them)", unknown);
            if (keyOnCommandLine)
                server.Context.Log.LogWarning("The admin key was given on the command line, where other users of this machine can read it; prefer {Setting}",
                    ServerSettings.HowToSet(nameof(ServerOptions.AdminKeyFile)));
            Console.WriteLine("Lanefire server on " + server.BaseAddress);
            // Once started, the host answers Ctrl+C and SIGTERM itself and keeps them from ending the
            // process (the handlers above then never hear them): waiting for its shutdown is what lets
            // Main return. Waiting for those handlers left a stopped server running for good.
            try { await server.WaitForShutdownAsync(stop.Token); }
            catch (OperationCanceledException) { }
            await server.StopAsync();
        }
        return 0;
    }

    /// <summary>The key from its file when one is named; either way one too short to resist guessing is refused.</summary>
    static void ReadAdminKey(ServerOptions o)
    {
        if (!string.IsNullOrWhiteSpace(o.AdminKeyFile))
        {
            try { o.AdminKey = File.ReadAllText(o.AdminKeyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException("the admin key file cannot be read: " + e.Message, nameof(ServerOptions.AdminKeyFile), e);
            }
        }
        if (!string.IsNullOrEmpty(o.AdminKey) && o.AdminKey.Length < MinAdminKeyLength)
            throw new UsageException($"the admin key has {o.AdminKey.Length} characters; it needs at least {MinAdminKeyLength} " +
                                     $"(make one with: openssl rand -hex 24) ({ServerSettings.HowToSet(nameof(ServerOptions.AdminKey))})");
    }

    static int BadUsage(string message)
    {
        Console.Error.WriteLine("Lanefire.Server: " + message);
        Console.Error.WriteLine("usage: Lanefire.Server [--setting VALUE]... | backup --to FILE | restore --from FILE | send ... | admin ...");
        Console.Error.WriteLine("       Lanefire.Server --help lists every setting, its environment variable and its default.");
        return 2;
    }

    static int CannotStart(StartupException e)
    {
        Console.Error.WriteLine($"Lanefire.Server: could not start: {e.Message} (setting {ServerSettings.HowToSet(e.Setting)})");
        return 1;
    }
}
