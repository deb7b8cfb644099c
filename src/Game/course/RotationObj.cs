namespace Dashway.Game;

#pragma warning disable CS0649 // tuning values set from content

/// <summary>
/// Turns <see cref="rotobj"/> by its transform: either swings it between two local rotations forever, or spins it
/// steadily about an axis of its own.
/// </summary>
public sealed class RotationObj : Behaviour
{
    /// <summary>The object that turns; it need not be this one.</summary>
    public SceneObject? rotobj;

    /// <summary>Steady spin axis in <see cref="rotobj"/>'s own space.</summary>
    public Vector3 rot;

    public Quaternion startRot = Quaternion.Identity;
    public Quaternion endRot = Quaternion.Identity;

    /// <summary>True: swing between the two rotations. False: steady spin about <see cref="rot"/>.</summary>
    public bool repeatable;

    /// <summary>Spin: one factor of the rate in degrees per second. Swing: multiplier on the leg rate.</summary>
    public float angle;

    /// <summary>Spin: the other factor of the rate. Swing: seconds of one leg at <see cref="angle"/> 1.</summary>
    public float duration;

    private WarnOnce noObject;

    protected override void OnFirstFrame() => StartRoutine(Swing());

    private IEnumerator<Wait> Swing()
    {
        while (repeatable)
        {
            // The legs run inside this routine so that the next one starts in the frame the last one ends.
            var leg = RepeatLerp(startRot, endRot, duration);
            while (leg.MoveNext()) yield return leg.Current;
            leg = RepeatLerp(endRot, startRot, duration);
            while (leg.MoveNext()) yield return leg.Current;
        }
    }

    /// <summary>One leg of the swing, interpolating the quaternion components and normalizing, ending exactly on b.</summary>
    public IEnumerator<Wait> RepeatLerp(Quaternion a, Quaternion b, float time)
    {
        var i = 0f;
        var rate = 1f / time * angle;
        // A leg of no time at no rate would have no rate at all: it holds still rather than jump.
        if (float.IsNaN(rate)) rate = 0f;
        while (i < 1f)
        {
            i += Time.FrameTime * rate;
            var t = Mathx.Clamp01(i);
            var q = t >= 1f ? b : new Quaternion(
                a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
            // Halfway between q and -q the components cancel; that frame keeps the last rotation.
            if (Target() is { } turned && q.LengthSquared() > 1e-12f) turned.LocalRotation = q;
            yield return Wait.NextFrame;
        }
    }

    protected override void OnFrame()
    {
        if (repeatable || rot == Vector3.Zero) return;
        Target()?.Rotate(rot, angle * Time.FrameTime * duration, Space.Self);
    }

    private Transform? Target()
    {
        if (rotobj is { IsDestroyed: false } o) return o.Transform;
        noObject.Warn(this, $"'{SceneObject.Path}' has no object to turn.");
        return null;
    }
}
