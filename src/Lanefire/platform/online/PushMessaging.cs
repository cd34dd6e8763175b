using System.Collections;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text.Json;
using Lanefire.Engine;

namespace Lanefire.Platform.Online;

public enum DependencyStatus { Available, UnavailableOther }

public sealed class PushNotification
{
    public string Title { get; init; }
    public string Body { get; init; }
}

/// <summary>One message as the service delivers it: an optional notification, the sender and a data dictionary.</summary>
public sealed class PushMessage
{
    public PushNotification Notification { get; init; }
    public string From { get; init; } = "";
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();

    /// <summary>Reads the "data" text of a stream event; false when it is not a message.</summary>
    public static bool TryParse(string json, out PushMessage message)
    {
        message = null;
        if (!JsonPositions.TryParse(json, out var doc)) return false;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            PushNotification note = null;
            if (root.TryGetProperty("notification", out var n) && n.ValueKind == JsonValueKind.Object)
                note = new PushNotification { Title = JsonPositions.TextOf(n, "title") ?? "", Body = JsonPositions.TextOf(n, "body") ?? "" };
            var data = new Dictionary<string, string>();
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                foreach (var p in d.EnumerateObject()) data[p.Name] = JsonPositions.TextOf(p.Value) ?? "";
            var from = root.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : "";
            message = new PushMessage { Notification = note, From = from, Data = data };
            return true;
        }
    }
}

/// <summary>
/// Push messages from the game's server, in the shape of a cloud-messaging service: a dependency
/// check, token and message events, and topic subscriptions. A device registers once and keeps
/// its token and push secret in its own file in the data folder (readable by the user only), so
/// every launch gets the same token and the token event fires each launch. Messages arrive on one
/// long-lived server-sent-events connection, reopened with a growing pause when it drops; they are
/// raised on the main thread, never on the network's.
/// </summary>
public static class PushMessaging
{
    public const string RegistrationFileName = "push.json";

    public static event Action<object, string> TokenReceived
    {
        add { tokenHandlers += value; EnsureRegistered(); }
        remove => tokenHandlers -= value;
    }
    public static event Action<object, PushMessage> MessageReceived;

    private static Action<object, string> tokenHandlers;
    private static string registrationPath;
    private static string token, secret;
    private static bool registering, registered, reregistered, enabled;
    private static readonly List<string> pendingTopics = new();
    /// <summary>The topics asked for this boot: a server that forgot the device forgot them too.</summary>
    private static readonly List<string> topics = new();
    /// <summary>The pause before the stream's next connection, kept across a registration made again, so a server that keeps refusing is not asked in a tight loop.</summary>
    private static TimeSpan streamPause = TimeSpan.FromSeconds(1);
    private static Func<Task<Uri>> baseAddress;
    private static CancellationTokenSource streamStop;
    private static HttpClient streamClient;
    private static Func<HttpMessageHandler> streamHandler;
    /// <summary>Messages raised this boot (the summary reports them).</summary>
    public static int MessagesReceived { get; private set; }
    /// <summary>Whether this boot has a network to push over at all.</summary>
    public static bool Enabled => enabled;
    /// <summary>Whether the event stream is connected now.</summary>
    public static volatile bool StreamConnected;

    /// <summary>
    /// A new boot: forget the last one's handlers and stream. <paramref name="server"/> gives the server's
    /// address (null: no network, the stream is never opened); <paramref name="dataDir"/> null keeps the registration in memory.
    /// </summary>
    public static void Configure(string dataDir, Func<Task<Uri>> server, bool online, Func<HttpMessageHandler> handler = null)
    {
        Stop();
        streamHandler = handler;
        tokenHandlers = null;
        MessageReceived = null;
        registering = registered = reregistered = false;
        SilentReconnects = 0;
        token = secret = null;
        pendingTopics.Clear();
        topics.Clear();
        streamPause = TimeSpan.FromSeconds(1);
        MessagesReceived = 0;
        enabled = online;
        baseAddress = server;
        registrationPath = dataDir == null ? null : Path.Combine(dataDir, RegistrationFileName);
        if (registrationPath != null) ReadRegistration();
    }

    public static void Stop()
    {
        streamStop?.Cancel();
        streamStop = null;
        streamClient?.Dispose();
        streamClient = null;
        StreamConnected = false;
    }

    // ---- dependency check ----

    /// <summary>The dependency check: whether the push service answers. Yield the call, then read <see cref="StatusOf"/>.</summary>
    public static WebCall CheckDependencies()
    {
        var call = WebCall.Get("/push/health");
        if (enabled) World.Current.Web.Send(call);
        else call.Complete(0, null, null, NoNetworkTransport.ErrorText);
        return call;
    }

    /// <summary>The repair: the service may have been starting; ask once more.</summary>
    public static WebCall FixDependencies() => CheckDependencies();

