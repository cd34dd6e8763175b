using System.Globalization;

namespace Lanefire.Server;

// Standalone server, or the operator's push command:
//   Lanefire.Server [--urls URL] [--data-dir DIR] [--connection-string CS] [--feed-connection-string CS|off]
//                   [--admin-key KEY] [--latest-version V] [--currency-ceiling N]
//                   [--verifier PATH] [--verifier-workers N] [--verifier-seconds S] [--verifier-memory-mb M]
//                   [limits: see the README's Reliability section]
//   Lanefire.Server send --server http://host:port --admin-key KEY --topic T --title T --body B [--data k=v ...]
// Every setting can also come from the environment (LANEFIRE_DATA_DIR, LANEFIRE_CONNECTION_STRING,
// LANEFIRE_ADMIN_KEY, LANEFIRE_LATEST_VERSION, ASPNETCORE_URLS, ...) or ASP.NET configuration keys.

/// <summary>The standalone server's entry point (in a namespace, so it never shadows the game's own Program).</summary>
internal static class Program
{
    static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "send")
            return await AdminCommand.SendAsync(args[1..]);

        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables("LANEFIRE_")
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--urls"] = "Urls",
                ["--data-dir"] = "Data_Dir",
                ["--connection-string"] = "Connection_String",
                ["--feed-connection-string"] = "Feed_Connection_String",
                ["--admin-key"] = "Admin_Key",
                ["--latest-version"] = "Latest_Version",
                ["--signin-limit"] = "SignIn_Limit",
                ["--login-limit"] = "Login_Limit",
                ["--push-limit"] = "Push_Limit",
                ["--write-limit"] = "Write_Limit",
                ["--max-connections"] = "Max_Connections",
                ["--max-connections-per-address"] = "Max_Connections_Per_Address",
                ["--push-streams-per-device"] = "Push_Streams_Per_Device",
                ["--push-streams-per-address"] = "Push_Streams_Per_Address",
                ["--topics-per-device"] = "Topics_Per_Device",
                ["--signin-failures-per-account"] = "SignIn_Failures_Per_Account",
                ["--signin-failures-per-address"] = "SignIn_Failures_Per_Address",
                ["--signin-delay-first-seconds"] = "SignIn_Delay_First_Seconds",
                ["--signin-delay-most-seconds"] = "SignIn_Delay_Most_Seconds",
                ["--password-iterations"] = "Password_Iterations",
                ["--password-hashes-at-once"] = "Password_Hashes_At_Once",
                ["--prune-minutes"] = "Prune_Minutes",
                ["--push-device-retention-days"] = "Push_Device_Retention_Days",
                ["--gifts-in-memory"] = "Gifts_In_Memory",
                ["--sessions-per-account"] = "Sessions_Per_Account",
                ["--currency-ceiling"] = "Currency_Ceiling",
                ["--verifier"] = "Verifier_Path",
                ["--verifier-workers"] = "Verifier_Workers",
                ["--verifier-seconds"] = "Verifier_Seconds",
                ["--verifier-memory-mb"] = "Verifier_Memory_MB",
            })
            .Build();

        string Setting(string key, string fallback = null) =>
            config[key] is { Length: > 0 } v ? v : config[key.Replace("_", "")] is { Length: > 0 } w ? w : fallback;
        int Limit(string key, int fallback, int least = 1) =>
            int.TryParse(Setting(key), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least ? n : fallback;
        TimeSpan Span(string key, TimeSpan fallback, Func<double, TimeSpan> unit) =>
            int.TryParse(Setting(key), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? unit(n) : fallback;

        var defaults = new ServerOptions();
        var options = new ServerOptions
        {
            Urls = Setting("Urls", Environment.GetEnvironmentVariable("ASPNETCORE_URLS") ?? "http://127.0.0.1:8080"),
            DataDir = Setting("Data_Dir", "lanefire-server-data"),
            ConnectionString = Setting("Connection_String", Environment.GetEnvironmentVariable("ConnectionStrings__Lanefire")),
            FeedConnectionString = Setting("Feed_Connection_String"),
            AdminKey = Setting("Admin_Key"),
            LatestVersion = Setting("Latest_Version"),
            Quiet = false,
            SignInAttemptsPerMinute = Limit("SignIn_Limit", defaults.SignInAttemptsPerMinute),
            LoginAttemptsPerMinute = Limit("Login_Limit", defaults.LoginAttemptsPerMinute),
            PushRegistrationsPerMinute = Limit("Push_Limit", defaults.PushRegistrationsPerMinute),
            WritesPerMinute = Limit("Write_Limit", defaults.WritesPerMinute),
            MaxConnections = Limit("Max_Connections", defaults.MaxConnections),
            MaxConnectionsPerAddress = Limit("Max_Connections_Per_Address", defaults.MaxConnectionsPerAddress, least: 0),
            PushStreamsPerDevice = Limit("Push_Streams_Per_Device", defaults.PushStreamsPerDevice),
            PushStreamsPerAddress = Limit("Push_Streams_Per_Address", defaults.PushStreamsPerAddress),
            TopicsPerDevice = Limit("Topics_Per_Device", defaults.TopicsPerDevice),
            SignInFailuresPerAccount = Limit("SignIn_Failures_Per_Account", defaults.SignInFailuresPerAccount),
            SignInFailuresPerAddress = Limit("SignIn_Failures_Per_Address", defaults.SignInFailuresPerAddress),
            SignInDelayFirst = Span("SignIn_Delay_First_Seconds", defaults.SignInDelayFirst, TimeSpan.FromSeconds),
            SignInDelayMost = Span("SignIn_Delay_Most_Seconds", defaults.SignInDelayMost, TimeSpan.FromSeconds),
            PasswordIterations = Limit("Password_Iterations", defaults.PasswordIterations),
            PasswordHashesAtOnce = Limit("Password_Hashes_At_Once", defaults.PasswordHashesAtOnce),
            PruneEvery = Span("Prune_Minutes", defaults.PruneEvery, TimeSpan.FromMinutes),
            PushDeviceRetention = Span("Push_Device_Retention_Days", defaults.PushDeviceRetention, TimeSpan.FromDays),
            GiftsInMemory = Limit("Gifts_In_Memory", defaults.GiftsInMemory, least: 0),
            SessionsPerAccount = Limit("Sessions_Per_Account", defaults.SessionsPerAccount),
            CurrencyCeiling = Limit("Currency_Ceiling", defaults.CurrencyCeiling),
            // The re-play worker ships beside the server unless it is put elsewhere.
            VerifierPath = Setting("Verifier_Path", File.Exists(Path.Combine(AppContext.BaseDirectory, "Lanefire.Verifier.dll"))
                ? Path.Combine(AppContext.BaseDirectory, "Lanefire.Verifier.dll") : null),
            VerifierWorkers = Limit("Verifier_Workers", defaults.VerifierWorkers),
            VerifierSeconds = Limit("Verifier_Seconds", defaults.VerifierSeconds),
            VerifierMemoryMB = Limit("Verifier_Memory_MB", defaults.VerifierMemoryMB),
        };

        // Not disposed: ProcessExit still fires after Main has returned, and cancelling a disposed
        // source there would end a clean shutdown in a crash.
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        LanefireServer started;
        try
        {
            started = await LanefireServer.StartAsync(options, stop.Token);
        }
        catch (Data.SchemaTooNewException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        await using var server = started;
        Console.WriteLine("Lanefire server on " + server.BaseAddress);
        // Once started, the host answers Ctrl+C and SIGTERM itself and keeps them from ending the
        // process (the handlers above then never hear them): waiting for its shutdown is what lets
        // Main return. Waiting for those handlers left a stopped server running for good.
        try { await server.WaitForShutdownAsync(stop.Token); }
        catch (OperationCanceledException) { }
        await server.StopAsync();
        return 0;
    }
}
