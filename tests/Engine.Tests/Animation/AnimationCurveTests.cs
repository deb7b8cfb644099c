/*
 * Checks the arithmetic of AnimationCurve: evaluation between keys, integration, and editing of
 * the key list. Expected values come from the cubic Hermite formulas or from a numeric sum, not
 * from stored results. The curve keeps its keys sorted by time however they are given, and outside
 * its keys it holds the nearest end value. The last test covers ownership: an instantiated
 * component must not share its curve with the one it was made from.
 */
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(5000f, 15f, 0f)]
    [InlineData(5000f, 15f, 1250f)]
    [InlineData(5000f, 15f, 2500f)]
    [InlineData(5000f, 15f, 4000f)]
    [InlineData(2f, -3f, 0.3f)]
    [InlineData(2f, -3f, 1.9f)]
    public void TwoFlatKeysEaseInAndOut(float length, float distance, float time)
    {
        // Keys made from time and value alone have flat tangents, so the Hermite piece reduces to
        // 3s² - 2s³. For 5000, 15 and 1250, s is 0.25, the factor is 0.15625 and the value
        // 2.34375.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(length, distance));
        var s = time / length;
        Assert.Equal(distance * (3 * s * s - 2 * s * s * s), curve.Evaluate(time), 4);
    }

    [Theory]
    // keys (0, 0, out 2) and (2, 1, in -1): at s = 0.5 the basis is h00 = h01 = 0.5, h10 = 0.125, h11 = -0.125.
    [InlineData(1f, 0.125f * 2 * 2 + 0.5f * 1 + -0.125f * 2 * -1)]
    // at s = 0.25: h00 = 0.84375, h10 = 0.140625, h01 = 0.15625, h11 = -0.046875
    [InlineData(0.5f, 0.140625f * 2 * 2 + 0.15625f * 1 + -0.046875f * 2 * -1)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]  // held at the first key before it
    [InlineData(7f, 1f)]   // and at the last after it
    public void TangentsShapeThePieceAsHermiteBasis(float time, float expected)
    {
        // The in tangent 5 of the first key and the out tangent 9 of the last face away from the
        // piece and must have no effect. The other two are multiplied by the piece's length of 2,
        // so the value at time 1 is 0.5 + 0.5 + 0.25 = 1.25.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 5f, 2f), new Keyframe(2f, 1f, -1f, 9f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void EachPieceUsesItsOwnNeighbours()
    {
        // Given out of order on purpose: evaluation relies on neighbouring keys being neighbours
        // in time.
        var curve = new AnimationCurve(new Keyframe(2f, 10f), new Keyframe(0f, 0f), new Keyframe(1f, 4f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(2f, curve.Evaluate(0.5f), 5);   // flat ends: halfway between 0 and 4
        Assert.Equal(7f, curve.Evaluate(1.5f), 5);   // halfway between 4 and 10
        Assert.Equal(4f, curve.Evaluate(1f), 5);
    }

    [Fact]
    public void InfiniteTangentHoldsTheValueUntilTheNextKey()
    {
        // An infinite tangent can't go through the Hermite formula; it marks a step, which ends
        // exactly at the next key's time.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void LinearTangentsGiveStraightLines()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(3f, 0f));
        // The middle key needs a different slope on each side: 2 per second before it and -1 after
        // it.
        curve.SetLinearTangents();
        Assert.Equal(0.5f, curve.Evaluate(0.25f), 5);
        Assert.Equal(1f, curve.Evaluate(2f), 5);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.4f, 1.7f)]
    [InlineData(-2f, 0.5f)]   // starts before the first key
    [InlineData(2.5f, 6f)]    // ends after the last key
    [InlineData(2.9f, 0.1f)]  // backwards: negative area
    public void IntegralMatchesANumericSum(float from, float to)
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, 3f), new Keyframe(1f, 2f, -1f, 0.5f), new Keyframe(3f, -1f, 2f, 0f));
        const int n = 20000;
        var h = (to - from) / n;
        double sum = 0;
        // Midpoint rule over 20000 slices. When the end lies before the start, h is negative,
        // which gives the sum the same sign change that Integrate must show.
        for (var i = 0; i < n; i++) sum += curve.Evaluate(from + (i + 0.5f) * h) * h;
        Assert.Equal(sum, curve.Integrate(from, to), 3);
    }

    [Fact]
    public void AddingKeysKeepsTimeOrderAndReplacesSameTime()
    {
        var curve = new AnimationCurve();
        curve.AddKey(5f, 1f);
        curve.AddKey(0f, 2f);
        // The returned index is the key's place after sorting: 3 falls between 0 and 5. A second
        // key at the same time takes over that place, so the length stays 3.
        Assert.Equal(1, curve.AddKey(new Keyframe(3f, 9f)));
        Assert.Equal(1, curve.AddKey(new Keyframe(3f, 7f)));
        Assert.Equal(3, curve.Length);
        Assert.Equal(7f, curve[1].Value);

        // The key at time 5 moves to the front, so its index changes from 2 to 0. Indices held
        // from before a move may no longer fit.
        Assert.Equal(0, curve.MoveKey(2, new Keyframe(-1f, 4f)));
        Assert.Equal(new[] { -1f, 0f, 3f }, curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(4f, curve.Evaluate(-5f));
    }

    private sealed class WithCurve : Component
    {
        public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    }

    [Fact]
    public void InstantiatedComponentsGetTheirOwnCurve()
    {
        using var w = new TestWorld();
        var original = w.Create<WithCurve>();
        var copy = w.Runtime.Instantiate(original);
        // Changes the end key of the copy only; with a shared curve the original would read 10 as
        // well.
        copy.curve.MoveKey(1, new Keyframe(1f, 10f));
        Assert.Equal(1f, original.curve.Evaluate(1f));
        Assert.Equal(10f, copy.curve.Evaluate(1f));
    }
}
