using System.Buffers.Binary;
using System.IO.Compression;
using Lanefire.Engine;

namespace Lanefire.Server.Art;

/// <summary>
/// Just enough PNG: write RGBA pictures we draw, and read the pictures players send, with every bound
/// checked before the work it bounds (the header's size before any pixel, the inflated data against
/// what that size allows), so a small file cannot make the server inflate or allocate more.
/// </summary>
internal static class Png
{
    static ReadOnlySpan<byte> Signature => PngWriter.Signature;

    /// <summary>Encodes an RGBA8 canvas (row-major, 4 bytes a pixel).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba) => PngWriter.Encode(width, height, rgba, CompressionLevel.Optimal);

    /// <summary>
    /// Reads width and height from a PNG's first chunk. False for anything that is not a PNG with a sound
    /// IHDR (signature, chunk name, length and checksum all checked).
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13) return false;
        if (!data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        if (PngWriter.Crc(data.Slice(12, 17)) != BinaryPrimitives.ReadUInt32BigEndian(data[29..])) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Decodes a PNG of at most <paramref name="maxSide"/> pixels a side to RGBA8, or false: anything but
    /// a well-formed PNG (signature, chunk lengths and checksums, a known colour type and bit depth, a
    /// palette where one is needed, IEND at the end), or data that inflates to more or less than its
    /// header allows. Adam7-interlaced pictures are read too.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, int maxSide, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = null;
        if (!TryReadSize(data, out var w, out var h) || w > maxSide || h > maxSide) return false;
        int depth = data[24], colour = data[25];
        if (data[26] != 0 || data[27] != 0 || data[28] > 1) return false;
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthOk) return false;
        bool interlaced = data[28] == 1;

        byte[] palette = null, alpha = null;
        using var idat = new MemoryStream();
        bool ended = false, idatDone = false;
        int at = 33;
        while (at + 12 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (len > int.MaxValue || at + 12 + len > data.Length) return false;
            var type = data.Slice(at + 4, 4);
            var body = data.Slice(at + 8, (int)len);
            if (PngWriter.Crc(data.Slice(at + 4, 4 + (int)len)) != BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)len)..])) return false;
            at += 12 + (int)len;
            if (type.SequenceEqual("IDAT"u8))
            {
                if (idatDone) return false; // the data must come in one run of chunks
                idat.Write(body);
            }
            else
            {
                if (idat.Length > 0) idatDone = true;
                if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
                if (type.SequenceEqual("PLTE"u8))
                {
                    if (len == 0 || len % 3 != 0 || len / 3 > 256 || palette != null) return false;
                    palette = body.ToArray();
                }
                else if (type.SequenceEqual("tRNS"u8)) alpha = body.ToArray();
                else if (type.SequenceEqual("IHDR"u8) || (type[0] & 0x20) == 0) return false; // a second header, or a chunk we must understand and do not
            }
        }
        if (!ended || at != data.Length || idat.Length == 0) return false;
        if (colour == 3 && (palette == null || palette.Length / 3 < 1)) return false;

        // Every pass's rows, each a filter byte and its bytes: exactly what the header allows.
        var passes = interlaced ? Adam7 : NoPasses;
        long expected = 0;
        foreach (var p in passes)
        {
            long pw = PassSize(w, p.X0, p.DX), ph = PassSize(h, p.Y0, p.DY);
            if (pw > 0 && ph > 0) expected += ph * (1 + (pw * channels * depth + 7) / 8);
        }
        var raw = new byte[expected];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) return false; // less data than the header promises
                got += n;
            }
            if (z.Read(stackalloc byte[1]) != 0) return false; // more than the header allows: a bomb
        }
        catch (InvalidDataException)
        {
            return false;
        }

        var output = new byte[w * h * 4];
        int bpp = Math.Max(1, channels * depth / 8);
        int offset = 0;
        foreach (var p in passes)
        {
            int pw = (int)PassSize(w, p.X0, p.DX), ph = (int)PassSize(h, p.Y0, p.DY);
            if (pw == 0 || ph == 0) continue;
            int stride = (pw * channels * depth + 7) / 8;
            var previous = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                var line = raw.AsSpan(offset + 1, stride);
                if (!Unfilter(raw[offset], line, previous, bpp)) return false;
                for (int x = 0; x < pw; x++)
                {
                    int o = ((p.Y0 + y * p.DY) * w + p.X0 + x * p.DX) * 4;
                    if (!Pixel(line, x, colour, depth, palette, alpha, output.AsSpan(o, 4))) return false;
                }
                line.CopyTo(previous);
                offset += 1 + stride;
            }
        }
        (width, height, rgba) = (w, h, output);
        return true;
    }

    readonly record struct Pass(int X0, int Y0, int DX, int DY);

    static readonly Pass[] NoPasses = { new(0, 0, 1, 1) };
    static readonly Pass[] Adam7 = { new(0, 0, 8, 8), new(4, 0, 8, 8), new(0, 4, 4, 8), new(2, 0, 4, 4), new(0, 2, 2, 4), new(1, 0, 2, 2), new(0, 1, 1, 2) };

    static long PassSize(int size, int start, int step) => size <= start ? 0 : (size - start + step - 1) / step;

    static bool Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> up, int bpp)
    {
        if (filter > 4) return false;
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            line[i] += filter switch
            {
                1 => (byte)a,
                2 => (byte)b,
                3 => (byte)((a + b) >> 1),
                4 => Paeth(a, b, c),
                _ => 0,
            };
        }
        return true;
    }

    static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>Sample <paramref name="index"/> of a line at the picture's depth, scaled to 8 bits (16-bit samples keep their high byte).</summary>
    static int Sample(ReadOnlySpan<byte> line, int index, int depth)
    {
        if (depth == 8) return line[index];
        if (depth == 16) return line[index * 2];
        int bit = index * depth, value = (line[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        return value;
    }

    static bool Pixel(ReadOnlySpan<byte> line, int x, int colour, int depth, byte[] palette, byte[] alpha, Span<byte> px)
    {
        int scale = depth < 8 ? 255 / ((1 << depth) - 1) : 1;
        switch (colour)
        {
            case 0:
                int g = Sample(line, x, depth);
                px[0] = px[1] = px[2] = (byte)(g * scale);
                px[3] = alpha is { Length: >= 2 } && (alpha[0] << 8 | alpha[1]) == (depth == 16 ? line[x * 2] << 8 | line[x * 2 + 1] : g) ? (byte)0 : (byte)255;
                return true;
            case 2:
                for (int k = 0; k < 3; k++) px[k] = (byte)Sample(line, x * 3 + k, depth);
                px[3] = 255;
                return true;
            case 3:
                int i = Sample(line, x, depth);
                if (i * 3 + 2 >= palette.Length) return false;
                px[0] = palette[i * 3];
                px[1] = palette[i * 3 + 1];
                px[2] = palette[i * 3 + 2];
                px[3] = alpha != null && i < alpha.Length ? alpha[i] : (byte)255;
                return true;
            case 4:
                px[0] = px[1] = px[2] = (byte)Sample(line, x * 2, depth);
                px[3] = (byte)Sample(line, x * 2 + 1, depth);
                return true;
            default:
                for (int k = 0; k < 4; k++) px[k] = (byte)Sample(line, x * 4 + k, depth);
                return true;
        }
    }
}
