/*
 * Sweeps inputs in small steps to compare StableMath with the runtime's double-precision
 * functions, then pins exact and out-of-range results that a tolerance would not settle.
 */
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class StableMathTests
{
    [Fact]
    public void AgreesWithTheRuntimeToAFloatsPrecision()
    {
        for (float a = -20f; a <= 20f; a += 0.0137f)
        {
            Assert.True(Math.Abs(StableMath.Sin(a) - Math.Sin(a)) < 2e-7, "sin " + a);
            Assert.True(Math.Abs(StableMath.Cos(a) - Math.Cos(a)) < 2e-7, "cos " + a);
        }
        for (float c = -1f; c <= 1f; c += 0.001f)
            Assert.True(Math.Abs(StableMath.Acos(c) - Math.Acos(c)) < 4e-7, "acos " + c);
        Assert.Equal((0f, MathF.PI, MathF.PI / 2), (StableMath.Acos(1f), StableMath.Acos(-1f), StableMath.Acos(0f)));
        // An argument beyond 1 gives the result for 1, not the NaN of Math.Acos.
        Assert.Equal(0f, StableMath.Acos(1.5f));
        Assert.True(float.IsNaN(StableMath.Sin(float.NaN)) && float.IsNaN(StableMath.Acos(float.NaN)));
    }
}
