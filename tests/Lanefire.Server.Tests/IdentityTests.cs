/*
 * Checks accounts end to end over HTTP: signing up and in, reading the graph, signing out, token
 * expiry, stored secrets and rate limits. Each test starts its own server through ServerKit, sends
 * it requests and compares the answers. The theories that take a store name run once per entry of
 * ServerKit.Stores, while the other tests use sqlite. A refused form shows as status "0" with a
 * message, a refused token on the graph as HTTP 401.
 */
using System.Net;

namespace Lanefire.Server.Tests;

public class IdentityTests
{
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task SignUpSignInGraphAndSignOut(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        // The id has 15 characters and the prefix checked next takes 13 of them, so just the last
        // two may differ here.
        Assert.Equal(15, ada.Id.Length);
        Assert.StartsWith("1000000000000", ada.Id);

        // E-mail addresses are one account whatever their case.
        var dup = await kit.PostTo("/id/signup", null, new Dictionary<string, string> { ["name"] = "Eve", ["email"] = ada.Email.ToUpperInvariant(), ["password"] = "another1" });
        // The address was posted in upper case, so this refusal shows that the duplicate check
        // ignores case. The name and password differ from Ada's and play no part in it.
        Assert.Equal(("0", "An account with this e-mail already exists"), (dup.Status, dup.Message));

        var signIn = await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email.ToUpperInvariant(), ["password"] = "secret-pass" });
        Assert.True(signIn.Ok, signIn.ToString());
        // The names are compared in order, so adding, dropping or reordering a property of the
        // sign-in answer fails here.
        Assert.Equal(new[] { "status", "message", "access_token", "expires_in", "id" }, signIn.Root.EnumerateObject().Select(p => p.Name));
        // The lifetime is in seconds: 30 days × 86,400 = 2,592,000. The expiry test below steps
        // its clock to either side of that.
        Assert.Equal(2592000, signIn.Root.GetProperty("expires_in").GetInt32());
        Assert.Equal(ada.Id, signIn.Root.GetProperty("id").GetString());
        // This is a second token for the account, beside the one kept in ada.Token from sign-up.
        // The sign-out below is sent with this one, which lets the last check show that the other
        // survives.
        var token = signIn.Root.GetProperty("access_token").GetString();

        // Whole bodies are compared, so the graph must return the requested field alone, without
        // extra properties or whitespace.
        Assert.Equal("{\"first_name\":\"Ada\"}", (await kit.Get("/id/graph/me?fields=first_name", token)).Body);
        Assert.Equal("{\"id\":\"" + ada.Id + "\"}", (await kit.Get("/id/graph/me?fields=id", token)).Body);
        Assert.Equal("{\"email\":\"" + ada.Email + "\"}", (await kit.Get("/id/graph/me?fields=email", token)).Body);
        using (var pic = await kit.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/id/graph/me/picture?type=square&height=128&width=128")
               { Headers = { Authorization = new("Bearer", token) } }))
        {
            Assert.Equal("image/png", pic.Content.Headers.ContentType?.MediaType);
            // The size is read from the image bytes, so the picture itself has to match the height
            // and width asked for in the query.
            Assert.True(Art.Png.TryReadSize(await pic.Content.ReadAsByteArrayAsync(), out var w, out var h));
            Assert.Equal((128, 128), (w, h));
        }

        var signOut = await kit.PostTo("/id/signout", token, Array.Empty<KeyValuePair<string, string>>());
        Assert.True(signOut.Ok);
        var after = await kit.Get("/id/graph/me?fields=id", token);
        Assert.Equal(HttpStatusCode.Unauthorized, after.Http);
        Assert.True(after.Root.TryGetProperty("error", out _));
        // The other token of the same account still works.
        Assert.Equal(HttpStatusCode.OK, (await kit.Get("/id/graph/me?fields=id", ada.Token)).Http);
    }

    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task ConcurrentSignUpsKeepOrUndoOnlyTheirOwnChanges(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        // Same-address sign-ups fail inside their write while unique ones around them commit.
        var forms = Enumerable.Range(0, 24).Select(i => new Dictionary<string, string>
        {
            ["name"] = "N" + i, ["email"] = i % 2 == 0 ? "same@example.org" : $"n{i}@example.org", ["password"] = "secret-pass",
        }).ToList();
        // All 24 requests are started before any is awaited. WhenAll returns the replies in the
        // order of the forms, so index i below means the same sign-up in both lists.
        var replies = await Task.WhenAll(forms.Select(f => kit.PostTo("/id/signup", null, f)));
        // Even indexes 0 to 22 are the twelve sign-ups with the shared address. Exactly one may
        // win, whichever it is.
        Assert.Single(replies.Where((r, i) => i % 2 == 0 && r.Ok));
        Assert.All(replies.Where((r, i) => i % 2 == 0 && !r.Ok), r => Assert.Equal("An account with this e-mail already exists", r.Message));
        Assert.All(replies.Where((r, i) => i % 2 == 1), r => Assert.True(r.Ok, r.ToString()));
        // Twelve unique addresses plus the one winner of the shared address make 13.
        Assert.Equal(13, replies.Count(r => r.Ok));
        // An "ok" reply alone could hide an account lost when a neighbouring sign-up was undone.
        // Signing in afterwards proves that the account is really stored.
        foreach (var f in forms.Where((_, i) => i % 2 == 1))
            Assert.True((await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = f["email"], ["password"] = "secret-pass" })).Ok);
    }

    /// <summary>
    /// Each row spoils one field and leaves the others acceptable, so the message shows which check
    /// refused it. For example "12345" has five characters where six are needed, while "secret1"
    /// passes with seven. Invisible characters alone count as an empty name, but a control
    /// character such as U+0007 gets a refusal of its own.
    /// </summary>
    [Theory]
    [InlineData("", "a@b.org", "secret1", "Enter your name")]
    [InlineData("\u200B\u200B", "a@b.org", "secret1", "Enter your name")] // a game login would refuse it for ever
    [InlineData("\u3164\u2800", "a@b.org", "secret1", "Enter your name")]
    [InlineData("Ada\u0007", "a@b.org", "secret1", "Field name holds characters that are not allowed")]
    [InlineData("Ada", "not-an-email", "secret1", "Enter a valid e-mail")]
    [InlineData("Ada", "a@b", "secret1", "Enter a valid e-mail")]
    [InlineData("Ada", "a b@c.org", "secret1", "Enter a valid e-mail")]
    [InlineData("Ada", "a@b.org", "12345", "Password needs at least 6 characters")]
    public async Task SignUpRefusesWeakInput(string name, string email, string password, string message)
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var r = await kit.PostTo("/id/signup", null, new Dictionary<string, string> { ["name"] = name, ["email"] = email, ["password"] = password });
        Assert.Equal(("0", message), (r.Status, r.Message));
    }

    [Fact]
    public async Task ASignUpNameIsCleanedAsTheGameLoginCleansItSoTheAccountCanPlay()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        // Three invisible characters surround and split the name: a right-to-left override, a
        // zero-width space and a Hangul filler. They are removed and the sign-up goes through,
        // leaving "Ada".
        var posted = "\u202EA\u200Bda\u3164";
        var up = await kit.PostTo("/id/signup", null, new Dictionary<string, string> { ["name"] = posted, ["email"] = "ada@example.org", ["password"] = "secret-pass" });
        Assert.True(up.Ok, up.ToString());
        var token = up.Root.GetProperty("access_token").GetString();
        Assert.Equal("{\"first_name\":\"Ada\"}", (await kit.Get("/id/graph/me?fields=first_name", token)).Body);
        // The game logs in with the name the graph gives it.
        var ada = new Account(up.Root.GetProperty("id").GetString(), token, "Ada", "ada@example.org");
        var login = await kit.Login(ada, "dev");
        Assert.True(login.Ok, login.ToString());
        // The limit is in characters, as in the game: sixty-four cars are 128 UTF-16 units.
        var cars = string.Concat(Enumerable.Repeat("🚗", 64));
        Assert.True((await kit.PostTo("/id/signup", null, new Dictionary<string, string> { ["name"] = cars, ["email"] = "cars@example.org", ["password"] = "secret-pass" })).Ok);
    }

    [Fact]
    public async Task WrongPasswordsUnknownMailsAndExpiredTokensAreRefused()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        // A wrong password and an unknown address must get the same message, so the answer does
        // not tell whether an account exists.
        foreach (var (email, password) in new[] { (ada.Email, "wrong-pass"), ("nobody@example.org", "secret-pass") })
        {
            var r = await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = email, ["password"] = password });
            Assert.Equal(("0", "Wrong e-mail or password"), (r.Status, r.Message));
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await kit.Get("/id/graph/me?fields=id", "made-up-token")).Http);
        Assert.Equal(HttpStatusCode.Unauthorized, (await kit.Get("/id/graph/me?fields=id", null)).Http);

        // Moving the kit's clock replaces real waiting. At day 29 the 30-day token is still good.
        kit.Clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal(HttpStatusCode.OK, (await kit.Get("/id/graph/me?fields=id", ada.Token)).Http);
        // The total is now 31 days. The successful read at day 29 did not extend the token, or it
        // would still be accepted here.
        kit.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await kit.Get("/id/graph/me?fields=id", ada.Token)).Http);
        // The game login checks the same expiry, but reports it as status "0" in its answer.
        var login = await kit.Login(ada, "dev");
        Assert.Equal("0", login.Status);
    }

    [Fact]
    public async Task TokensAndPasswordsAreStoredOnlyAsHashes()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        // The server is stopped first so that the files are no longer being written while they are
        // read.
        await kit.Server.StopAsync();
        var db = File.ReadAllBytes(Path.Combine(kit.DataDir, "lanefire-server.db"));
        // SQLite in write-ahead mode can hold committed rows in the -wal file until a checkpoint,
        // so that file is searched too when it exists. Decoding binary data as UTF-8 garbles some
        // bytes but keeps ASCII text intact, which is enough to find a token or password stored in
        // the clear.
        var text = System.Text.Encoding.UTF8.GetString(db) + (File.Exists(Path.Combine(kit.DataDir, "lanefire-server.db-wal"))
            ? System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(kit.DataDir, "lanefire-server.db-wal"))) : "");
        Assert.DoesNotContain(ada.Token, text);
        Assert.DoesNotContain("secret-pass", text);
        // Finding the hash prefix with its iteration count also proves that the scan reaches the
        // account's row. Without it, the two absences above would pass on an empty file.
        Assert.Contains($"pbkdf2-sha256${ServerKit.TestPasswordIterations}$", text);
    }

    [Fact]
    public async Task TooManyAttemptsAnswer429WithTheFailureShape()
    {
        // Budgets are set low so that a few calls use them up: three sign-in attempts and two game
        // logins a minute.
        await using var kit = await ServerKit.StartAsync("sqlite", o => { o.SignInAttemptsPerMinute = 3; o.LoginAttemptsPerMinute = 2; });
        Answer last = null;
        // Attempts one to three fit the budget even though they fail, and the fourth exceeds it.
        // Only that last answer is kept for the checks.
        for (int i = 0; i < 4; i++)
            last = await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = "x@example.org", ["password"] = "whatever" });
        Assert.Equal(HttpStatusCode.TooManyRequests, last.Http);
        Assert.Equal("{\"status\":\"0\",\"message\":\"Too many attempts, try again later\"}", last.Body);
        // Sign-up shares the sign-in budget.
        var signUp = await kit.PostTo("/id/signup", null, new Dictionary<string, string> { ["name"] = "A", ["email"] = "y@example.org", ["password"] = "secret1" });
        // This is the first sign-up of the test, so only the sign-in attempts before it can have
        // used up the budget.
        Assert.Equal(HttpStatusCode.TooManyRequests, signUp.Http);
        // The game login has its own budget.
        var ada = new Account("100000000000001", "t", "Ada", "a@example.org");
        // This account was never signed up, so the logins are checked only for not being 429. They
        // still count: two pass the limiter and the third is stopped.
        for (int i = 0; i < 2; i++) Assert.NotEqual(HttpStatusCode.TooManyRequests, (await kit.Login(ada, "d")).Http);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await kit.Login(ada, "d")).Http);
        // Other calls are not limited.
        Assert.Equal(HttpStatusCode.OK, (await kit.Post("return_datetime", null, ("timezone", "Europe/Dublin"))).Http);
    }

    /// <summary>"everywhere" signs out every install of the account, and only that account.</summary>
    [Theory, MemberData(nameof(ServerKit.Stores), MemberType = typeof(ServerKit))]
    public async Task SigningOutEverywhereEndsEverySessionOfTheAccountAndNoOther(string store)
    {
        await using var kit = await ServerKit.StartAsync(store);
        var ada = await kit.SignUp("Ada");
        var adaId = await kit.LoginUserId(ada, "dev-1");
        var bob = await kit.SignUp("Bob");
        var bobId = await kit.LoginUserId(bob, "dev-b");
        // A second sign-in stands for another install of the same account, with a token of its
        // own.
        var signIn = await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = "secret-pass" });
        var second = signIn.Root.GetProperty("access_token").GetString();
        Assert.True((await kit.Page(ada with { Token = second }, adaId, false, 0)).Ok); // remembered as a pass

        // The request carries the first token only, so the second can end only through the
        // account. Without the "everywhere" field, as in the first test, other tokens live on.
        Assert.True((await kit.PostTo("/id/signout", ada.Token, new Dictionary<string, string> { ["everywhere"] = "1" })).Ok);
        foreach (var t in new[] { ada.Token, second })
        {
            // The second token was accepted for this same page a moment ago, so a remembered pass
            // has to be dropped at sign-out for this to answer 401.
            var page = await kit.Page(ada with { Token = t }, adaId, false, 0);
            Assert.Equal((HttpStatusCode.Unauthorized, "ended"), (page.Http, page.Root.GetProperty("session").GetString()));
        }
        // Bob's session was opened before the sign-out, so this shows that the sweep stays within
        // one account.
        Assert.True((await kit.Page(bob, bobId, false, 0)).Ok);
    }
}
