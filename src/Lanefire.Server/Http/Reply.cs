using System.Buffers;
using System.Text.Json;

namespace Lanefire.Server.Http;

/// <summary>
/// Replies are written member by member: the game reads the top level by position, so the order in which
/// members are written here is the contract ("status" first, "message" second, the payload third).
/// </summary>
internal sealed class Reply : IResult
{
    readonly int httpStatus;
    readonly Action<Utf8JsonWriter> body;
    readonly int retryAfter;

    Reply(int httpStatus, Action<Utf8JsonWriter> body, int retryAfter = 0)
    {
        this.httpStatus = httpStatus;
        this.body = body;
        this.retryAfter = retryAfter;
    }

    /// <summary>A success: status "1", message, then whatever <paramref name="rest"/> writes (payload first).</summary>
    public static Reply Ok(Action<Utf8JsonWriter> rest, string message = "ok") => new(200, w =>
    {
        w.WriteString("status", "1");
        w.WriteString("message", message);
        rest?.Invoke(w);
    });

    /// <summary>
    /// A refusal the game can read: status "0" and a message saying why; HTTP 200 for the refusals the
    /// protocol knows, 429/503 (with <paramref name="retryAfterSeconds"/>, when given) for limits and overload.
    /// </summary>
    public static Reply Fail(string message, int httpStatus = 200, int retryAfterSeconds = 0) => new(httpStatus, w =>
    {
        w.WriteString("status", "0");
        w.WriteString("message", message);
    }, retryAfterSeconds);

    /// <summary>A limit reached: 429, the failure shape, and when to try again.</summary>
    public static Reply TooMany(string message, TimeSpan retryAfter) =>
        Fail(message, StatusCodes.Status429TooManyRequests, Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)));

    /// <summary>
    /// The one answer that means "this session is no longer good" (the token expired, was signed out, is
    /// unknown here, or its account is): HTTP 401 with the usual frame, and "session": "ended" after it so
    /// a game can tell it from every other refusal. Nothing else answers 401 with that member.
    /// </summary>
    public static Reply SessionEnded(string reason) => new(401, w =>
    {
        w.WriteString("status", "0");
        w.WriteString("message", "Please log in again");
        w.WriteString("session", "ended");
        w.WriteString("reason", reason);
    });

    /// <summary>A plain object without the status/message frame (the identity graph and push health).</summary>
    public static Reply Raw(Action<Utf8JsonWriter> members, int httpStatus = 200) => new(httpStatus, members);

    public async Task ExecuteAsync(HttpContext http)
    {
        http.Response.StatusCode = httpStatus;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        if (retryAfter > 0) http.Response.Headers.RetryAfter = retryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A board page is a few kilobytes: a pooled buffer spares a growing stream's copies and garbage.
        using var buffer = new PooledBuffer();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        http.Response.ContentLength = buffer.Written.Length;
        await http.Response.Body.WriteAsync(buffer.Written);
    }

    public static async Task WriteAsync(HttpContext http, Reply reply) => await reply.ExecuteAsync(http);
}

/// <summary>A reply's bytes in an array rented from the shared pool, given back when disposed.</summary>
internal sealed class PooledBuffer : IBufferWriter<byte>, IDisposable
{
    byte[] array = ArrayPool<byte>.Shared.Rent(4096);
    int length;

    public ReadOnlyMemory<byte> Written => array.AsMemory(0, length);

    public void Advance(int count) => length += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsMemory(length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsSpan(length);
    }

    void Reserve(int sizeHint)
    {
        int need = length + Math.Max(sizeHint, 1);
        if (need <= array.Length) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(need, array.Length * 2));
        array.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(array);
        array = bigger;
    }

    public void Dispose()
    {
        if (array.Length == 0) return;
        ArrayPool<byte>.Shared.Return(array);
        array = Array.Empty<byte>();
        length = 0;
    }
}

/// <summary>A PNG picture reply.</summary>
internal sealed class PngReply(byte[] png, string cacheControl = "public, max-age=300") : IResult
{
    public async Task ExecuteAsync(HttpContext http)
    {
        http.Response.StatusCode = 200;
        http.Response.ContentType = "image/png";
        // A browser must never take a picture for a page, whatever bytes it holds.
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.CacheControl = cacheControl;
        http.Response.ContentLength = png.Length;
        await http.Response.Body.WriteAsync(png);
    }
}
