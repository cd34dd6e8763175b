namespace Lanefire.Engine;

/// <summary>
/// The world's one source of random draws, seeded per session so a seed and an input script
/// replay a whole session. Integer ranges never return the upper bound; real ranges may return either end.
/// </summary>
public sealed class RandomSource
{
    private Random rng;
    public int Seed { get; private set; }

    public RandomSource(int seed) { Reseed(seed); }

    public void Reseed(int seed) { Seed = seed; rng = new Random(Mix(seed)); }

    /// <summary>
    /// Scrambles the seed before it seeds the generator: the platform's generator gives seeds in a
    /// row first draws that march in step (helicopter delays 41, 45, 49 s for seeds 1, 2, 3).
    /// </summary>
    public static int Mix(int seed)
    {
        unchecked
        {
            uint z = (uint)seed + 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            z ^= z >> 16;
            return (int)(z & 0x7FFFFFFF);
        }
    }

    /// <summary>An integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A real in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        float v = Value;
        if (v >= 1f) return max;
        // Float rounding of the lerp can step just past an end; the contract is the closed range.
        return Math.Clamp(min + (max - min) * v, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>A real in [0, 1], both ends included.</summary>
    public float Value => rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}

/// <summary>Shortcut to the running world's random source.</summary>
public static class Rand
{
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
    public static float Value => World.Current.Random.Value;
}