    public static DependencyStatus StatusOf(WebCall healthCheck)
    {
        if (healthCheck.error != null || !JsonPositions.TryParse(healthCheck.text, out var doc)) return DependencyStatus.UnavailableOther;
        using (doc)
            return doc.RootElement.ValueKind == JsonValueKind.Object && JsonPositions.TextOf(doc.RootElement, "status") == "1"
                ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
    }

    // ---- topics ----

    /// <summary>Asks for a topic's messages; before registration ends it waits for the token.</summary>
    public static void Subscribe(string topic)
    {
        if (!topics.Contains(topic)) topics.Add(topic);
        if (!registered) { pendingTopics.Add(topic); EnsureRegistered(); return; }
        PlatformRunner.Run(SubscribeRoutine(topic));
    }

    private static IEnumerator SubscribeRoutine(string topic)
    {
        var call = WebCall.Post("/push/subscribe").AddField("token", token).AddField("topic", topic);
        call.Headers["Authorization"] = "Bearer " + secret;
        World.Current.Web.Send(call);
        yield return call;
        if (call.responseCode == 401 && registered && !reregistered)
        {
            // The server no longer knows this device (its data was reset): register afresh, once.
            reregistered = true;
            RegisterAgain();
            yield break;
        }
        if (!registered) { if (!pendingTopics.Contains(topic)) pendingTopics.Add(topic); yield break; }
        bool ok = call.error == null && JsonPositions.TryParse(call.text, out var doc) && Ok(doc);
        Log.Write(ok ? $"push: subscribed to {topic}" : $"push: subscribing to {topic} failed: {call.error ?? "refused"}");
    }

    private static bool Ok(JsonDocument doc)
    {
        using (doc) return doc.RootElement.ValueKind == JsonValueKind.Object && JsonPositions.TextOf(doc.RootElement, "status") == "1";
    }

    // ---- registration ----

    /// <summary>The server no longer knows this device (its data was reset): a new registration, every topic again, then the stream.</summary>
    private static void RegisterAgain()
    {
        Log.Write("push: the server has forgotten this device; registering again");
        Stop();
        token = secret = null;
        registered = registering = false;
        if (registrationPath != null) PrivateFile.Delete(registrationPath);
        foreach (var t in topics) if (!pendingTopics.Contains(t)) pendingTopics.Add(t);
        EnsureRegistered();
    }

    private static void EnsureRegistered()
    {
        if (registering || !enabled) return;
        registering = true;
        PlatformRunner.Run(RegisterRoutine());
    }

    /// <summary>Longest pause between two registration attempts or two stream connections, in seconds.</summary>
    public const float MostRetryPause = 60;

