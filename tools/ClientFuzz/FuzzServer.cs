/*
 * Answers the client's HTTP requests inside the process and imitates bad network behaviour while
 * the body is read. SendAsync picks a reply from Override or the generator, records it and returns
 * a response whose FuzzContent opens a FuzzStream; the delays, breaks and oversized bodies happen
 * in that stream, after SendAsync has returned. The counters and the sinceMark list let a caller
 * tell which replies a case provoked: it calls TakeSinceMark before the case to empty the list,
 * and again afterwards to collect.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Lanefire.Tools.ClientFuzz;

/// <summary>
/// A server that lives under the client's HttpClient as its message handler: every request gets the
/// next generated reply, delivered the way the reply says (whole, slowly, broken off, oversized). No
/// socket is opened, so nothing leaves the process.
/// </summary>
public sealed class FuzzServer : HttpMessageHandler
{
    private readonly MalformedReplies replies;
    /// <summary>
    /// Guards the choice of reply, served and sinceMark as one step, since requests may overlap.
    /// ByKind and ByEndpoint are updated outside it and are concurrent for that reason.
    /// </summary>
    private readonly object gate = new();
    private int served;
    private readonly List<(string Endpoint, FuzzReply Reply)> sinceMark = new();

    public readonly ConcurrentDictionary<string, int> ByKind = new();
    public readonly ConcurrentDictionary<string, int> ByEndpoint = new();
    /// <summary>When set, answers instead of the generator (the closing check with sound replies).</summary>
    public Func<string, FuzzReply> Override;

    public FuzzServer(MalformedReplies replies) { this.replies = replies; }

    public MalformedReplies Replies => replies;
    /// <summary>
    /// Read without the lock, so a caller can poll it every frame without waiting for a request.
    /// </summary>
    public int Served => Volatile.Read(ref served);

    /// <summary>The replies served since the last call (the ones a case provoked).</summary>
    public List<(string Endpoint, FuzzReply Reply)> TakeSinceMark()
    {
        lock (gate)
        {
            // Copying and clearing under one lock means a reply arriving meanwhile is neither lost
            // nor returned twice. The caller owns the copy.
            var list = sinceMark.ToList();
            sinceMark.Clear();
            return list;
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        // A server reads the whole request before it answers.
        if (request.Content != null) await request.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        string endpoint = MalformedReplies.EndpointOf(request.RequestUri?.AbsolutePath ?? "");
        FuzzReply reply;
        lock (gate)
        {
            // An Override that returns null falls back to the generator. Both run while the lock
            // is held, so sinceMark keeps the order in which replies were chosen.
            reply = Override?.Invoke(endpoint) ?? replies.Next(endpoint);
            served++;
            sinceMark.Add((endpoint, reply));
        }
        ByKind.AddOrUpdate(reply.Kind, 1, (_, n) => n + 1);
        ByEndpoint.AddOrUpdate(endpoint, 1, (_, n) => n + 1);
        var response = new HttpResponseMessage((HttpStatusCode)reply.Status) { RequestMessage = request, Content = new FuzzContent(reply) };
        // A content type that does not parse is left off the response instead of failing the
        // request here.
        if (reply.ContentType != null && MediaTypeHeaderValue.TryParse(reply.ContentType, out var type))
            response.Content.Headers.ContentType = type;
        // This handler does not follow the redirect itself; the response goes back up with its
        // Location.
        if (reply.Status is 301 or 302) response.Headers.Location = new Uri(MalformedReplies.Loopback + "/elsewhere");
        return response;
    }

    /// <summary>The body as a stream that behaves like the network the reply asks for.</summary>
    private sealed class FuzzContent : HttpContent
    {
        private readonly FuzzReply reply;
        public FuzzContent(FuzzReply reply) { this.reply = reply; }

        /// <summary>
        /// Hands out the live stream, because the base class would buffer the whole body first and
        /// the delays and breaks would not occur during the client's own reads.
        /// </summary>
        protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new FuzzStream(reply));

        /// <summary>
        /// Used when the content is buffered or copied; it goes through the same stream, so the
        /// delivery is the same.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context)
        {
            await using var s = new FuzzStream(reply);
            await s.CopyToAsync(stream).ConfigureAwait(false);
        }

        protected override bool TryComputeLength(out long length)
        {
            // This becomes the Content-Length. HugeStreamed returns false, so its length is not
            // announced, while ResetMidBody announces the full body and then breaks off short of
            // it or at its end.
            length = reply.Delivery switch
            {
                Delivery.HugeDeclared => reply.HugeLength,
                Delivery.HugeStreamed => -1,
                _ => reply.Body.Length,
            };
            return length >= 0;
        }
    }

    private sealed class FuzzStream : Stream
    {
        private readonly FuzzReply reply;
        private long position;
        /// <summary>
        /// Makes TooSlow wait once, before the first byte, where Slow waits before every chunk.
        /// </summary>
        private bool waited;

        public FuzzStream(FuzzReply reply) { this.reply = reply; }

        private long Length_ => reply.Delivery is Delivery.HugeDeclared or Delivery.HugeStreamed ? reply.HugeLength : reply.Body.Length;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            if (reply.Delivery == Delivery.TooSlow && !waited)
            {
                waited = true;
                await Task.Delay(reply.DelayMs, ct).ConfigureAwait(false);
            }
            // With a large enough buffer, a 1,200-byte Slow body arrives as 512, 512 and 176 bytes
            // after three delays; the closing read of 0 does not wait.
            if (reply.Delivery == Delivery.Slow && position < Length_)
                await Task.Delay(reply.DelayMs, ct).ConfigureAwait(false);
            if (reply.Delivery == Delivery.ResetMidBody && position >= reply.ResetAfter)
                throw new HttpIOException(HttpRequestError.ResponseEnded, "The response ended prematurely.");
            long left = Length_ - position;
            // Stops the read exactly at ResetAfter, so the next one throws instead of reporting a
            // normal end. With ResetAfter 100, the first read gives up to 100 bytes; with 0, the
            // first read throws. ResetAfter must not exceed the body's length, or the slice below
            // fails.
            if (reply.Delivery == Delivery.ResetMidBody) left = reply.ResetAfter - position;
            if (left <= 0) return 0;
            // The 64 KB cap also keeps the value within int when HugeLength is far larger.
            int n = (int)Math.Min(buffer.Length, Math.Min(left, reply.Delivery == Delivery.Slow ? 512 : 64 * 1024));
            if (reply.Delivery is Delivery.HugeDeclared or Delivery.HugeStreamed)
            {
                // Huge bodies are made up as they are read, so their full size is not held in
                // memory here. They open a JSON array and continue with spaces, which leaves a
                // parser waiting for more.
                var span = buffer.Span[..n];
                span.Fill((byte)' ');
                if (position == 0) span[0] = (byte)'[';
            }
            else reply.Body.AsMemory((int)position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        /// <summary>
        /// Blocks the calling thread through the same delays, so synchronous readers meet the same
        /// behaviour.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
