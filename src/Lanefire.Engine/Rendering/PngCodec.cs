using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Lanefire.Engine;

/// <summary>PNG in and out of <see cref="PixelImage"/>: pictures sent to and fetched from the backend, and screenshots.</summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => PngWriter.Signature;
    /// <summary>Pictures larger than this on either side are refused rather than decoded.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// TryDecode does not call this, so it also accepts other formats the decoder knows.
    /// </summary>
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
    /// <remarks>The pixels' memory order is already R, G, B, A on every machine the game ships for (little-endian).</remarks>
    public static byte[] Encode(PixelImage img) =>
        PngWriter.Encode(img.Width, img.Height, MemoryMarshal.AsBytes(img.Pixels.AsSpan()), CompressionLevel.Fastest);
}
