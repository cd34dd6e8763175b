/*
 * Serves push messages over HTTP: a game registers for a token and a secret, follows topics, and
 * holds a server-sent-events stream open, while an operator posts messages to a topic.
 * Registration comes first, since subscribing and streaming both check the bearer secret against
 * the stored hash through IsDevice. A sent message is built once as JSON, its followers are read
 * from PushStore, and PushHub puts it in the channels that Listen drains into open responses. A
 * stream takes a counted place in the hub before it opens a channel, and gives both back when it
 * ends.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lanefire.Server.Http;
using Lanefire.Server.Identity;

namespace Lanefire.Server.Push;

/// <summary>Nothing written yet: the stream answers for itself.</summary>
internal sealed class NoReply : IResult
{
    public static readonly NoReply Instance = new();
    /// <summary>
    /// Leaves the response unstarted, so Listen can still set its headers after the device check
    /// has passed.
    /// </summary>
    public Task ExecuteAsync(HttpContext http) => Task.CompletedTask;
}

internal static class PushEndpoints
{
    public const string RateLimitPolicy = "push-register";

    public static void Map(WebApplication app, ServerContext s, PushHub hub)
    {
        // The push service works while the store answers: registrations and topics live there.
        app.MapGet("/push/health", (HttpContext h) => Endpoints.Guarded(h, async () =>
        {
            // Bound to RequestAborted, so a caller that hangs up also ends the database probe.
            var (ok, _) = await Hosting.Health.DatabaseAnswersAsync(s, h.RequestAborted);
            return Reply.Raw(w => w.WriteString("status", ok ? "1" : "0"), ok ? 200 : 503);
        })).DisableRateLimiting();
        app.MapPost("/push/register", (HttpContext h) => Endpoints.Guarded(h, () => Register(h, s))).RequireRateLimiting(RateLimitPolicy);
        app.MapPost("/push/subscribe", (HttpContext h) => Endpoints.Guarded(h, () => Subscribe(h, s)));
        app.MapGet("/push/stream", (HttpContext h) => Stream(h, s, hub));
        app.MapPost("/push/admin/send", (HttpContext h) => Endpoints.Guarded(h, () => AdminSend(h, s, hub)));
    }

    /// <summary>
    /// Only the hash of the secret is stored, so this reply is the one place the device can learn
    /// it. The row is committed before the reply is written, so a device never holds a token the
    /// store lacks.
    /// </summary>
    static async Task<IResult> Register(HttpContext h, ServerContext s)
    {
        // 30 random bytes read as 40 characters of base64url.
        var token = Secrets.Base64Url(RandomNumberGenerator.GetBytes(30));
        var secret = Secrets.NewToken();
        await PushStore.RegisterAsync(s, token, Secrets.Hash(secret), h.RequestAborted);
        return Reply.Ok(w =>
        {
            w.WriteString("token", token);
            w.WriteString("secret", secret);
        });
    }

    /// <summary>
    /// True when the bearer secret is the one issued with this device token. A device seen for the first
    /// time in a day is marked seen, so the pruning keeps it.
    /// </summary>
    static async Task<bool> IsDevice(HttpContext h, ServerContext s, string token)
    {
        var secret = Secrets.BearerToken(h);
        // An issued token has 40 characters, so anything over 64 is turned away without a database
        // query.
        if (secret == null || string.IsNullOrEmpty(token) || token.Length > 64) return false;
        if (await PushStore.DeviceAsync(s, token, h.RequestAborted) is not { } device) return false;
        var (stored, seen) = device;
        // Hashes are compared in constant time, so the response time does not tell how many
        // leading characters matched.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Secrets.Hash(secret)))) return false;
        var now = s.NowMs;
        // Writing only when the stored time is over a day old spares a database write on most
        // calls: a device seen 23 hours ago is left as it is, one seen 25 hours ago is updated.
        if (now - seen > TimeSpan.FromDays(1).TotalMilliseconds)
            await PushStore.SeenAsync(s, token, now, h.RequestAborted);
        return true;
    }

    /// <summary>
    /// Reads the length without a null test, so callers check form.Failed first. "news.eu-1"
    /// passes; "news/eu" fails on the slash.
    /// </summary>
    static bool IsTopicName(string t)
    {
        if (t.Length is 0 or > 64) return false;
        foreach (var ch in t)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or '~' or '%')) return false;
        return true;
    }

    static async Task<IResult> Subscribe(HttpContext h, ServerContext s)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var token = form.Text("token", 64, nonEmpty: true);
        var topic = form.Text("topic", 64, nonEmpty: true);
        if (form.Failed) return Reply.Fail(form.Error);
        if (!IsTopicName(topic)) return Reply.Fail("Field topic is not a topic name");
        if (!await IsDevice(h, s, token)) return Reply.Fail("Unknown device", 401);
        // Counted by token only after the secret has matched, so a caller who merely knows a token
        // cannot use up that device's allowance.
        if (s.Writes.Check(h, "push/subscribe", token) is { } limited) return limited;
        // The cap counts other topics only. With a cap of 3 and a, b, c followed, asking for c
        // again finds 2 others and succeeds, while d finds 3 and is refused.
        if (!await PushStore.SubscribeAsync(s, token, topic, s.Options.TopicsPerDevice, h.RequestAborted))
        {
            s.Limits.Limited("topics per device", token[..8] + "...", Security.ClientAddress.Of(h));
            return Reply.TooMany($"A device may follow at most {s.Options.TopicsPerDevice} topics", TimeSpan.FromMinutes(1));
        }
        return Reply.Ok(null, "Subscribed");
    }

    /// <summary>
    /// The device check runs inside Guarded, which deals with a refusal; ok carries the outcome out
    /// and stays false if the check throws, so no stream opens then.
    /// </summary>
    static async Task Stream(HttpContext h, ServerContext s, PushHub hub)
    {
        var token = h.Request.Query["token"].ToString();
        bool ok = false;
        await Endpoints.Guarded(h, async () =>
        {
            ok = await IsDevice(h, s, token);
            return ok ? NoReply.Instance : Reply.Fail("Unknown device", 401);
        });
        if (!ok) return;
        var address = Security.ClientAddress.Of(h);
        // Taken before the response starts, so a refusal can still be an ordinary reply, and
        // outside the try, because a refused take counted nothing and must not be given back.
        if (!hub.TryTake(token, address, out var refused))
        {
            s.Limits.Limited(refused, token[..8] + "...", address);
            await Reply.TooMany("Too many push streams open, close one first", TimeSpan.FromSeconds(15)).ExecuteAsync(h);
            return;
        }
        try
        {
            await Listen(h, s, hub, token);
        }
        finally
        {
            hub.GiveBack(token, address);
        }
    }

    static async Task Listen(HttpContext h, ServerContext s, PushHub hub, string token)
    {
        // A stream never ends by itself, so a stopping server ends it at once: otherwise the host waits its
        // whole shutdown timeout for every connected game, refusing calls all the while. Requests in flight
        // are not streams and finish as usual.
        var stopping = h.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(h.RequestAborted, stopping);
        var ct = ends.Token;
        h.Response.ContentType = "text/event-stream";
        h.Response.Headers.CacheControl = "no-cache";
        h.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
        // Opened before the kept messages are read, so one sent in between waits in the channel
        // instead of being lost. The channel holds 256 and drops its oldest when a slow reader
        // falls behind.
        var ch = hub.Open(token);
        // Zero or less falls back to 15 seconds; a zero wait would cancel at once and make the
        // loop write keep-alives without pause.
        var keepAlive = s.Options.PushKeepAlive > TimeSpan.Zero ? s.Options.PushKeepAlive : TimeSpan.FromSeconds(15);
        try
        {
            await h.Response.WriteAsync(": connected\n\n", ct);
            // A device back after a silent cut names the last message it got; what followed is sent again.
            var lastId = h.Request.Headers["Last-Event-ID"].ToString();
            long replayedUpTo = 0;
            // An overlong id is passed as empty, for which the hub returns nothing to replay.
            foreach (var (id, missed) in hub.After(token, lastId.Length <= 64 ? lastId : ""))
            {
                await h.Response.WriteAsync(Event(id, missed), ct);
                // Live messages numbered up to this are skipped below: after replaying up to 7, a
                // queued 7 is dropped and 8 is written. With nothing replayed it stays 0, and
                // numbers start at 1, so none is dropped.
                replayedUpTo = PushHub.NumberOf(id);
            }
            // Where this connection starts, so a device cut before its first message still names a place.
            await h.Response.WriteAsync("id: " + hub.CurrentId + "\nevent: hello\ndata: {}\n\n", ct);
            await h.Response.Body.FlushAsync(ct);
            while (!ct.IsCancellationRequested)
            {
                // A fresh source per turn restarts the keep-alive clock after each message.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                wait.CancelAfter(keepAlive);
                (string Id, string Message) item = default;
                // When the timer fires, item keeps its null message and a keep-alive goes out; a
                // closed connection or a stopping server is not caught here and leaves the loop.
                try
                {
                    if (await ch.Reader.WaitToReadAsync(wait.Token))
                        ch.Reader.TryRead(out item);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                }
                // A message sent while this connection opened is both kept and in the channel: once is enough.
                if (item.Message != null && PushHub.NumberOf(item.Id) <= replayedUpTo) continue;
                await h.Response.WriteAsync(item.Message == null ? ": keep-alive\n\n" : Event(item.Id, item.Message), ct);
                await h.Response.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            // Without this the hub would go on filling the channel and counting it as delivered.
            hub.Close(token, ch);
        }
    }

    /// <summary>
    /// The blank line ends the event. One data line is enough because the JSON writer escapes line
    /// breaks inside strings and does not indent.
    /// </summary>
    static string Event(string id, string message) => "id: " + id + "\nevent: message\ndata: " + message + "\n\n";

    static async Task<IResult> AdminSend(HttpContext h, ServerContext s, PushHub hub)
    {
        if (!Endpoints.IsAdmin(h, s, "push send")) return Reply.Fail("Not found", 404);
        return await SendFromForm(h, s, hub, "admin key from " + Security.ClientAddress.Of(h));
    }

    /// <summary>An operator's message to a topic, from the form of the command line or the console.</summary>
    public static async Task<IResult> SendFromForm(HttpContext h, ServerContext s, PushHub hub, string who)
    {
        var (form, error) = await FormInput.ReadAsync(h);
        if (error != null) return error;
        var topic = form.Text("topic", 64, nonEmpty: true);
        var title = form.OptionalText("title", 200);
        var body = form.OptionalText("body", 2000);
        if (form.Failed) return Reply.Fail(form.Error);
        if (!IsTopicName(topic)) return Reply.Fail("Field topic is not a topic name");
        var data = new List<(string, string)>();
        // The prefix is cut off, so data_level=3 is sent as "level":"3"; a field named just
        // "data_" is passed over.
        foreach (var key in form.Keys())
            if (key.StartsWith("data_", StringComparison.Ordinal) && key.Length > 5)
                data.Add((key[5..], form.Text(key, 2000)));
        // Checked again because the data fields were read after the first check.
        if (form.Failed) return Reply.Fail(form.Error);

        string message;
        using (var ms = new MemoryStream())
        {
            // The writer must be disposed before the stream is read, since disposing flushes its
            // buffered JSON.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("from", "/topics/" + topic);
                if (title != null || body != null)
                {
                    w.WriteStartObject("notification");
                    w.WriteString("title", title ?? "");
                    w.WriteString("body", body ?? "");
                    w.WriteEndObject();
                }
                if (data.Count > 0)
                {
                    w.WriteStartObject("data");
                    foreach (var (k, v) in data) w.WriteString(k, v);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            message = Encoding.UTF8.GetString(ms.ToArray());
        }

        var tokens = await PushStore.FollowersAsync(s, topic, h.RequestAborted);
        // Counts streams queued to, not devices or receipts: with one follower on two streams and
        // another on none, this is 2 of 2.
        var delivered = hub.Deliver(tokens, message);
        s.Log.LogInformation("Admin {Who}: push to topic {Topic}: {Delivered} of {Subscribers} delivered", who, topic, delivered, tokens.Count);
        return Reply.Ok(w =>
        {
            w.WriteNumber("subscribers", tokens.Count);
            w.WriteNumber("delivered", delivered);
        }, "Sent");
    }
}
