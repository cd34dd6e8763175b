namespace Lanefire.Engine.RaylibBackend;

/// <summary>CPU-side preparation of painted art and synthesised sound before it goes to the device.</summary>
internal static class PixelPrep
{
    /// <summary>
    /// Gives every fully transparent pixel the colour of its nearest visible neighbour (alpha stays 0).
    /// Painted art leaves transparent black around shapes; without this, filtering and mipmaps blend
    /// that black into the edges and every sprite gets a dark halo.
    /// </summary>
    public static void BleedColorIntoTransparent(uint[] pixels, int width, int height)
    {
        int n = width * height;
        if (pixels.Length < n) throw new ArgumentException("pixel buffer smaller than the image");
        var queue = new int[n];
        var filled = new bool[n];
        int head = 0, tail = 0;
        for (int i = 0; i < n; i++)
        {
            if ((pixels[i] >> 24) != 0) { filled[i] = true; queue[tail++] = i; }
        }
        if (tail == 0 || tail == n) return;
        // Breadth-first from all visible pixels at once: each transparent pixel takes the colour of
        // the first filled neighbour to reach it, i.e. (roughly) the nearest visible colour.
        while (head < tail)
        {
            int i = queue[head++];
            int x = i % width, y = i / width;
            uint rgb = pixels[i] & 0x00FFFFFFu;
            if (x > 0) Visit(i - 1);
            if (x < width - 1) Visit(i + 1);
            if (y > 0) Visit(i - width);
            if (y < height - 1) Visit(i + width);

            void Visit(int j)
            {
                if (filled[j]) return;
                filled[j] = true;
                pixels[j] = rgb;
                queue[tail++] = j;
            }
        }
    }

    /// <summary>A canonical 16-bit PCM mono WAV file around the samples.</summary>
    public static byte[] Wav(short[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        void Str(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I32(int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at, 4), v);
        void I16(int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at, 2), v);
        Str(0, "RIFF"); I32(4, 36 + dataBytes); Str(8, "WAVE");
        Str(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1);
        I32(24, sampleRate); I32(28, sampleRate * 2); I16(32, 2); I16(34, 16);
        Str(36, "data"); I32(40, dataBytes);
        for (int i = 0; i < samples.Length; i++) I16(44 + i * 2, samples[i]);
        return b;
    }
}
