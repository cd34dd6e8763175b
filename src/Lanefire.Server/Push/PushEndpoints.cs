using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Lanefire.Server.Data;
using Lanefire.Server.Http;
using Lanefire.Server.Identity;

namespace Lanefire.Server.Push;

/// <summary>
/// Push messages for the desktop: a device registers for a token and a secret, subscribes to topics, and
/// holds a server-sent-events stream open; an operator sends to a topic with the admin key. Messages go to
/// the streams open at that moment and are not kept for devices that are away.
/// </summary>
internal sealed class PushHub
{
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    readonly ConcurrentDictionary<string, ConcurrentDictionary<Channel<string>, byte>> streams = new();

    int open;

    /// <summary>Streams held open right now (a figure for the operator).</summary>
    public int OpenStreams => Volatile.Read(ref open);

    public Channel<string> Open(string token)
    {
        var ch = Channel.CreateBounded<string>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });
        if (streams.GetOrAdd(token, _ => new()).TryAdd(ch, 0)) Interlocked.Increment(ref open);
        return ch;
    }

    public void Close(string token, Channel<string> ch)
    {
        if (streams.TryGetValue(token, out var set) && set.TryRemove(ch, out _)) Interlocked.Decrement(ref open);
    }

    public int Deliver(IEnumerable<string> tokens, string message)
    {
        int n = 0;
        foreach (var t in tokens)
            if (streams.TryGetValue(t, out var set))
                foreach (var ch in set.Keys)
                    if (ch.Writer.TryWrite(message)) n++;
        return n;
    }
}

/// <summary>Nothing written yet: the stream answers for itself.</summary>
internal sealed class NoReply : IResult
{
    public static readonly NoReply Instance = new();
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
            var (ok, _) = await Hosting.Health.DatabaseAnswersAsync(s, h.RequestAborted);
            return Reply.Raw(w => w.WriteString("status", ok ? "1" : "0"), ok ? 200 : 503);
        })).DisableRateLimiting();
        app.MapPost("/push/register", (HttpContext h) => Endpoints.Guarded(h, () => Register(h, s))).RequireRateLimiting(RateLimitPolicy);
        app.MapPost("/push/subscribe", (HttpContext h) => Endpoints.Guarded(h, () => Subscribe(h, s)));
        app.MapGet("/push/stream", (HttpContext h) => Stream(h, s, hub));
        app.MapPost("/push/admin/send", (HttpContext h) => Endpoints.Guarded(h, () => AdminSend(h, s, hub)));
    }

    static async Task<IResult> Register(HttpContext h, ServerContext s)
    {
        // 30 random bytes read as 40 characters of base64url.
        var token = Secrets.Base64Url(RandomNumberGenerator.GetBytes(30));
        var secret = Secrets.NewToken();
        await using (var c = await s.Db.OpenAsync(h.RequestAborted))
        await using (var tx = await s.Db.BeginWriteAsync(c, h.RequestAborted))
        {
            await Sql.ExecAsync(c, tx, "INSERT INTO push_devices (token, secret_hash, created) VALUES (@t, @h, @c)", h.RequestAborted,
                ("t", token), ("h", Secrets.Hash(secret)), ("c", s.NowMs));
            await tx.CommitAsync(h.RequestAborted);
        }
        return Reply.Ok(w =>
        {
            w.WriteString("token", token);
            w.WriteString("secret", secret);
        });
    }

    /// <summary>True when the bearer secret is the one issued with this device token.</summary>
    static async Task<bool> IsDevice(HttpContext h, ServerContext s, string token)
    {
        var secret = Secrets.BearerToken(h);
        if (secret == null || string.IsNullOrEmpty(token) || token.Length > 64) return false;
        await using var c = await s.Db.OpenAsync(h.RequestAborted);
        await using var cmd = Sql.Command(c, null, "SELECT secret_hash FROM push_devices WHERE token = @t", ("t", token));
        var stored = await cmd.ExecuteScalarAsync(h.RequestAborted) as string;
        return stored != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Secrets.Hash(secret)));
    }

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
        await using var c = await s.Db.OpenAsync(h.RequestAborted);
        await using var tx = await s.Db.BeginWriteAsync(c, h.RequestAborted);
        await Sql.ExecAsync(c, tx, "INSERT INTO push_topics (token, topic) VALUES (@t, @p) ON CONFLICT (topic, token) DO NOTHING", h.RequestAborted,
            ("t", token), ("p", topic));
        await tx.CommitAsync(h.RequestAborted);
        return Reply.Ok(null, "Subscribed");
    }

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
        var ct = h.RequestAborted;
        h.Response.ContentType = "text/event-stream";
        h.Response.Headers.CacheControl = "no-cache";
        h.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()?.DisableBuffering();
        var ch = hub.Open(token);
        try
        {
            await h.Response.WriteAsync(": connected\n\n", ct);
            await h.Response.Body.FlushAsync(ct);
            while (!ct.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                wait.CancelAfter(PushHub.KeepAlive);
                string message = null;
                try
                {
                    if (await ch.Reader.WaitToReadAsync(wait.Token))
                        ch.Reader.TryRead(out message);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                }
                await h.Response.WriteAsync(message == null ? ": keep-alive\n\n" : "event: message\ndata: " + message + "\n\n", ct);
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
            hub.Close(token, ch);
        }
    }

    static async Task<IResult> AdminSend(HttpContext h, ServerContext s, PushHub hub)
    {
        if (!Endpoints.IsAdmin(h, s)) return Reply.Fail("Not found", 404);
        return await SendFromForm(h, s, hub, "admin key from " + h.Connection.RemoteIpAddress);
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
        foreach (var key in form.Keys())
            if (key.StartsWith("data_", StringComparison.Ordinal) && key.Length > 5)
                data.Add((key[5..], form.Text(key, 2000)));
        if (form.Failed) return Reply.Fail(form.Error);

        string message;
        using (var ms = new MemoryStream())
        {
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

        var tokens = new List<string>();
        await using (var c = await s.Db.OpenAsync(h.RequestAborted))
        await using (var cmd = Sql.Command(c, null, "SELECT token FROM push_topics WHERE topic = @p", ("p", topic)))
        await using (var r = await cmd.ExecuteReaderAsync(h.RequestAborted))
            while (await r.ReadAsync(h.RequestAborted))
                tokens.Add(r.Text(0));
        var delivered = hub.Deliver(tokens, message);
        s.Log.LogInformation("Admin {Who}: push to topic {Topic}: {Delivered} of {Subscribers} delivered", who, topic, delivered, tokens.Count);
        return Reply.Ok(w =>
        {
            w.WriteNumber("subscribers", tokens.Count);
            w.WriteNumber("delivered", delivered);
        }, "Sent");
    }
}
