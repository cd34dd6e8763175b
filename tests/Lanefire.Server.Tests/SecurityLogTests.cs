/*
 * Captures what a server logs while a test provokes failed sign-ins, a reached write limit and
 * admin calls with a wrong and a right key. The captured lines are then checked twice: the
 * security category must hold the expected events, and no line of any category may hold a secret.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Lanefire.Server.Tests;

/// <summary>Security events reach the log, and no password, token, key or e-mail goes with them.</summary>
public class SecurityLogTests
{
    sealed class Lines : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, because the server may log from several threads while the test runs.
        /// </summary>
        public readonly ConcurrentQueue<(string Category, LogLevel Level, string Text)> All = new();
        public ILogger CreateLogger(string category) => new Writer(this, category);
        public void Dispose() { }

        sealed class Writer(Lines lines, string category) : ILogger
        {
            public IDisposable BeginScope<T>(T state) where T : notnull => null;
            /// <summary>
            /// Accepts each level, so this provider drops nothing that reaches it.
            /// </summary>
            public bool IsEnabled(LogLevel level) => true;
            /// <summary>
            /// The exception's full text is added to the line, so a secret inside an exception
            /// message is found too.
            /// </summary>
            public void Log<T>(LogLevel level, EventId id, T state, Exception e, Func<T, Exception, string> format) =>
                lines.All.Enqueue((category, level, format(state, e) + (e == null ? "" : " " + e)));
        }
    }

    [Fact]
    public async Task FailedSignInsLimitsAndAdminUseAreLoggedWithoutSecrets()
    {
        var lines = new Lines();
        await using var kit = await ServerKit.StartAsync("sqlite", o =>
        {
            o.LogTo = lines;
            o.SignInFailuresPerAccount = 2;
            o.WritesPerMinute = 1;
        });
        var ada = await kit.SignUp("Ada");
        var id = await kit.LoginUserId(ada, "dev");
        const string Guess = "guess-Zq81-xyz";
        // Two failures are allowed per account, so the third try is over the limit and brings the
        // "too many failures" line.
        for (int i = 0; i < 3; i++)
            await kit.PostTo("/id/signin", null, new Dictionary<string, string> { ["email"] = ada.Email, ["password"] = Guess });
        await kit.Upload(ada, id, "dev");
        // With one write a minute, the upload before this has used up the allowance.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await kit.Upload(ada, id, "dev")).Http);
        var wrongKey = new HttpRequestMessage(HttpMethod.Post, "/admin/seed") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["count"] = "1" }) };
        wrongKey.Headers.Add("X-Admin-Key", "not-the-key-at-all");
        await kit.Send(wrongKey);
        var rightKey = new HttpRequestMessage(HttpMethod.Post, "/admin/seed") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["count"] = "1" }) };
        rightKey.Headers.Add("X-Admin-Key", "test-admin-key");
        Assert.True((await kit.Send(rightKey)).Ok);

        var security = lines.All.Where(l => l.Category == "Lanefire.Security").Select(l => l.Text).ToList();
        Assert.Contains(security, t => t.StartsWith("Failed sign-in at " + ada.Id + " from 127.0.0.1", StringComparison.Ordinal));
        Assert.Contains(security, t => t.StartsWith("Refused sign-in at e-mail ", StringComparison.Ordinal) && t.Contains("too many failures"));
        Assert.Contains(security, t => t.StartsWith("Limit update_user_data reached by " + id, StringComparison.Ordinal));
        Assert.Contains(security, t => t == "Admin seed refused from 127.0.0.1: wrong key");
        Assert.Contains(security, t => t == "Admin seed from 127.0.0.1");
        // Searches the lines of every category, including the sign-up's password and token. The
        // account id is not on the list, as the expected lines name it.
        foreach (var (_, _, text) in lines.All)
            foreach (var secret in new[] { Guess, "secret-pass", ada.Token, "test-admin-key", "not-the-key-at-all", ada.Email })
                Assert.DoesNotContain(secret, text);
    }
}
