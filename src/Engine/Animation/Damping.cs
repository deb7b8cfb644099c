namespace Dashway.Engine.Animation;

/// <summary>Smoothing helpers for values that chase a target.</summary>
public static class Damping
{
    /// <summary>
    /// Moves <paramref name="value"/> towards <paramref name="target"/> as a critically damped spring whose stiffness is
    /// set by <paramref name="dampTime"/> (angular frequency 2 / dampTime): no overshoot, and the result for a steady
    /// target does not depend on how the elapsed time is cut into steps. <paramref name="velocity"/> carries the
    /// spring's speed from call to call.
    /// </summary>
    public static float CriticallyDamped(float value, float target, ref float velocity, float dampTime, float elapsed)
    {
        if (dampTime <= 0f)
        {
            velocity = 0f;
            return target;
        }
        if (elapsed <= 0f) return value;
        var omega = 2f / dampTime;
        var y = value - target;
        var k = velocity + omega * y;
        var decay = MathF.Exp(-omega * elapsed);
        velocity = (velocity - omega * k * elapsed) * decay;
        var next = target + (y + k * elapsed) * decay;
        // Below float resolution the spring would hover; settle it.
        if (MathF.Abs(next - target) < 1e-7f && MathF.Abs(velocity) < 1e-6f)
        {
            velocity = 0f;
            return target;
        }
        return next;
    }
}
