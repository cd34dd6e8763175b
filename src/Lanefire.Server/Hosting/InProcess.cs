using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;

namespace Lanefire.Server.Hosting;

/// <summary>
/// The server the host runs (Kestrel), with the application it was started with kept aside, so a caller
/// in the same process can have a request answered by that very application: the same middleware, rate
/// limits, routes and token checks as a request from the socket, without the socket. Kestrel still
/// listens as before; nothing else changes for the callers that use it.
/// </summary>
internal sealed class InProcessServer : IServer
{
    readonly IServer inner;
    Func<IFeatureCollection, Task> application;
    // Requests in-process are no connections of Kestrel's, so its stop does not wait for them: counted
    // here, so a stop lets them finish before the store closes, and refuses any that come after.
    int inFlight, stopping;

    /// <summary>Paths asked for in-process, at once and not awaited, as the inner server starts binding its socket.</summary>
    readonly string[] warmUpPaths;

    public InProcessServer(IServer inner, string[] warmUpPaths = null)
    {
        this.inner = inner;
        this.warmUpPaths = warmUpPaths ?? Array.Empty<string>();
    }

    public IFeatureCollection Features => inner.Features;

    /// <summary>Puts this in front of the server the services already name (call once the server is chosen).</summary>
    public static void Wrap(IServiceCollection services, string[] warmUpPaths = null)
    {
        var d = services.Last(s => s.ServiceType == typeof(IServer));
        services.Remove(d);
        Func<IServiceProvider, IServer> made;
        if (d.ImplementationType is { } type)
        {
            services.AddSingleton(type); // made as before, now under its own type
            made = sp => (IServer)sp.GetRequiredService(type);
        }
        else if (d.ImplementationFactory is { } factory) made = sp => (IServer)factory(sp);
        else made = _ => (IServer)d.ImplementationInstance;
        services.AddSingleton<IServer>(sp => new InProcessServer(made(sp), warmUpPaths));
    }

    public Task StartAsync<TContext>(IHttpApplication<TContext> app, CancellationToken ct) where TContext : notnull
    {
        Volatile.Write(ref application, async features =>
        {
            Interlocked.Increment(ref inFlight);
            try
            {
                if (Volatile.Read(ref stopping) != 0) throw new HttpRequestException("the server is stopping");
                var context = app.CreateContext(features);
                Exception failure = null;
                try { await app.ProcessRequestAsync(context).ConfigureAwait(false); }
                catch (Exception e) { failure = e; throw; }
                finally { app.DisposeContext(context, failure); }
            }
            finally { Interlocked.Decrement(ref inFlight); }
        });
        foreach (var path in warmUpPaths) _ = Task.Run(() => WarmUpAsync(path), CancellationToken.None);
        return inner.StartAsync(app, ct);
    }

