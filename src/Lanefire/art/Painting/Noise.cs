namespace Lanefire.Art;

/// <summary>Deterministic hash noise; everything painted from it comes out the same on every run.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>Smooth value noise on a lattice of <paramref name="cell"/> px that repeats every <paramref name="periodY"/> cells vertically.</summary>
    public static float Smooth(float x, float y, float cell, int periodY, int seed)
    {
        float fx = x / cell, fy = y / cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        int y0 = Mod(iy, periodY), y1 = Mod(iy + 1, periodY);
        float a = Value(ix, y0, seed), b = Value(ix + 1, y0, seed), c = Value(ix, y1, seed), d = Value(ix + 1, y1, seed);
        return (a + (b - a) * tx) + ((c + (d - c) * tx) - (a + (b - a) * tx)) * ty;
    }

    private static int Mod(int v, int m) => m <= 0 ? v : ((v % m) + m) % m;

    /// <summary>A tiny seeded generator for placing decorations.</summary>
    public sealed class Rng
    {
        private uint state;
        public Rng(uint seed) { state = seed * 2654435761u + 1; }
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xFFFFFF) / 16777216f;
        }
        public float Range(float a, float b) => a + (b - a) * Next();
    }
}
