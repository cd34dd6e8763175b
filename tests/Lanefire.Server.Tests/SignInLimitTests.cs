/*
 * Checks over HTTP, against servers started through ServerKit, how password guessing is slowed,
 * which passwords are accepted, how stored hashes are renewed and what a password change does to
 * sessions. A wrong password comes back as HTTP 200 with a refusal in the body, so the guessing
 * tests read 200 as "the password was checked" and 429 as "held back". Waits are passed by moving
 * kit.Clock, not by sleeping. Limits and hashing costs are set in the callback given to
 * StartAsync, before the server runs.
 */
using System.Net;
using Xunit.Abstractions;

namespace Lanefire.Server.Tests;

/// <summary>Guessing passwords: limits per account and per address, a growing wait, a password policy, stronger hashes.</summary>
public class SignInLimitTests(ITestOutputHelper output)
{
    static FormUrlEncodedContent Form(params (string, string)[] fields) => new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// RetryAfter is zero when the header is missing or holds a date instead of seconds, so look at
    /// Status before treating it as a wait.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body, TimeSpan RetryAfter)> SignIn(HttpClient http, string email, string password)
    {
        using var r = await http.PostAsync("/id/signin", Form(("email", email), ("password", password)));
        return (r.StatusCode, await r.Content.ReadAsStringAsync(), r.Headers.RetryAfter?.Delta ?? TimeSpan.Zero);
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ThirtyTwoAddressesGetUnderSixtyGuessesAnHourAtOneAccount(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var clients = Enumerable.Range(0, 32).Select(i => kit.ClientFrom(IPAddress.Parse("127.0.1." + (i + 2)))).ToArray();
        try
        {
            // An hour of the server's clock: every address guesses whenever it may; when all are held, the
            // clock moves on to the soonest end of a wait.
            var start = kit.Clock.Now;
            // The cap on rounds ends the loop even if the clock hardly moves, for instance when a
            // 429 carries no wait and RetryAfter reads as zero.
            int guesses = 0, rounds = 0;
            while (kit.Clock.Now < start + TimeSpan.FromHours(1) && rounds++ < 1000)
            {
                // All 32 requests are started before any is awaited, so the count is also tried
                // under simultaneous failures. The round and client numbers make every guess a
                // different password.
                var replies = await Task.WhenAll(clients.Select((c, i) => SignIn(c, ada.Email, "guess-" + rounds + "-" + i)));
                foreach (var r in replies)
                {
                    if (r.Status == HttpStatusCode.OK) { guesses++; Assert.Contains("Wrong e-mail or password", r.Body); }
                    else Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
                }
                var held = replies.Where(r => r.Status == HttpStatusCode.TooManyRequests).ToList();
                Assert.All(held, r => Assert.StartsWith("{\"status\":\"0\",\"message\":\"Too many failed sign-ins", r.Body));
                // If 5 of 32 guesses were checked and 27 held, the clock moves one second and all
                // try again. If all 32 were held and the shortest wait is 30 seconds, it moves 30
                // seconds, the earliest moment a guess could get through.
                kit.Clock.Advance(held.Count == replies.Length ? held.Min(r => r.RetryAfter) : TimeSpan.FromSeconds(1));
            }
            output.WriteLine($"{store}: 32 addresses, one account, an hour: {guesses} guesses reached the password check, {rounds} rounds");
            Assert.True(guesses < 60, guesses + " guesses in an hour");
            // Without a lower bound the test would also pass on a server that refused everyone
            // from the start.
            Assert.True(guesses >= 5, guesses + " guesses: the free ones at least");

            // While the account waits even the right password is held; once the wait is over it signs in
            // and the account's count starts again.
            var now = await SignIn(clients[0], ada.Email, "secret-pass");
            if (now.Status == HttpStatusCode.TooManyRequests) kit.Clock.Advance(now.RetryAfter);
            Assert.Equal(HttpStatusCode.OK, (await SignIn(clients[0], ada.Email, "secret-pass")).Status);
            // The clock has not moved since the good sign-in, so a 200 here, from another address,
            // shows that no wait is left over from the earlier failures.
            Assert.Equal(HttpStatusCode.OK, (await SignIn(clients[1], ada.Email, "wrong")).Status);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [PostgresFact]
    public async Task InstancesOnOneDatabaseHoldAnAccountBackTogether()
    {
        await using var a = await ServerKit.StartAsync("postgres", o => o.SignInFailuresPerAccount = 3);
        await using var b = await a.SecondInstanceAsync();
        var ada = await a.SignUp("Ada");
        // The failures go to a, b and a again, one after the other. Neither instance sees three by
        // itself (two and one), so the limit of 3 is reached only if the count is shared through
        // the database.
        foreach (var (kit, i) in new[] { (a, 0), (b, 1), (a, 2) })
            Assert.Equal(HttpStatusCode.OK, (await SignIn(kit.Http, ada.Email, "guess" + i)).Status);
        // The third failure, made at the first instance, holds the account back at the second too.
        var held = await SignIn(b.Http, ada.Email, "guess3");
        Assert.Equal(HttpStatusCode.TooManyRequests, held.Status);
    }

    [Fact]
    public async Task OneAddressGuessingAtManyAccountsIsHeldAndOthersAreNot()
    {
        await using var kit = await ServerKit.StartAsync("sqlite", o => o.SignInFailuresPerAddress = 10);
        using var mallory = kit.ClientFrom(IPAddress.Parse("127.0.2.2"));
        using var ada = kit.ClientFrom(IPAddress.Parse("127.0.2.3"));
        var account = await kit.SignUp("Ada");
        // Ten different e-mails, so no account collects more than one failure and only the
        // address's count grows.
        for (int i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.OK, (await SignIn(mallory, $"victim{i}@example.org", "guess")).Status);
        // The eleventh guess names an e-mail not tried before, which rules out a wait on the
        // account as the cause.
        var held = await SignIn(mallory, "victim99@example.org", "guess");
        Assert.Equal(HttpStatusCode.TooManyRequests, held.Status);
        Assert.True(held.RetryAfter > TimeSpan.Zero);
        // Another address signs in as usual.
        Assert.Contains("access_token", (await SignIn(ada, account.Email, "secret-pass")).Body);
    }

    /// <summary>
    /// An IPv4 address wrapped in IPv6 is counted as plain IPv4. Other IPv6 addresses keep their
    /// first 64 bits only, so the last two rows share one key and changing the lower half gains no
    /// fresh count.
    /// </summary>
    [Theory]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    public void AnIPv6CallerIsCountedByItsSlash64(string address, string key) =>
        Assert.Equal(key, Security.ClientAddress.Of(IPAddress.Parse(address)));

    /// <summary>
    /// A null message means the password is accepted. Six spaces are long enough for the minimum of
    /// 6 and so get their own message. Capitals, a space and a "!" do not get a common word
    /// through, nor do added digits or doubling hide the name Lovelace. Eight digits such as
    /// 20241231 are not refused merely for being digits.
    /// </summary>
    [Theory]
    [InlineData("123456", "This password is too common, choose another")]
    [InlineData("password", "This password is too common, choose another")]
    [InlineData("Pass Word!", "This password is too common, choose another")]
    [InlineData("zzzzzzzz", "This password is too common, choose another")]
    [InlineData("      ", "Password must not be only spaces")]
    [InlineData("ada.lovelace@example.org", "Password must not be your e-mail or name")]
    [InlineData("ada.lovelace", "Password must not be your e-mail or name")]
    [InlineData("Lovelace1815", "Password must not be your e-mail or name")]
    [InlineData("lovelacelovelace", "Password must not be your e-mail or name")]
    [InlineData("12345", "Password needs at least 6 characters")]
    [InlineData("analytical engine", null)]
    [InlineData("20241231", null)]
    public async Task SignUpRefusesCommonBlankAndOwnPasswords(string password, string message)
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var r = await kit.PostTo("/id/signup", null, new Dictionary<string, string> { ["name"] = "Lovelace", ["email"] = "ada.lovelace@example.org", ["password"] = password });
        if (message == null) Assert.True(r.Ok, r.ToString());
        else Assert.Equal((HttpStatusCode.OK, "0", message), (r.Http, r.Status, r.Message));
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task AnOlderHashIsMadeAnewAtTheNextSignIn(string store)
    {
        // Keeps hold of the options object so the rounds can be raised later. This relies on
        // RestartAsync starting the server from that same object.
        ServerOptions options = null;
        await using var kit = await ServerKit.StartAsync(store, o => options = o);
        var ada = await kit.SignUp("Ada");
        Assert.StartsWith($"pbkdf2-sha256${ServerKit.TestPasswordIterations}$", await Hash(kit, ada));

        options.PasswordIterations = ServerKit.TestPasswordIterations * 3;
        await kit.RestartAsync();
        Assert.Equal("0", (await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "wrong-pass" })).Status);
        Assert.StartsWith($"pbkdf2-sha256${ServerKit.TestPasswordIterations}$", await Hash(kit, ada)); // a wrong password changes nothing
        Assert.True((await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "secret-pass" })).Ok);
        // The rounds are stored in the hash's prefix, so the change is visible there. The hash can
        // be renewed only during a successful sign-in, when the server has the plain password and
        // knows it is right. The sign-in that follows shows that the new hash still accepts it.
        Assert.StartsWith($"pbkdf2-sha256${ServerKit.TestPasswordIterations * 3}$", await Hash(kit, ada));
        Assert.True((await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "secret-pass" })).Ok);
    }

    /// <summary>
    /// Looks up kit.Server on each call, so it also works after a restart.
    /// </summary>
    static async Task<string> Hash(ServerKit kit, Account a)
    {
        await using var c = await kit.Server.Context.Db.OpenAsync();
        return await Data.Sql.ScalarTextAsync(c, null, "SELECT password_hash FROM id_accounts WHERE id = @id", default, ("id", a.Id));
    }

    [Fact]
    public void TheDefaultIsTheRecommendedRounds() => Assert.Equal(600_000, new ServerOptions().PasswordIterations);

    [Fact]
    public async Task HashingPastItsTurnsIsAnswered503AndTheServerStaysUp()
    {
        await using var kit = await ServerKit.StartAsync("sqlite", o =>
        {
            // Slow hashing makes the sign-ups overlap. With one turn and no waiting, a request
            // that finds the turn taken is refused immediately.
            o.PasswordIterations = 400_000;
            o.PasswordHashesAtOnce = 1;
            o.PasswordHashWait = TimeSpan.Zero;
        });
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => kit.PostTo("/id/signup", null,
            new Dictionary<string, string> { ["name"] = "N" + i, ["email"] = $"n{i}@example.org", ["password"] = "secret-pass" })));
        // How many get through depends on timing, so only at least one success and at least one
        // refusal are required.
        Assert.Contains(replies, r => r.Ok);
        var busy = replies.Where(r => !r.Ok).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, r => Assert.Equal((HttpStatusCode.ServiceUnavailable, "The server is busy, try again shortly"), (r.Http, r.Message)));
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task APasswordChangeNeedsTheOldOneAndEndsEveryOtherSession(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        var other = (await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "secret-pass" })).Root.GetProperty("access_token").GetString();
        // This read has to come before the change; otherwise the refusal further down would not
        // show that a remembered pass is dropped too.
        Assert.True((await kit.Page(ada with { Token = other }, id, false, 0)).Ok); // its pass is remembered now

        Task<Answer> Change(string token, string old, string @new) =>
            kit.PostTo("/id/password", token, new Dictionary<string, string> { ["old_password"] = old, ["new_password"] = @new });
        // Two separate attempts: the status is taken from the first reply and the message from the
        // second.
        Assert.Equal(("0", "The old password is wrong"), ((await Change(ada.Token, "not-it", "analytical engine")).Status, (await Change(ada.Token, "not-it2", "analytical engine")).Message));
        // The old password is right here, so the refusal comes from the password policy, which
        // holds for changes as well as sign-ups.
        Assert.Equal("This password is too common, choose another", (await Change(ada.Token, "secret-pass", "password1")).Message);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Change("made-up", "secret-pass", "analytical engine")).Http);
        Assert.True((await Change(ada.Token, "secret-pass", "analytical engine")).Ok);

        // The other session has ended at once, board pages included; the one that asked goes on.
        Assert.Equal("0", (await kit.Page(ada with { Token = other }, id, false, 0)).Status);
        // The account route refuses an ended session with 401, while the board page above reports
        // it as status "0" in the body.
        Assert.Equal(HttpStatusCode.Unauthorized, (await kit.Get("/id/graph/me?fields=id", other)).Http);
        Assert.True((await kit.Page(ada, id, false, 0)).Ok);
        Assert.Equal("0", (await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "secret-pass" })).Status);
        Assert.True((await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "analytical engine" })).Ok);
    }
}
