/*
 * Builds PNG files byte by byte, sound and broken, and checks what the server does with them at
 * login and when it serves a picture. Build writes the chunks; Bomb, Striped, HostilePicture and
 * Noise supply the header values and row data for it. Some tests go through a running server and
 * look at the answer, the data folder and the served bytes, while the colour type test calls
 * Png.TryDecode directly. Row data must already be in PNG form, with a filter byte before each
 * row, because Build compresses it as given.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text;
using Lanefire.Engine;
using Lanefire.Server.Art;

namespace Lanefire.Server.Tests;

/// <summary>What a player's picture may be: the server reads it whole, bounded, and serves only its own drawing of it.</summary>
public class PictureTests
{
    /// <summary>A PNG made chunk by chunk: header fields as given, <paramref name="raw"/> deflated as its data, then whatever <paramref name="tail"/> adds.</summary>
    internal static byte[] Build(int w, int h, byte depth, byte colour, byte[] raw, byte interlace = 0, byte[] palette = null, byte[] tail = null)
    {
        using var ms = new MemoryStream();
        // The fixed PNG signature, eight bytes that come before the first chunk.
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The header is 13 bytes: width at 0, height at 4, depth at 8, colour type at 9 and
        // interlace at 12. Bytes 10 and 11, the compression and filter methods, stay 0, the one
        // value PNG defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        (ihdr[8], ihdr[9], ihdr[12]) = (depth, colour, interlace);
        PngWriter.WriteChunk(ms, "IHDR", ihdr);
        // PNG wants the palette ahead of the image data. Leaving it null with colour type 3 gives
        // the "palette missing" case.
        if (palette != null) PngWriter.WriteChunk(ms, "PLTE", palette);
        using (var z = new MemoryStream())
        {
            // The compressor is disposed before z is read, since closing it writes the last
            // deflate bytes and the checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
            PngWriter.WriteChunk(ms, "IDAT", z.ToArray());
        }
        // A tail takes the place of the end chunk, so a caller that still wants one must put it in
        // the tail, as EndThen does.
        if (tail != null) ms.Write(tail);
        else PngWriter.WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>A 512 × 512 header whose data inflates to <paramref name="inflated"/> bytes of zeros.</summary>
    internal static byte[] Bomb(int inflated) => Build(512, 512, 8, 6, new byte[inflated]);

    /// <summary>A 16 × 16 picture in a 4-bit palette of four colours, in stripes.</summary>
    static byte[] Striped(out uint[] expected)
    {
        // Red, green, blue and white, three bytes each.
        var palette = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255 };
        var raw = new List<byte>();
        expected = new uint[16 * 16];
        for (int y = 0; y < 16; y++)
        {
            // Filter 0 means the row's bytes are stored as they are.
            raw.Add(0);
            // One byte holds two pixels, the left one in the high four bits. The row starts 0x01,
            // 0x12, 0x23, 0x30 and then repeats.
            for (int x = 0; x < 16; x += 2) raw.Add((byte)((x / 2 % 4) << 4 | (x / 2 + 1) % 4));
            for (int x = 0; x < 16; x++)
            {
                // The same indices one pixel at a time: 0, 1, 1, 2, 2, 3, 3, 0. This must stay in
                // step with the packing above.
                int i = x % 2 == 0 ? x / 2 % 4 : (x / 2 + 1) % 4;
                // Packed as red, green, blue, alpha from the top byte down, with full alpha, so
                // index 1 gives 0x00FF00FF.
                expected[y * 16 + x] = (uint)(palette[i * 3] << 24 | palette[i * 3 + 1] << 16 | palette[i * 3 + 2] << 8 | 255);
            }
        }
        return Build(16, 16, 4, 3, raw.ToArray(), palette: palette);
    }

    /// <summary>
    /// Each name must have a case in HostilePicture, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Hostile => new() { "bomb", "short data", "html after the header", "made-up colour type", "bad depth", "palette missing", "html after the end" };

    /// <summary>
    /// Apart from the named fault the sizes are right, so the refusal has one cause. An 8-pixel row
    /// takes 1 + 8 * 4 = 33 bytes in 8-bit RGBA, 17 at 4 bits and 9 with a palette; 64 pixels take
    /// 257, and "short data" leaves off the last byte. The cut at 33 keeps the 8-byte signature and
    /// the 25-byte header chunk.
    /// </summary>
    static byte[] HostilePicture(string what) => what switch
    {
        // 50 MB of zeros in some 50 KB: the header allows 512 rows of 1 + 2,048 bytes.
        "bomb" => Bomb(50 << 20),
        "short data" => Build(64, 64, 8, 6, new byte[64 * 257 - 1]),
        "html after the header" => Build(8, 8, 8, 6, new byte[8 * 33])[..33].Concat(Encoding.ASCII.GetBytes("<html><script>alert(1)</script></html>")).ToArray(),
        "made-up colour type" => Build(8, 8, 8, 5, new byte[8 * 33]),
        "bad depth" => Build(8, 8, 4, 6, new byte[8 * 17]),
        "palette missing" => Build(8, 8, 8, 3, new byte[8 * 9]),
        "html after the end" => Build(8, 8, 8, 6, new byte[8 * 33], tail: EndThen("<html><body>hello</body></html>")),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// A proper end chunk followed by text, for use as Build's tail.
    /// </summary>
    static byte[] EndThen(string text)
    {
        using var ms = new MemoryStream();
        PngWriter.WriteChunk(ms, "IEND", Array.Empty<byte>());
        ms.Write(Encoding.ASCII.GetBytes(text));
        return ms.ToArray();
    }

    [Theory, MemberData(nameof(Hostile))]
    public async Task AHostilePictureIsRefusedAtLoginAndNothingIsStored(string what)
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var bytes = HostilePicture(what);
        // Holds each sample to 262,144 bytes. The bomb fits because zeros compress to a small
        // fraction of their size.
        Assert.True(bytes.Length <= 256 << 10, what + " is " + bytes.Length + " bytes");
        var r = await kit.Login(ada, "dev", picture: bytes);
        // The refusal is carried by the status field in the body, while the HTTP status stays 200.
        Assert.Equal((HttpStatusCode.OK, "0"), (r.Http, r.Status));
        Assert.StartsWith("The picture must be a PNG", r.Message);
        // Passes whether the folder is absent or merely empty.
        Assert.False(Directory.Exists(Path.Combine(kit.DataDir, "pictures")) && Directory.EnumerateFiles(Path.Combine(kit.DataDir, "pictures")).Any());
    }

    [Fact]
    public async Task AGoodPictureIsStoredAsTheServersOwnDrawingOfItAndServedNosniff()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        var sent = Striped(out var expected);
        var login = await kit.Login(ada, "dev", picture: sent);
        Assert.True(login.Ok, login.ToString());

        // The login answer gives a full address; its path and query are enough for the kit's own
        // client.
        using var reply = await kit.Http.GetAsync(new Uri(login["user_profile_picture"]).PathAndQuery);
        Assert.Equal("image/png", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", reply.Headers.GetValues("X-Content-Type-Options").Single());
        var served = await reply.Content.ReadAsByteArrayAsync();
        // The bytes must differ while the pixels below match, which shows the picture was drawn
        // anew and not passed on.
        Assert.NotEqual(sent, served);
        Assert.True(Png.TryDecode(served, 512, out var w, out var h, out var rgba));
        Assert.Equal((16, 16), (w, h));
        // Four bytes per pixel, read big-endian so that red lands in the top byte as Striped packs
        // it.
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadUInt32BigEndian(rgba.AsSpan(i * 4)));
    }

    [Fact]
    public async Task APictureStoredBeforeTheCheckIsServedOnlyIfItReadsSound()
    {
        await using var kit = await ServerKit.StartAsync("sqlite");
        var ada = await kit.SignUp("Ada");
        // The id names the picture file. The file is then written straight into the data folder,
        // past the login check; the folder must exist by then, because WriteAllBytesAsync does not
        // create it.
        var id = await kit.LoginUserId(ada, "dev");
        // What an older server stored as it came: the bytes of a bomb.
        await File.WriteAllBytesAsync(Path.Combine(kit.DataDir, "pictures", id + ".png"), Bomb(8 << 20));
        // GetByteArrayAsync throws on an error status, so the server has to answer with a picture.
        // The stored file claims a width of 512, which tells it apart from the 128 expected below.
        var served = await kit.Http.GetByteArrayAsync("/pictures/" + id + ".png");
        Assert.True(Png.TryDecode(served, 512, out var w, out _, out _));
        Assert.Equal(128, w); // the stand-in avatar
    }

    /// <summary>
    /// A picture without interlacing, treated as a single pass over each pixel.
    /// </summary>
    static readonly (int X0, int Y0, int DX, int DY)[] Whole = { (0, 0, 1, 1) };
    /// <summary>
    /// The seven passes as first column, first row, column step and row step, in the order their
    /// data must follow in the file.
    /// </summary>
    static readonly (int X0, int Y0, int DX, int DY)[] Adam7 = { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };

    /// <summary>Rows of noise for every pass, each row's filter byte the next of the five kinds.</summary>
    static byte[] Noise(int w, int h, int channels, int depth, bool interlaced)
    {
        var raw = new List<byte>();
        // Seeded from the arguments, so a failing case gives the same bytes on the next run.
        var rng = new Random(depth * 10 + channels);
        // Counts on across passes, so the filter kinds keep rotating even where a pass has one or
        // two rows.
        int row = 0;
        foreach (var (x0, y0, dx, dy) in interlaced ? Adam7 : Whole)
        {
            // Counts the pass's columns and rows, rounding up. At width 9, a start of 4 and step
            // of 8 give (9 - 4 + 7) / 8 = 1 column. The first test covers a pass that starts
            // beyond the edge.
            int pw = w <= x0 ? 0 : (w - x0 + dx - 1) / dx, ph = h <= y0 ? 0 : (h - y0 + dy - 1) / dy;
            // A pass without pixels adds nothing to the data, not even filter bytes.
            if (pw == 0 || ph == 0) continue;
            for (int y = 0; y < ph; y++)
            {
                raw.Add((byte)(row++ % 5));
                // Rows fill whole bytes: 9 pixels of one channel at 1 bit take (9 + 7) / 8 = 2.
                var line = new byte[(pw * channels * depth + 7) / 8];
                rng.NextBytes(line);
                raw.AddRange(line);
            }
        }
        return raw.ToArray();
    }

    [Theory]
    [InlineData(0, 1), InlineData(0, 2), InlineData(0, 16), InlineData(2, 16), InlineData(4, 8), InlineData(6, 16)]
    public void EveryColourTypeAndDepthReadsAndAdam7Too(byte colour, byte depth)
    {
        // Samples per pixel: grey 1, RGB 3, grey with alpha 2, RGBA 4. Colour type 3 has no case
        // and would fall to 4, so it needs one of its own before it joins the list.
        int channels = colour switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        // A 9 × 7 picture: interlaced, its passes have every width, empty ones included.
        foreach (var interlaced in new[] { false, true })
        {
            var png = Build(9, 7, depth, colour, Noise(9, 7, channels, depth, interlaced), interlaced ? (byte)1 : (byte)0);
            // Noise has no expected picture to compare with, so the check is that it decodes and
            // gives the right size.
            Assert.True(Png.TryDecode(png, 512, out var w, out var h, out _), $"colour {colour}, depth {depth}, interlaced {interlaced}");
            Assert.Equal((9, 7), (w, h));
        }
    }
}
