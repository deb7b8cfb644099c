/*
 * Checks Damping.CriticallyDamped against the closed-form curve, over a long run and at zero
 * damping and zero time. Velocity goes in by reference and carries over between calls, so each
 * followed value needs its own variable.
 */
namespace Dashway.Engine.Tests.Animation;

public class DampingTests
{
    // A critically damped spring let go at rest from y0 away from its target: y(t) = y0 (1 + w t) e^(-w t), w = 2 / damp.
    private static float Analytic(float start, float target, float damp, float t)
    {
        var w = 2f / damp;
        return target + (start - target) * (1f + w * t) * MathF.Exp(-w * t);
    }

    [Theory]
    [InlineData(0.1f, 1f / 60f, 0.05f)]
    [InlineData(0.1f, 1f / 60f, 0.3f)]
    [InlineData(0.1f, 0.02f, 0.2f)]
    [InlineData(1f, 1f / 60f, 1f)]
    [InlineData(1f, 1f / 30f, 2.5f)]
    public void FollowsTheCriticallyDampedCurveWhateverTheStep(float damp, float step, float at)
    {
        float value = 0f, velocity = 0f;
        // Rounding keeps a quotient just under a whole number from losing a step: 0.3 at 1/60
        // gives 18. The curve is then evaluated at steps * step, the time really simulated.
        var steps = (int)MathF.Round(at / step);
        for (var i = 0; i < steps; i++) value = Damping.CriticallyDamped(value, 10f, ref velocity, damp, step);
        Assert.Equal(Analytic(0f, 10f, damp, steps * step), value, 3);
    }

    [Fact]
    public void LongerDampingFollowsMoreSlowlyAndNeverOvershoots()
    {
        float fast = 0f, slow = 0f, vf = 0f, vs = 0f;
        for (var i = 0; i < 300; i++)
        {
            fast = Damping.CriticallyDamped(fast, 1f, ref vf, 0.1f, 1f / 60f);
            slow = Damping.CriticallyDamped(slow, 1f, ref vs, 1f, 1f / 60f);
            Assert.InRange(fast, 0f, 1f);
            Assert.InRange(slow, 0f, fast);
        }
        Assert.Equal(1f, fast, 5);
        // At 5 s with w = 2 the curve gives 1 - 11 e^-10, about 0.9995.
        Assert.True(slow > 0.99f, $"after 5 s with damping 1 s the value is {slow}");
    }

    [Fact]
    public void ZeroDampingJumpsAndZeroTimeHolds()
    {
        // Starting from a non-zero velocity makes the reset to 0 visible.
        var velocity = 3f;
        Assert.Equal(5f, Damping.CriticallyDamped(1f, 5f, ref velocity, 0f, 0.1f));
        Assert.Equal(0f, velocity);
        velocity = 2f;
        Assert.Equal(1f, Damping.CriticallyDamped(1f, 5f, ref velocity, 0.5f, 0f));
        Assert.Equal(2f, velocity);
    }
}
