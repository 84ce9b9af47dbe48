/*
 * Checks the noise function by its properties and not by stored values: range, spread, value at
 * grid points, smoothness, repeatability and difference between rows. Each test samples it
 * directly and keeps running extremes or sums.
 */
using Dustline.Engine.Core;
using Xunit;

namespace Dustline.Engine.Tests.Core;

public class NoiseTests
{
    [Fact]
    public void StaysInTheUnitRangeAndCoversMostOfIt()
    {
        // Each starts at the opposite end of the range, so real samples must pull them apart.
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 20000; i++)
        {
            // x runs from -90 to about 184, so negative input is covered, while y cycles through
            // 97 values from 12.5 to about 42.3.
            float x = i * 0.0137f - 90f, y = (i % 97) * 0.31f + 12.5f;
            float n = Noise.Perlin(x, y);
            Assert.InRange(n, 0f, 1f);
            lo = MathF.Min(lo, n);
            hi = MathF.Max(hi, n);
        }
        // A wander that only ever leans one way, or barely moves, would be a broken noise.
        Assert.True(lo < 0.25f, "lowest " + lo);
        Assert.True(hi > 0.75f, "highest " + hi);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 17f)]
    [InlineData(-5f, 42f)]
    [InlineData(255f, 256f)]
    public void IsOneHalfOnGridPoints(float x, float y) => Assert.Equal(0.5f, Noise.Perlin(x, y), 5);

    [Fact]
    public void ChangesSmoothlyAndRepeatsItself()
    {
        float previous = Noise.Perlin(0f, 63.7f);
        float largestStep = 0f;
        for (int i = 1; i < 5000; i++)
        {
            float x = i * 0.001f;
            float n = Noise.Perlin(x, 63.7f);
            largestStep = MathF.Max(largestStep, MathF.Abs(n - previous));
            previous = n;
            Assert.Equal(n, Noise.Perlin(x, 63.7f));
        }
        // For x steps of 0.001 this limits the slope to 10 per unit; a break between cells would
        // show as a larger step.
        Assert.True(largestStep < 0.01f, "step " + largestStep);
    }

    [Fact]
    public void DifferentSeedsGiveDifferentCurves()
    {
        float differ = 0f;
        // There is no seed argument: the y coordinate plays that part, and two distant rows must
        // differ by more than 0.02 on average.
        for (int i = 0; i < 200; i++) differ += MathF.Abs(Noise.Perlin(i * 0.05f, 10.3f) - Noise.Perlin(i * 0.05f, 71.9f));
        Assert.True(differ / 200f > 0.02f);
    }
}
