namespace Dashway.Game.Course;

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
            // The legs run inside this routine, without a routine of their own each: the next leg starts in the frame
            // the last one ends.
            for (var leg = new Leg(duration, angle); leg.Step(Time.FrameTime, out var t);) { Turn(startRot, endRot, t); yield return Wait.NextFrame; }
            for (var leg = new Leg(duration, angle); leg.Step(Time.FrameTime, out var t);) { Turn(endRot, startRot, t); yield return Wait.NextFrame; }
        }
    }

    /// <summary>One leg of the swing, interpolating the quaternion components, ending exactly on b.</summary>
    public IEnumerator<Wait> RepeatLerp(Quaternion a, Quaternion b, float time)
    {
        for (var leg = new Leg(time, angle); leg.Step(Time.FrameTime, out var t);) { Turn(a, b, t); yield return Wait.NextFrame; }
    }

    private void Turn(Quaternion a, Quaternion b, float t)
    {
        var q = t >= 1f ? b : new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        // Halfway between q and -q the components cancel; that frame keeps the last rotation.
        if (Target() is { } turned && q.LengthSquared() > 1e-12f) turned.LocalRotation = q;
    }

    protected override void OnFrame()
    {
        if (repeatable || rot == Vector3.Zero) return;
        Target()?.Rotate(rot, angle * Time.FrameTime * duration, Space.Self);
    }

    private Transform? Target()
    {
        if (rotobj is { IsDestroyed: false } o) return o.Transform;
        if (noObject.Due()) Log.Warning("This rotator has no object to turn.", this);
        return null;
    }
}
