using System.Globalization;

namespace Lanefire.Server;

// Standalone server, or the operator's push command:
//   Lanefire.Server [--urls URL] [--data-dir DIR] [--connection-string CS] [--feed-connection-string CS|off]
//                   [--admin-key KEY] [--latest-version V] [--currency-ceiling N]
//                   [--verifier PATH] [--verifier-workers N] [--verifier-seconds S] [--verifier-memory-mb M]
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
                ["--currency-ceiling"] = "Currency_Ceiling",
                ["--verifier"] = "Verifier_Path",
                ["--verifier-workers"] = "Verifier_Workers",
                ["--verifier-seconds"] = "Verifier_Seconds",
                ["--verifier-memory-mb"] = "Verifier_Memory_MB",
            })
            .Build();

        string Setting(string key, string fallback = null) =>
            config[key] is { Length: > 0 } v ? v : config[key.Replace("_", "")] is { Length: > 0 } w ? w : fallback;
        int Limit(string key, int fallback) =>
            int.TryParse(Setting(key), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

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
        await using var server = await LanefireServer.StartAsync(options, stop.Token);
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
