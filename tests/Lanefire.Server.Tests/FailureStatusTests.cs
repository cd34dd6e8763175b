using System.Net;

namespace Lanefire.Server.Tests;

/// <summary>Failures a proxy and a monitor can tell apart, and a store that keeps its data to itself.</summary>
public class FailureStatusTests
{
    const string FailurePrefix = "{\"status\":\"0\",\"message\":\"";

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AnInternalFaultIs500AndAnOversizedBody413InTheFailureShape(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var adaId = await kit.LoginUserId(ada, "dev");
        var eve = await kit.SignUp("Eve");
        var eveId = await kit.LoginUserId(eve, "dev-e");

        // A refusal the protocol describes stays 200 with status "0".
        var self = await kit.ShareKey(ada, adaId, adaId);
        Assert.Equal((HttpStatusCode.OK, "0"), (self.Http, self.Status));

        // The client waits for the server's go-ahead before the body, so the refusal arrives instead of a cut connection.
        var request = new HttpRequestMessage(HttpMethod.Post, ServerKit.Path_("update_phone_no"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["user_id"] = adaId, ["user_phno"] = new string('9', 1 << 20) }),
        };
        request.Headers.ExpectContinue = true;
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ada.Token);
        var big = await kit.Send(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.Http);
        Assert.StartsWith(FailurePrefix + "Request too large", big.Body);

        // The store breaks under the server: the gift fails as a fault of the server, not as a refusal.
        await kit.Sql("DROP TABLE gifts");
        var broken = await kit.ShareKey(ada, adaId, eveId);
        Assert.Equal(HttpStatusCode.InternalServerError, broken.Http);
        Assert.StartsWith(FailurePrefix, broken.Body);
        Assert.DoesNotContain("gifts", broken.Body); // no detail of the fault goes out
        // And the rest still answers.
        Assert.True((await kit.Post("fbid_exist", ada.Token, ("fbid", ada.Id))).Ok);
    }

    [PostgresFact]
    public async Task AStoreTooBusyToAnswerIs503AndTheServerAnswersAgainOnceItIsFree()
    {
        await using var kit = await ServerKit.StartAsync("postgres", o => o.ConnectionString += ";Command Timeout=1");
        var ada = await kit.SignUp("Ada");
        var adaId = await kit.LoginUserId(ada, "dev");
        var eve = await kit.SignUp("Eve");
        var eveId = await kit.LoginUserId(eve, "dev-e");

        // Another client holds the gifts table: the server's gift waits past its statement timeout.
        await using (var c = new Npgsql.NpgsqlConnection(kit.ConnectionString))
        {
            await c.OpenAsync();
            await using var tx = await c.BeginTransactionAsync();
            await using (var cmd = new Npgsql.NpgsqlCommand("LOCK TABLE gifts IN ACCESS EXCLUSIVE MODE", c, tx))
                await cmd.ExecuteNonQueryAsync();
            var busy = await kit.ShareKey(ada, adaId, eveId);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.Http);
            Assert.Equal(FailurePrefix + "The server is busy, try again shortly\"}", busy.Body);
            await tx.RollbackAsync();
        }
        Assert.True((await kit.ShareKey(ada, adaId, eveId)).Ok);
    }

    [Fact]
    public async Task TheDataFolderAndItsFilesAreTheServerUsersAlone()
    {
        if (OperatingSystem.IsWindows()) return;
        var parent = Directory.CreateTempSubdirectory("lanefire-perm-").FullName;
        try
        {
            var dataDir = Path.Combine(parent, "data");
            await using (var server = await LanefireServer.StartAsync(new ServerOptions { DataDir = dataDir, PasswordIterations = 1000 }))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                var kit = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "Ada", ["email"] = "ada@example.org", ["password"] = "a fine passphrase" });
                Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("/id/signup", kit)).StatusCode);
            }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dataDir));
            var files = Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories);
            Assert.Contains(files, f => f.EndsWith(Data.Database.SqliteFileName, StringComparison.Ordinal));
            foreach (var f in files)
                Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), f + ": " + File.GetUnixFileMode(f));

            // What an older server left readable to all is made private at the next start.
            const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            File.SetUnixFileMode(dataDir, Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            foreach (var f in files) File.SetUnixFileMode(f, Open);
            await (await LanefireServer.StartAsync(new ServerOptions { DataDir = dataDir, PasswordIterations = 1000 })).StopAsync();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dataDir));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, Data.Database.SqliteFileName)));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ADatabaseFromANewerServerIsRefusedAtStartAndLeftAlone(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        await kit.Server.StopAsync();
        await kit.Sql("INSERT INTO schema_version (version) VALUES (99)");

        var e = await Assert.ThrowsAsync<Data.SchemaTooNewException>(() => kit.RestartAsync());
        Assert.Contains("version 99", e.Message);
        Assert.Equal(1, await kit.Sql("SELECT COUNT(*) FROM id_accounts"));
        Assert.Equal(99, await kit.Sql("SELECT MAX(version) FROM schema_version"));

        // The standalone server says so in a line and exits with 1.
        if (store != "sqlite" || !OperatingSystem.IsLinux()) return;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lanefire.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", kit.DataDir }) start.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(start)!;
        var stderr = server.StandardError.ReadToEndAsync();
        _ = server.StandardOutput.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await server.WaitForExitAsync(deadline.Token); }
        finally { if (!server.HasExited) server.Kill(entireProcessTree: true); }
        Assert.Equal(1, server.ExitCode);
        Assert.Contains("newer than this server knows", await stderr);
    }
}