    // The first request through the pipeline builds the route table and opens the store's first
    // connection; begun while the socket is bound, that is under way before the first caller comes.
    async Task WarmUpAsync(string path)
    {
        try
        {
            using var invoker = new HttpMessageInvoker(new InProcessHandler(this, new Uri("http://127.0.0.1/"), 0));
            using var reply = await invoker.SendAsync(new HttpRequestMessage(HttpMethod.Get, path), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception) { /* only ever a head start: what it met, the real calls meet again and say */ }
    }

    public async Task StopAsync(CancellationToken ct)
    {
        Interlocked.Exchange(ref stopping, 1);
        Volatile.Write(ref application, null);
        // As Kestrel lets its requests finish: within the host's shutdown timeout.
        try { while (Volatile.Read(ref inFlight) > 0) await Task.Delay(5, ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await inner.StopAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Requests being answered in-process now.</summary>
    internal int InFlight => Volatile.Read(ref inFlight);

    public void Dispose() => inner.Dispose();

    /// <summary>The application while the server runs; null before it starts and once it stops.</summary>
    internal Func<IFeatureCollection, Task> Application => Volatile.Read(ref application);
}

/// <summary>
/// An HTTP handler that gives each request to the running server's application in this process and
/// hands back its reply whole. The caller is seen as 127.0.0.1, as over the loopback socket, and the
/// socket's body limit holds: a body past it is refused as Kestrel refuses it.
/// </summary>
internal sealed class InProcessHandler : HttpMessageHandler
{
    readonly InProcessServer server;
    readonly Uri baseAddress;
    readonly long maxBodyBytes;

    public InProcessHandler(InProcessServer server, Uri baseAddress, long maxBodyBytes)
    {
        this.server = server;
        this.baseAddress = baseAddress;
        this.maxBodyBytes = maxBodyBytes;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var application = server.Application ?? throw new HttpRequestException("the server is not running");
        var uri = request.RequestUri is { IsAbsoluteUri: true } u ? u : new Uri(baseAddress, request.RequestUri?.ToString() ?? "/");
        byte[] body = request.Content == null ? Array.Empty<byte>() : await request.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);

        var exchange = new Exchange(body, maxBodyBytes, ct);
        var req = exchange.Request;
        req.Protocol = "HTTP/1.1";
        req.Method = request.Method.Method;
        req.Scheme = uri.Scheme;
        req.PathBase = "";
        req.Path = PathString.FromUriComponent(uri).Value ?? "/";
        req.RawTarget = uri.PathAndQuery;
        req.QueryString = uri.Query;
        req.Headers.Host = uri.Authority;
        foreach (var h in request.Headers)
            if (!h.Key.Equals("Host", StringComparison.OrdinalIgnoreCase)) req.Headers.Append(h.Key, h.Value.ToArray());
        if (request.Content != null)
            foreach (var h in request.Content.Headers) req.Headers.Append(h.Key, h.Value.ToArray());
        if (request.Content != null) req.Headers.ContentLength = body.Length;

        var features = new FeatureCollection();
        features.Set<IHttpRequestFeature>(req);
        features.Set<IHttpResponseFeature>(exchange);
        features.Set<IHttpResponseBodyFeature>(exchange);
        features.Set<IHttpRequestBodyDetectionFeature>(exchange);
        features.Set<IHttpMaxRequestBodySizeFeature>(exchange);
        features.Set<IHttpRequestLifetimeFeature>(exchange);
        features.Set<IHttpConnectionFeature>(new HttpConnectionFeature
        {
            ConnectionId = "in-process",
            RemoteIpAddress = IPAddress.Loopback,
            RemotePort = 0,
            LocalIpAddress = IPAddress.Loopback,
            LocalPort = uri.Port,
        });

        // The caller's deadline holds as it does on the socket: a reply that stalls past it is given up
        // on (the application sees the request aborted), not waited for.
        try { await application(features).WaitAsync(ct).ConfigureAwait(false); }
        catch (Exception) when (!exchange.HasStarted && !ct.IsCancellationRequested)
        {
            // What Kestrel answers when the application throws before its reply began.
            exchange.StatusCode = exchange.BodyTooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status500InternalServerError;
            exchange.Headers.Clear();
            exchange.ClearBody();
        }
        await exchange.FinishAsync().ConfigureAwait(false);
        return exchange.Reply(request);
    }

    /// <summary>One request and its reply, as the application sees them.</summary>
    sealed class Exchange : IHttpResponseFeature, IHttpResponseBodyFeature, IHttpRequestBodyDetectionFeature,
        IHttpMaxRequestBodySizeFeature, IHttpRequestLifetimeFeature
    {
        readonly List<(Func<object, Task> Callback, object State)> starting = new(), completed = new();
        readonly MemoryStream replyBody = new();
        readonly StartingStream stream;
        readonly byte[] requestBody;
        System.IO.Pipelines.PipeWriter writer;
        bool finished;

        public HttpRequestFeature Request { get; } = new();

        public Exchange(byte[] requestBody, long maxBodyBytes, CancellationToken aborted)
        {
            this.requestBody = requestBody;
            MaxRequestBodySize = maxBodyBytes;
            RequestAborted = aborted;
            stream = new StartingStream(this);
            Request.Body = new LimitedBody(this);
        }

        // ---- the reply ----
        public int StatusCode { get; set; } = 200;
        public string ReasonPhrase { get; set; }
        public IHeaderDictionary Headers { get; set; } = new HeaderDictionary();
        public Stream Body { get => stream; set => throw new NotSupportedException("the reply body is the exchange's own"); }
        public bool HasStarted { get; private set; }
        public void OnStarting(Func<object, Task> callback, object state)
        {
            if (HasStarted) throw new InvalidOperationException("the reply has already started");
            starting.Add((callback, state));
        }
        public void OnCompleted(Func<object, Task> callback, object state) => completed.Add((callback, state));

        public Stream Stream => stream;
        public System.IO.Pipelines.PipeWriter Writer => writer ??= System.IO.Pipelines.PipeWriter.Create(stream, new System.IO.Pipelines.StreamPipeWriterOptions(leaveOpen: true));
        public void DisableBuffering() { }
        public Task StartAsync(CancellationToken cancellationToken = default) => StartReplyAsync();
        public Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default) =>
            SendFileFallback.SendFileAsync(stream, path, offset, count, cancellationToken);
        public async Task CompleteAsync()
        {
            await StartReplyAsync().ConfigureAwait(false);
            if (writer != null) await writer.FlushAsync().ConfigureAwait(false);
        }

        async Task StartReplyAsync()
        {
            if (HasStarted) return;
            // Last added runs first, as in Kestrel.
            for (int i = starting.Count - 1; i >= 0; i--) await starting[i].Callback(starting[i].State).ConfigureAwait(false);
            HasStarted = true;
        }

        public void ClearBody() => replyBody.SetLength(0);

        public async Task FinishAsync()
        {
            if (finished) return;
            finished = true;
            await CompleteAsync().ConfigureAwait(false);
            for (int i = completed.Count - 1; i >= 0; i--)
            {
                try { await completed[i].Callback(completed[i].State).ConfigureAwait(false); }
                catch (Exception) { /* as on the socket: the reply is out, a failed after-reply step does not change it */ }
            }
        }

        public HttpResponseMessage Reply(HttpRequestMessage request)
        {
            var reply = new HttpResponseMessage((HttpStatusCode)StatusCode) { RequestMessage = request, Version = HttpVersion.Version11 };
            if (!string.IsNullOrEmpty(ReasonPhrase)) reply.ReasonPhrase = ReasonPhrase;
            var content = new ByteArrayContent(replyBody.ToArray());
            foreach (var h in Headers)
            {
                if (h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue; // the body's own length
                if (!reply.Headers.TryAddWithoutValidation(h.Key, (IEnumerable<string>)h.Value))
                    content.Headers.TryAddWithoutValidation(h.Key, (IEnumerable<string>)h.Value);
            }
            content.Headers.ContentLength = replyBody.Length;
            reply.Content = content;
            return reply;
        }

        // ---- the request ----
        public bool CanHaveBody => requestBody.Length > 0;
        public bool IsReadOnly => bodyRead;
        long maxRequestBodySize;
        public long? MaxRequestBodySize
        {
            get => maxRequestBodySize;
            set
            {
                if (bodyRead) throw new InvalidOperationException("the request body is already being read");
                maxRequestBodySize = value ?? long.MaxValue;
            }
        }
        bool bodyRead;
        public bool BodyTooLarge { get; private set; }
        public CancellationToken RequestAborted { get; set; }
        public void Abort() { }

        /// <summary>The posted body, refused at the first read when it is past the limit in force then.</summary>
        sealed class LimitedBody : Stream
        {
            readonly Exchange x;
            int position;
            public LimitedBody(Exchange x) => this.x = x;
            public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
            public override int Read(Span<byte> buffer)
            {
                if (!x.bodyRead)
                {
                    x.bodyRead = true;
                    if (x.requestBody.Length > x.maxRequestBodySize)
                    {
                        x.BodyTooLarge = true;
                        throw new BadHttpRequestException("Request body too large", StatusCodes.Status413PayloadTooLarge);
                    }
                }
                int n = Math.Min(buffer.Length, x.requestBody.Length - position);
                x.requestBody.AsSpan(position, n).CopyTo(buffer);
                position += n;
                return n;
            }
            public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => new(Read(buffer.Span));
            public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) => Task.FromResult(Read(buffer, offset, count));
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => x.requestBody.Length;
            public override long Position { get => position; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }

        /// <summary>The reply body: the first write starts the reply (its headers are final from then on).</summary>
        sealed class StartingStream : Stream
        {
            readonly Exchange x;
            public StartingStream(Exchange x) => this.x = x;
            public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
            public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
            {
                await x.StartReplyAsync().ConfigureAwait(false);
                x.replyBody.Write(buffer.Span);
            }
            public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
                WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();
            public override Task FlushAsync(CancellationToken ct) => x.StartReplyAsync();
            public override void Flush() => x.StartReplyAsync().GetAwaiter().GetResult();
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => x.replyBody.Length;
            public override long Position { get => x.replyBody.Length; set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }
}
