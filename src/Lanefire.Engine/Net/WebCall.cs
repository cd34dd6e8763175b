using System.Text;

namespace Lanefire.Engine;

/// <summary>One file part of a multipart form post.</summary>
/// <summary>One file part of a multipart form post; <paramref name="Before"/> is the index of the field it is sent before.</summary>
public sealed record FormFile(string FieldName, string FileName, string ContentType, byte[] Bytes, int Before);

/// <summary>
/// One web request and, once it is done, its outcome. A waiting routine yields it and goes on in the
/// first frame after the reply (or the transport error) is in, always on the main thread: the
/// transport only fills the fields and raises <see cref="isDone"/> last.
/// </summary>
public sealed class WebCall : IYieldInstruction
{
    public string Method { get; }
    /// <summary>An absolute address, or a path the transport resolves against its base address.</summary>
    public string Url { get; }
    /// <summary>Form fields in the order they are sent.</summary>
    public List<KeyValuePair<string, string>> Fields { get; } = new();
    /// <summary>File parts, each sent where it was added among the fields.</summary>
    public List<FormFile> Files { get; } = new();
    /// <summary>Sent as multipart/form-data even without file parts.</summary>
    public bool Multipart { get; set; }
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Asks the transport to decode the reply body as a picture (<see cref="texture"/>).</summary>
    public bool WantTexture { get; set; }

    // ---- outcome ----
    /// <summary>Null on success; otherwise the text the platform reports (no address, refused, HTTP 404 ...).</summary>
    public string error { get; private set; }
    public long responseCode { get; private set; }
    public byte[] data { get; private set; } = Array.Empty<byte>();
    public string contentType { get; private set; }
    /// <summary>The decoded picture when <see cref="WantTexture"/> was set and the body was one; else null.</summary>
    public PixelImage texture { get; private set; }
    private string textCache;
    public string text => textCache ??= Encoding.UTF8.GetString(data);

    private volatile bool done;
    public bool isDone => done;
    public bool KeepWaiting => !done;

    public WebCall(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public static WebCall Post(string url) => new("POST", url);

    /// <summary>An absolute http or https address: the only kind fetched or opened, whatever a reply or a setting names.</summary>
    public static bool IsWebAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static bool IsWebAddress(string url) => IsWebAddress(url, out _);
    public static WebCall Get(string url) => new("GET", url);

    public WebCall AddField(string name, string value)
    {
        Fields.Add(new(name, value ?? ""));
        return this;
    }

    public WebCall AddFile(string fieldName, string fileName, string contentType, byte[] bytes)
    {
        Files.Add(new FormFile(fieldName, fileName, contentType, bytes, Fields.Count));
        Multipart = true;
        return this;
    }

    /// <summary>Called once by the transport, from any thread.</summary>
    public void Complete(long code, byte[] body, string mediaType, string errorText, PixelImage picture = null)
    {
        if (done) return;
        responseCode = code;
        data = body ?? Array.Empty<byte>();
        contentType = mediaType;
        error = errorText;
        texture = picture;
        done = true;
    }

    /// <summary>The value of a form field (tests and fakes read what was sent).</summary>
    public string Field(string name)
    {
        foreach (var kv in Fields) if (kv.Key == name) return kv.Value;
        return null;
    }

    public override string ToString() => $"{Method} {Url}";
}

/// <summary>
/// Carries web requests. The window and headless games use the HTTP one; tests put a fake in its
/// place, so a seed and a script replay a session without a network.
/// </summary>
public interface IWebTransport : IDisposable
{
    /// <summary>Starts the request; it completes later, on any thread.</summary>
    void Send(WebCall request);
    /// <summary>Requests sent and not yet completed.</summary>
    int InFlight { get; }
    /// <summary>Blocks until nothing is in flight or the time is up; true when idle.</summary>
    bool WaitIdle(TimeSpan timeout);
}

/// <summary>A device without a network: every request fails at once, as the platform would say.</summary>
public sealed class NoNetworkTransport : IWebTransport
{
    public const string ErrorText = "Cannot connect to destination host";
    public void Send(WebCall request) => request.Complete(0, null, null, ErrorText);
    public int InFlight => 0;
    public bool WaitIdle(TimeSpan timeout) => true;
    public void Dispose() { }
}
