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

    /// <summary>Levels of a full mip chain for a texture of this size, as the device would make (down to 1x1).</summary>
    public static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>
    /// The image followed by each smaller level (half the size, rounded down, at least 1), packed one
    /// after another as a texture upload expects them. Each texel of a level is the bilinear sample
    /// of the level above at its centre (a plain 2x2 average where the size halves evenly), which is
    /// what the device's own mipmap generation does; making them here keeps that slow device call
    /// off the window's thread.
    /// </summary>
    public static byte[] MipChain(ReadOnlySpan<byte> image, int width, int height, int channels)
    {
        var chain = new byte[MipChainBytes(width, height, channels)];
        MipChainInto(image, width, height, channels, chain);
        return chain;
    }

    /// <summary>Bytes of a whole mip chain for an image of this size.</summary>
    public static long MipChainBytes(int width, int height, int channels)
    {
        long total = 0;
        for (int i = 0, w = width, h = height, levels = MipLevels(width, height); i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * channels;
        return total;
    }

    /// <summary><see cref="MipChain"/> into a buffer of <see cref="MipChainBytes"/> bytes (native memory, say).</summary>
    public static void MipChainInto(ReadOnlySpan<byte> image, int width, int height, int channels, Span<byte> chain)
    {
        image.Slice(0, width * height * channels).CopyTo(chain);
        MipLevelsAfter(chain, width, height, channels);
    }

    /// <summary>
    /// Fills in the smaller levels of a chain whose first level is already in place, so an image
    /// made straight into its chain (a glyph atlas) needs no copy of its own.
    /// </summary>
    public static void MipLevelsAfter(Span<byte> chain, int width, int height, int channels)
    {
        if (chain.Length < MipChainBytes(width, height, channels)) throw new ArgumentException("buffer smaller than the mip chain");
        int levels = MipLevels(width, height);
        int srcAt = 0, sw = width, sh = height;
        int dstAt = width * height * channels;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            float kx = sw / (float)dw, ky = sh / (float)dh;
            for (int y = 0; y < dh; y++)
            {
                float v = (y + 0.5f) * ky - 0.5f;
                int y0 = (int)MathF.Floor(v);
                float fy = v - y0;
                int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    float u = (x + 0.5f) * kx - 0.5f;
                    int x0 = (int)MathF.Floor(u);
                    float fx = u - x0;
                    int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                    int p00 = srcAt + (ya * sw + xa) * channels, p10 = srcAt + (ya * sw + xb) * channels;
                    int p01 = srcAt + (yb * sw + xa) * channels, p11 = srcAt + (yb * sw + xb) * channels;
                    int o = dstAt + (y * dw + x) * channels;
                    for (int c = 0; c < channels; c++)
                    {
                        float top = chain[p00 + c] + (chain[p10 + c] - chain[p00 + c]) * fx;
                        float bottom = chain[p01 + c] + (chain[p11 + c] - chain[p01 + c]) * fx;
                        chain[o + c] = (byte)Math.Clamp((int)(top + (bottom - top) * fy + 0.5f), 0, 255);
                    }
                }
            }
            srcAt = dstAt;
            dstAt += dw * dh * channels;
            sw = dw; sh = dh;
        }
    }

    /// <summary>A canonical 16-bit PCM mono WAV file around the samples.</summary>
    public static byte[] Wav(short[] samples, int sampleRate)
    {
        var b = new byte[WavLength(samples)];
        WriteWav(samples, sampleRate, b);
        return b;
    }

    public static int WavLength(short[] samples) => 44 + samples.Length * 2;

    /// <summary>Writes the WAV file straight into <paramref name="b"/> (native memory, say), with no managed copy on the way.</summary>
    public static void WriteWav(short[] samples, int sampleRate, Span<byte> b)
    {
        int dataBytes = samples.Length * 2;
        static void Str(Span<byte> b, int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        static void I32(Span<byte> b, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.Slice(at, 4), v);
        static void I16(Span<byte> b, int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.Slice(at, 2), v);
        Str(b, 0, "RIFF"); I32(b, 4, 36 + dataBytes); Str(b, 8, "WAVE");
        Str(b, 12, "fmt "); I32(b, 16, 16); I16(b, 20, 1); I16(b, 22, 1);
        I32(b, 24, sampleRate); I32(b, 28, sampleRate * 2); I16(b, 32, 2); I16(b, 34, 16);
        Str(b, 36, "data"); I32(b, 40, dataBytes);
        for (int i = 0; i < samples.Length; i++) I16(b, 44 + i * 2, samples[i]);
    }
}
