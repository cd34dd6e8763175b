using System.Buffers.Binary;
using System.IO.Compression;

namespace Lanefire.Engine;

/// <summary>PNG in and out of <see cref="PixelImage"/>: pictures sent to and fetched from the backend, and screenshots.</summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Pictures larger than this on either side are refused rather than decoded.</summary>
    public const int MaxSide = 4096;

    public static bool HasSignature(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG (or any picture the decoder knows); false for anything that is not one.</summary>
    public static bool TryDecode(byte[] bytes, out PixelImage image)
    {
        image = null;
        if (bytes == null || bytes.Length < 8) return false;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide) return false;
            if (HasSignature(bytes) && !InflatesWithinHeader(bytes)) return false;
            var decoded = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var img = new PixelImage(decoded.Width, decoded.Height);
            var src = decoded.Data;
            for (int i = 0; i < img.Pixels.Length; i++)
                img.Pixels[i] = (uint)(src[i * 4] | src[i * 4 + 1] << 8 | src[i * 4 + 2] << 16 | src[i * 4 + 3] << 24);
            image = img;
            return true;
        }
        catch (Exception) { return false; } // the decoder throws plain exceptions on broken data
    }

    /// <summary>
    /// Whether a PNG's image data inflates to no more than its header allows. The decoder would inflate
    /// whatever is there (a 259 KB file inflating to 254 MB, from a hostile server) before it noticed, so
    /// the data is inflated here first, into a small buffer, counting, and given up on at the first byte
    /// past the header's size. False also for a PNG whose chunks run past the end of the file.
    /// </summary>
    public static bool InflatesWithinHeader(byte[] bytes)
    {
        if (!HasSignature(bytes) || bytes.Length < 33) return false;
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        int depth = bytes[24], colour = bytes[25];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (width <= 0 || height <= 0 || channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return false;
        long allowed = 0;
        if (bytes[28] == 0) allowed = height * (1 + ((long)width * channels * depth + 7) / 8);
        else
            foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            {
                long pw = width <= x0 ? 0 : (width - x0 + dx - 1) / dx, ph = height <= y0 ? 0 : (height - y0 + dy - 1) / dy;
                if (pw > 0 && ph > 0) allowed += ph * (1 + (pw * channels * depth + 7) / 8);
            }

        using var data = new MemoryStream();
        for (int at = 8; at + 12 <= bytes.Length;)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            if (at + 12 + len > bytes.Length) return false;
            if (bytes.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) data.Write(bytes, at + 8, (int)len);
            if (bytes.AsSpan(at + 4, 4).SequenceEqual("IEND"u8)) break;
            at += 12 + (int)len;
        }
        data.Position = 0;
        try
        {
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            var scratch = new byte[16 << 10];
            long total = 0;
            int n;
            while ((n = z.Read(scratch)) > 0)
                if ((total += n) > allowed) return false;
            return true;
        }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>Encodes as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(PixelImage img)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], img.Height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR", ihdr);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + img.Width * 4];
            for (int y = 0; y < img.Height; y++)
            {
                row[0] = 0;
                for (int x = 0; x < img.Width; x++)
                {
                    uint p = img.Pixels[y * img.Width + x];
                    int o = 1 + x * 4;
                    row[o] = (byte)p; row[o + 1] = (byte)(p >> 8); row[o + 2] = (byte)(p >> 16); row[o + 3] = (byte)(p >> 24);
                }
                z.Write(row);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint[] crcTable;

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        var t = crcTable ??= MakeTable();
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
