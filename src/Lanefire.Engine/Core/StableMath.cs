namespace Lanefire.Engine;

/// <summary>
/// Trigonometry that gives the same bits on every system. The runtime's MathF.Sin and friends call the
/// platform's C library, whose last bits differ between Windows, macOS and Linux; a run decided by them
/// would not re-play elsewhere step for step. These use only IEEE-exact operations (+, −, ×, ÷, √) in
/// double precision, accurate to well under a float's last bit.
/// </summary>
public static class StableMath
{
    private const double Pi = 3.14159265358979323846;
    private const double HalfPi = Pi / 2;
    private const double TwoPi = Pi * 2;

    public static float Sin(float radians) => (float)Sine(radians);

    public static float Cos(float radians) => (float)Sine(radians + HalfPi);

    /// <summary>The angle in radians, 0 to π, whose cosine is <paramref name="x"/> (clamped to −1 … 1; NaN stays NaN).</summary>
    public static float Acos(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double c = Math.Clamp(x, -1.0, 1.0);
        if (c == 0) return (float)HalfPi;
        double s = Math.Sqrt((1 - c) * (1 + c));
        double a = Atan(s / c);
        return (float)(c > 0 ? a : Pi + a);
    }

    private static double Sine(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        x -= Math.Round(x / TwoPi) * TwoPi; // now within −π … π
        if (x > HalfPi) x = Pi - x;
        else if (x < -HalfPi) x = -Pi - x;
        // Taylor series to x^15: at |x| ≤ π/2 the first term left out is below 1e-9.
        double x2 = x * x;
        double term = x, sum = x;
        for (int n = 2; n <= 14; n += 2)
        {
            term *= -x2 / (n * (n + 1));
            sum += term;
        }
        return sum;
    }

    private static double Atan(double z)
    {
        if (double.IsNaN(z)) return double.NaN;
        if (z > 1) return HalfPi - Atan(1 / z);
        if (z < -1) return -HalfPi - Atan(1 / z);
        // Two halvings (atan z = 2 atan(z / (1 + √(1 + z²)))) bring |z| under tan(π/16), where the series converges fast.
        for (int i = 0; i < 2; i++) z /= 1 + Math.Sqrt(1 + z * z);
        double z2 = z * z, term = z, sum = z;
        for (int n = 3; n <= 21; n += 2)
        {
            term *= -z2;
            sum += term / n;
        }
        return sum * 4;
    }
}
