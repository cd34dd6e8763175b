namespace Lanefire.Sound;

public enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>
/// Two-pole state-variable filter in the trapezoidal (zero-delay) form, which stays stable while
/// its cutoff is swept quickly, as the whooshes and explosions do.
/// </summary>
public sealed class StateVariableFilter
{
    private float ic1, ic2;

    public float Process(float x, float cutoffHz, float q, int sampleRate, FilterMode mode)
    {
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        float k = 1f / Math.Max(q, 0.05f);
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            _ => x - k * v1 - v2,
        };
    }
}

/// <summary>
/// Whole-buffer processing. Operations taking <c>loop</c> treat the buffer as circular, so a clip
/// that repeats has no seam: filters are warmed up on the buffer's own tail, echoes wrap around.
/// </summary>
public static class Dsp
{
    public static int SampleCount(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    /// <summary>One-pole low-pass: a gentle 6 dB/octave roll-off for taming brightness.</summary>
    public static void LowPass(float[] buf, float cutoffHz, int sampleRate, bool loop = false)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float y = 0;
        if (loop) foreach (float x in buf) y += a * (x - y);
        for (int i = 0; i < buf.Length; i++) buf[i] = y += a * (buf[i] - y);
    }

    /// <summary>One-pole high-pass: removes rumble and DC.</summary>
    public static void HighPass(float[] buf, float cutoffHz, int sampleRate, bool loop = false)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        float low = 0;
        if (loop) foreach (float x in buf) low += a * (x - low);
        for (int i = 0; i < buf.Length; i++)
        {
            low += a * (buf[i] - low);
            buf[i] -= low;
        }
    }

    /// <summary>Two-pole filter whose cutoff follows <paramref name="cutoff"/> over time.</summary>
    public static void Filter(float[] buf, FilterMode mode, Sweep cutoff, float q, int sampleRate, bool loop = false)
    {
        var f = new StateVariableFilter();
        float inv = 1f / sampleRate;
        if (loop)
            for (int i = 0; i < buf.Length; i++) f.Process(buf[i], cutoff.At(i * inv), q, sampleRate, mode);
        for (int i = 0; i < buf.Length; i++) buf[i] = f.Process(buf[i], cutoff.At(i * inv), q, sampleRate, mode);
    }

    /// <summary>Soft saturation (tanh), scaled so a full-scale input still peaks at full scale.</summary>
    public static void Distort(float[] buf, float drive)
    {
        if (drive <= 0) return;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    /// <summary>Quantises amplitude to <paramref name="levels"/> steps for a gritty, retro edge.</summary>
    public static void Crush(float[] buf, int levels)
    {
        float half = Math.Max(1, levels) * 0.5f;
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Round(buf[i] * half) / half;
    }

    /// <summary>
    /// Adds <paramref name="src"/> into <paramref name="dst"/> starting at <paramref name="offset"/>.
    /// With <paramref name="wrap"/>, what runs past the end continues at the start (loop tails);
    /// without it, it is dropped.
    /// </summary>
    public static void MixInto(float[] dst, float[] src, int offset, float gain = 1f, bool wrap = false) =>
        MixInto(dst, (ReadOnlySpan<float>)src, offset, gain, wrap);

    public static void MixInto(float[] dst, ReadOnlySpan<float> src, int offset, float gain = 1f, bool wrap = false)
    {
        int n = dst.Length;
        if (n == 0) return;
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j >= n || j < 0)
            {
                if (!wrap) { if (j >= n) break; continue; }
                j = ((j % n) + n) % n;
            }
            dst[j] += src[i] * gain;
        }
    }

    public static void MixInto(float[] dst, float[] src, float startSeconds, int sampleRate, float gain = 1f) =>
        MixInto(dst, src, SampleCount(startSeconds, sampleRate), gain);

    /// <summary>
    /// Feed-forward echo of <paramref name="taps"/> repeats, each <paramref name="feedback"/> quieter.
    /// Being non-recursive, it wraps exactly around a loop.
    /// </summary>
    public static void Echo(float[] buf, float delaySeconds, float feedback, int taps, int sampleRate, bool loop = false)
    {
        int d = Math.Max(1, SampleCount(delaySeconds, sampleRate));
        var dry = (float[])buf.Clone();
        float g = 1f;
        for (int k = 1; k <= taps; k++)
        {
            g *= feedback;
            MixInto(buf, dry, d * k, g, loop);
        }
    }

    public static float Peak(float[] buf)
    {
        float p = 0;
        foreach (float x in buf) p = Math.Max(p, Math.Abs(x));
        return p;
    }

    public static float Rms(float[] buf)
    {
        if (buf.Length == 0) return 0;
        double s = 0;
        foreach (float x in buf) s += x * x;
        return (float)Math.Sqrt(s / buf.Length);
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/> (silence is left alone).</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float p = Peak(buf);
        if (p <= 1e-9f) return;
        Scale(buf, peak / p);
    }

    public static void Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    /// <summary>Short linear ramps at the edges so a one-shot never starts or stops on a click.</summary>
    public static void FadeEdges(float[] buf, float inSeconds, float outSeconds, int sampleRate)
    {
        int fi = Math.Min(buf.Length, SampleCount(inSeconds, sampleRate));
        for (int i = 0; i < fi; i++) buf[i] *= (float)i / fi;
        int fo = Math.Min(buf.Length, SampleCount(outSeconds, sampleRate));
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)i / fo;
    }

    public static short[] ToPcm(float[] buf)
    {
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * 32767f), -32767f, 32767f);
        return pcm;
    }
}
