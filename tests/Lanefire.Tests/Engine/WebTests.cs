/*
 * Covers the web side of the engine: reading JSON by position, the PNG codec, the HTTP transport
 * and the queue that brings work back to the main thread. The transport runs against an in-process
 * handler, so no test needs a network. Threaded tests wait with a time limit or a join before they
 * assert.
 */
using System.Net;
using System.Text;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class WebTests
{
    /// <summary>
    /// Position counts from zero through object members in document order, or through array
    /// elements. Strings come back without quotes, numbers and nested values as their JSON text,
    /// and a position past the end gives null.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"1\",\"message\":\"ok\",\"data\":{\"a\":1}}", 0, "1")]
    [InlineData("{\"status\":1,\"message\":\"ok\"}", 0, "1")]
    [InlineData("[\"0\",\"x\",[5,6]]", 2, "[5,6]")]
    [InlineData("{\"status\":\"1\"}", 3, null)]
    public void Reads_members_by_position_as_text(string json, int position, string expected)
    {
        Assert.True(JsonPositions.TryParse(json, out var doc));
        using (doc) Assert.Equal(expected, JsonPositions.TextAt(doc.RootElement, position));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"status\":")]
    [InlineData("<html>")]
    public void Malformed_documents_do_not_parse(string text) => Assert.False(JsonPositions.TryParse(text, out _));

    [Fact]
    public void Png_round_trips_and_rejects_other_bytes()
    {
        var img = new PixelImage(3, 2);
        // The two coloured pixels sit in opposite corners of a 3 by 2 picture, so swapped axes or
        // a wrong row length would show; alpha 128 checks that partial transparency survives.
        img.SetPixel(0, 0, Color.FromBytes(255, 0, 0, 255));
        img.SetPixel(2, 1, Color.FromBytes(10, 20, 30, 128));
        var bytes = PngCodec.Encode(img);
        Assert.True(PngCodec.HasSignature(bytes));
        Assert.True(PngCodec.TryDecode(bytes, out var back));
        Assert.Equal(img.Pixels, back.Pixels);
        Assert.False(PngCodec.TryDecode(Encoding.ASCII.GetBytes("GIF89a not a png at all"), out _));
    }

    /// <summary>
    /// A picture a hostile server could serve: a sound 1024 × 1024 header whose data inflates to 64 MB,
    /// sixteen times what the header allows (about 64 KB on the wire). The decoder alone would inflate it all.
    /// </summary>
    [Fact]
    public void Png_whose_data_inflates_past_its_header_is_refused()
    {
        // Splices a picture together: header and end chunk come from a real encoding, while the
        // data between them is a compressed run of zeros of the requested length.
        static byte[] Picture(int inflated)
        {
            var img = PngCodec.Encode(new PixelImage(1024, 1024));
            using var z = new MemoryStream();
            using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
                zs.Write(new byte[inflated]);
            using var ms = new MemoryStream();
            // The signature takes 8 bytes and the header chunk 25: 4 for length, 4 for type, 13 of
            // data and 4 of checksum.
            ms.Write(img, 0, 33); // signature and header
            var data = z.ToArray();
            // PNG stores chunk lengths with the high byte first.
            ms.Write(new[] { (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length });
            ms.Write("IDAT"u8);
            ms.Write(data);
            ms.Write(new byte[4]); // the decoder does not check chunk checksums
            // The end chunk carries no data, so it is just 12 bytes of length, type and checksum.
            ms.Write(img.AsSpan(img.Length - 12));
            return ms.ToArray();
        }
        // Each of the 1024 rows is one filter byte plus 1024 × 4 colour bytes, so 4,195,328 bytes
        // are exactly what the header calls for and must be accepted.
        Assert.True(PngCodec.TryDecode(Picture(1024 * (1 + 4096)), out var fits));
        Assert.Equal(1024, fits.Width);
        var bomb = Picture(64 << 20);
        Assert.True(bomb.Length < 100_000);
        Assert.False(PngCodec.TryDecode(bomb, out _));
    }

    /// <summary>
    /// Records the last request and answers without a network; a URI containing "missing" gets a
    /// 404 with the same body as a success.
    /// </summary>
    private sealed class Echo : HttpMessageHandler
    {
        public string LastBody, LastUri, LastAuth;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            LastUri = request.RequestUri!.ToString();
            LastAuth = request.Headers.Authorization?.ToString();
            LastBody = request.Content == null ? null : await request.Content.ReadAsStringAsync(ct);
            var code = LastUri.Contains("missing") ? HttpStatusCode.NotFound : HttpStatusCode.OK;
            return new HttpResponseMessage(code) { Content = new StringContent("{\"status\":\"1\"}", Encoding.UTF8, "application/json") };
        }
    }

    [Fact]
    public void Relative_paths_wait_for_the_base_address_and_send_fields_in_order()
    {
        var echo = new Echo();
        var ready = new TaskCompletionSource<Uri>();
        using var t = new HttpWebTransport(() => ready.Task, handler: echo);
        var r = WebCall.Post("/quorvane/api/api/fbid_exist/postdata/format/json").AddField("b", "2").AddField("a", "x y");
        r.Headers["Authorization"] = "Bearer abc";
        t.Send(r);
        // The base address is still pending, so the short wait must time out with the request
        // unfinished.
        Assert.False(t.WaitIdle(TimeSpan.FromMilliseconds(50)));
        Assert.False(r.isDone);
        ready.SetResult(new Uri("http://127.0.0.1:1234"));
        Assert.True(t.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Null(r.error);
        Assert.Equal("http://127.0.0.1:1234/quorvane/api/api/fbid_exist/postdata/format/json", echo.LastUri);
        // Fields keep the order they were added in, b before a, and form encoding turns the space
        // into a plus.
        Assert.Equal("b=2&a=x+y", echo.LastBody);
        Assert.Equal("Bearer abc", echo.LastAuth);

        var missing = WebCall.Get("/missing");
        t.Send(missing);
        Assert.True(t.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.StartsWith("HTTP/1.1 404", missing.error);
        Assert.Equal("{\"status\":\"1\"}", missing.text); // the body stays readable after an HTTP error
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_at_the_next_frame()
    {
        var w = new World(1);
        int ran = 0;
        var thread = new Thread(() => w.MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        thread.Start();
        // Joining first makes sure the work was posted, so a zero afterwards shows that Post only
        // queues it. The stored thread id then tells who ran it.
        thread.Join();
        Assert.Equal(0, ran);
        w.Step(1f / 60);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