    /// <summary>
    /// Registers (or announces the saved token). A server that cannot be reached is asked again with a
    /// growing pause, as the stream is reopened, for as long as the game runs: a server that was away
    /// at launch leaves push working once it is back.
    /// </summary>
    private static IEnumerator RegisterRoutine()
    {
        float pause = 1;
        bool saved = token != null;
        while (token == null)
        {
            var call = WebCall.Post("/push/register");
            World.Current.Web.Send(call);
            yield return call;
            if (ReadRegistrationReply(call))
            {
                if (registrationPath != null) PrivateFile.Write(registrationPath, RegistrationText());
                break;
            }
            Log.Write("push: registration failed: " + (call.error ?? "the reply could not be read") + "; trying again in "
                      + pause.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            yield return new WaitForSecondsRealtime(pause);
            pause = Math.Min(MostRetryPause, pause * 2);
            if (!enabled) { registering = false; yield break; }
        }
        if (saved) yield return null; // the saved token is announced a frame later, as a fresh one would be

        registered = true;
        tokenHandlers?.Invoke(null, token);
        foreach (var topic in pendingTopics) PlatformRunner.Run(SubscribeRoutine(topic));
        pendingTopics.Clear();
        StartStream();
    }

    private static bool ReadRegistrationReply(WebCall call)
    {
        if (call.error != null || !JsonPositions.TryParse(call.text, out var doc)) return false;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || JsonPositions.TextOf(root, "status") != "1") return false;
            var t = JsonPositions.TextOf(root, "token");
            var s = JsonPositions.TextOf(root, "secret");
            if (string.IsNullOrEmpty(t) || string.IsNullOrEmpty(s)) return false;
            token = t;
            secret = s;
            return true;
        }
    }

    private static string RegistrationText() => JsonSerializer.Serialize(new Dictionary<string, string> { ["token"] = token, ["secret"] = secret }, PlatformJson.Default.DictionaryStringString);

    private static void ReadRegistration()
    {
        var text = PrivateFile.Read(registrationPath);
        if (text == null || !JsonPositions.TryParse(text, out var doc)) return;
        using (doc)
        {
            var t = JsonPositions.TextOf(doc.RootElement, "token");
            var s = JsonPositions.TextOf(doc.RootElement, "secret");
            if (!string.IsNullOrEmpty(t) && !string.IsNullOrEmpty(s)) { token = t; secret = s; }
            else Log.Write("push: the saved registration is unreadable; registering again");
        }
    }

    // ---- the message stream ----

    private static void StartStream()
    {
        if (baseAddress == null || streamStop != null) return;
        streamStop = new CancellationTokenSource();
        streamClient = streamHandler == null ? new HttpClient() : new HttpClient(streamHandler());
        streamClient.Timeout = Timeout.InfiniteTimeSpan;
        var main = World.Current.MainThread;
        var pause = streamPause;
        _ = Task.Run(() => StreamLoop(streamClient, token, secret, pause, main, streamStop.Token));
    }

    /// <summary>
    /// The server writes a keep-alive comment this often; a stream that has read nothing at all for
    /// <see cref="SilentPeriods"/> of them was cut without a word (no FIN) and is opened again.
    /// </summary>
    public static TimeSpan KeepAlivePeriod = TimeSpan.FromSeconds(15);
    public const int SilentPeriods = 3;
    /// <summary>Times the stream was found silent and opened again this boot.</summary>
    public static int SilentReconnects;

    private static async Task StreamLoop(HttpClient http, string deviceToken, string pushSecret, TimeSpan pause, MainThreadQueue main, CancellationToken stop)
    {
        string lastEventId = null;
        while (!stop.IsCancellationRequested)
        {
            bool forgotten = false;
            using var silence = CancellationTokenSource.CreateLinkedTokenSource(stop);
            try
            {
                var root = await baseAddress().ConfigureAwait(false);
                if (root != null)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(root, "/push/stream?token=" + Uri.EscapeDataString(deviceToken)));
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", pushSecret);
                    request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                    // What was written to a connection that died without a word is sent again after this id.
                    if (lastEventId != null) request.Headers.TryAddWithoutValidation("Last-Event-ID", lastEventId);
                    var limit = KeepAlivePeriod * SilentPeriods;
                    silence.CancelAfter(limit);
                    using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, silence.Token).ConfigureAwait(false);
                    if (!reply.IsSuccessStatusCode)
                    {
                        var code = (int)reply.StatusCode;
                        main.Post(() => Log.Write($"push: the message stream was refused (HTTP {code})"));
                        // A 401 is a device the server does not know: asking again with it never helps.
                        forgotten = reply.StatusCode == System.Net.HttpStatusCode.Unauthorized;
                    }
                    else
                    {
                        StreamConnected = true;
                        pause = TimeSpan.FromSeconds(1);
                        main.Post(() => streamPause = TimeSpan.FromSeconds(1));
                        await using var raw = await reply.Content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false);
                        // Every read of any bytes (a keep-alive comment too) puts the deadline back.
                        await using var body = new WatchedStream(raw, () => silence.CancelAfter(limit));
                        await foreach (var item in SseParser.Create(body).EnumerateAsync(silence.Token).ConfigureAwait(false))
                        {
                            if (!string.IsNullOrEmpty(item.EventId)) lastEventId = item.EventId;
                            if (item.EventType != "message" || item.Data.Length > 64 * 1024) continue;
                            if (PushMessage.TryParse(item.Data, out var message)) main.Post(() => Raise(message));
                        }
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (OperationCanceledException) when (silence.IsCancellationRequested)
            {
                Interlocked.Increment(ref SilentReconnects);
                var quiet = (KeepAlivePeriod * SilentPeriods).TotalSeconds;
                main.Post(() => Log.Write($"push: nothing heard on the message stream for {quiet:0.#} s; connecting again"));
                pause = TimeSpan.Zero;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
            {
                var why = ex.Message;
                main.Post(() => Log.Write("push: the message stream dropped: " + why));
            }
            StreamConnected = false;
            try { await Task.Delay(pause, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            pause = TimeSpan.FromSeconds(Math.Clamp(pause.TotalSeconds * 2, 1, MostRetryPause));
            if (forgotten)
            {
                var next = pause;
                main.Post(() =>
                {
                    // Unless a refused subscribe has registered again meanwhile.
                    if (token != deviceToken || stop.IsCancellationRequested) return;
                    streamPause = next;
                    RegisterAgain();
                });
                return;
            }
        }
    }

    /// <summary>A read-only stream that reports every read that brought bytes.</summary>
    private sealed class WatchedStream(Stream inner, Action heard) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Heard(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) =>
            Heard(await inner.ReadAsync(buffer, ct).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

        private int Heard(int n)
        {
            if (n > 0) heard();
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    private static void Raise(PushMessage message)
    {
        MessagesReceived++;
        MessageReceived?.Invoke(null, message);
    }
}
