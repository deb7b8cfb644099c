/*
 * Checks the noise, random and angle helpers against numeric bounds and repeated calls.
 */
namespace Dashway.Engine.Tests.Core;

public class MathTests
{
    [Fact]
    public void PerlinNoiseIsSmoothBoundedAndRepeatable()
    {
        // Both start at the wrong end of the 0 to 1 range, so the first sample replaces them.
        float min = 1f, max = 0f, maxStep = 0f;
        var previous = Noise.Perlin(0f, 0.37f);
        for (var i = 1; i < 5000; i++)
        {
            var x = i * 0.01f;
            var n = Noise.Perlin(x, 0.37f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            maxStep = MathF.Max(maxStep, MathF.Abs(n - previous));
            previous = n;
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        // Samples lie 0.01 apart, so this limits the slope to about 5 per unit.
        Assert.True(maxStep < 0.05f, $"jumped by {maxStep}");
        Assert.Equal(Noise.Perlin(12.34f, 5.6f), Noise.Perlin(12.34f, 5.6f));
    }

    [Fact]
    public void SeededRandomRepeatsAndStaysInRange()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (var i = 0; i < 1000; i++)
        {
            var f = a.Range(2f, 3f);
            Assert.Equal(f, b.Range(2f, 3f));
            Assert.InRange(f, 2f, 3f);
            var k = a.Range(0, 5);
            Assert.Equal(k, b.Range(0, 5));
            // The upper bound of an integer range is excluded: Range(0, 5) gives 0 to 4.
            Assert.InRange(k, 0, 4);
        }
        Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
    }

    /// <summary>
    /// From 10 to 350 is 340, which is 20 the other way, hence -20. An exact half turn comes out as
    /// +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-90f, 90f, 180f)]
    public void DeltaAngleTakesTheShortWay(float from, float to, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(from, to), 3);
}
