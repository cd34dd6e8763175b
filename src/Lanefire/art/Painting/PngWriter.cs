/*
 * Encodes a PixelImage as a PNG stream: the signature bytes, then an IHDR, a single IDAT and an
 * IEND chunk. The pixel data is compressed into memory first, because a chunk states its length
 * ahead of its bytes. Chunk frames each payload with that length, its type and a checksum taken
 * from the shared table. The stream overload leaves the caller's stream open, while the path
 * overload replaces any existing file and closes it.
 */
using System.IO.Compression;
using Lanefire.Engine;

namespace Lanefire.Art;

/// <summary>Minimal PNG encoder (8-bit RGBA, no filtering) for looking at painted art outside the game.</summary>
public static class PngWriter
{
    private static readonly uint[] crcTable = BuildCrcTable();

    public static void Write(string path, PixelImage img)
    {
        using var fs = File.Create(path);
        Write(fs, img);
    }

    public static void Write(Stream output, PixelImage img)
    {
        output.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)img.Width);
        WriteBE(ihdr, 4, (uint)img.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        Chunk(output, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // The inner scope must end before raw is read: disposing z is what writes the last
        // compressed bytes and the zlib checksum.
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
                    // Red sits in the lowest byte and alpha in the highest, so 0x80FF0000 is
                    // written as 00 00 FF 80, a half-transparent blue.
                    row[o] = (byte)p; row[o + 1] = (byte)(p >> 8); row[o + 2] = (byte)(p >> 16); row[o + 3] = (byte)(p >> 24);
                }
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, so the running value passes from
        // one call into the next and is inverted once at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBE(c, 0, crc);
        s.Write(c);
    }

    /// <summary>Running CRC-32 (PNG polynomial); start with 0xFFFFFFFF and xor the result with it.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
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

    private static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
