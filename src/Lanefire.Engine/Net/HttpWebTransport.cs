using System.Net.Http.Headers;

namespace Lanefire.Engine;

/// <summary>
/// Web requests over one shared <see cref="HttpClient"/>. Paths that are not absolute are resolved
/// against a base address that may not be known yet (an embedded server still starting): such
/// requests wait for it instead of failing. Replies are capped in size, and pictures are decoded off
/// the main thread.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    public const int MaxReplyBytes = 8 * 1024 * 1024;
    // Made by the first call, on a worker: making the client loads the HTTP stack, some 15 ms that
    // would otherwise come out of the game's launch, before its first frame.
    private readonly Lazy<HttpClient> client;
    private readonly Func<Task<Uri>> baseAddress;
    private readonly TimeSpan timeout;
    private int inFlight;
    private readonly object idleLock = new();

    /// <param name="baseAddress">Gives the address relative paths go to; awaited once per request.</param>
    public HttpWebTransport(Func<Task<Uri>> baseAddress, TimeSpan? timeout = null, HttpMessageHandler handler = null)
    {
        this.baseAddress = baseAddress;
        this.timeout = timeout ?? TimeSpan.FromSeconds(30);
        client = new Lazy<HttpClient>(() =>
        {
            var c = handler == null ? new HttpClient() : new HttpClient(handler);
            // The client's own timeout ends at the headers; ours also covers the body, so a server that
            // sends headers and then stalls cannot hold a call (and a headless frame) for ever.
            c.Timeout = Timeout.InfiniteTimeSpan;
            return c;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public int InFlight => Volatile.Read(ref inFlight);

    public void Send(WebCall request)
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => RunAsync(request));
    }

    private async Task RunAsync(WebCall r)
    {
        try
        {
            // Made (at the first call) before the wait for the address: a built-in server still
            // starting and the HTTP stack loading then overlap instead of following each other.
            var http = client.Value;
            var uri = await ResolveAsync(r.Url).ConfigureAwait(false);
            // The time starts once the address is known: waiting for a server still starting is not the call's.
            using var deadline = new CancellationTokenSource(timeout);
            using var msg = new HttpRequestMessage(r.Method == "GET" ? HttpMethod.Get : HttpMethod.Post, uri);
            foreach (var h in r.Headers)
            {
                if (h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                {
                    var space = h.Value.IndexOf(' ');
                    msg.Headers.Authorization = space > 0
                        ? new AuthenticationHeaderValue(h.Value[..space], h.Value[(space + 1)..])
                        : new AuthenticationHeaderValue(h.Value);
                }
                else msg.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            if (r.Method != "GET") msg.Content = BuildContent(r);

            using var reply = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var (body, tooLarge) = await ReadCappedAsync(reply.Content, deadline.Token).ConfigureAwait(false);
            string mediaType = reply.Content.Headers.ContentType?.MediaType;
            string error = tooLarge ? "reply too large"
                : reply.IsSuccessStatusCode ? null
                : $"HTTP/1.1 {(int)reply.StatusCode} {reply.ReasonPhrase}";
            PixelImage picture = null;
            if (r.WantTexture && error == null) PngCodec.TryDecode(body, out picture);
            r.Complete((long)reply.StatusCode, body, mediaType, error, picture);
        }
        catch (OperationCanceledException)
        {
            r.Complete(0, null, null, "Request timeout");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UriFormatException or InvalidOperationException)
        {
            r.Complete(0, null, null, ex.InnerException?.Message ?? ex.Message);
        }
        catch (Exception ex)
        {
            r.Complete(0, null, null, ex.Message);
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
            lock (idleLock) Monitor.PulseAll(idleLock);
        }
    }

    private async Task<Uri> ResolveAsync(string url)
    {
        if (WebCall.IsWebAddress(url, out var abs)) return abs;
        if (baseAddress == null) throw new InvalidOperationException("no server address");
        var root = await baseAddress().ConfigureAwait(false);
        if (root == null) throw new InvalidOperationException("no server address");
        return new Uri(root, url);
    }

    private static HttpContent BuildContent(WebCall r)
    {
        if (!r.Multipart) return new FormUrlEncodedContent(r.Fields);
        var form = new MultipartFormDataContent();
        void AddFiles(int index)
        {
            foreach (var f in r.Files)
            {
                if (f.Before != index) continue;
                var part = new ByteArrayContent(f.Bytes ?? Array.Empty<byte>());
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.ContentType ?? "application/octet-stream");
                form.Add(part, f.FieldName, f.FileName);
            }
        }
        for (int i = 0; i < r.Fields.Count; i++)
        {
            AddFiles(i);
            form.Add(new StringContent(r.Fields[i].Value), r.Fields[i].Key);
        }
        foreach (int index in r.Files.Select(f => f.Before).Where(i => i >= r.Fields.Count).Distinct()) AddFiles(index);
        return form;
    }

    private static async Task<(byte[] body, bool tooLarge)> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long len && len > MaxReplyBytes) return (Array.Empty<byte>(), true);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxReplyBytes) return (Array.Empty<byte>(), true);
            buffer.Write(chunk, 0, read);
        }
        return (buffer.ToArray(), false);
    }

    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (idleLock)
        {
            while (InFlight > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(idleLock, left);
            }
        }
        return true;
    }

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
    }
}
