namespace Dashway.Game.Course;

#pragma warning disable CS0649 // tuning values set from content

/// <summary>
/// A pinned physics obstacle whose spin is set every physics step: endless, or a swing that turns back once its tilt
/// away from its parent's orientation passes <see cref="rotationValue"/>. It only turns: every frame it is put back
/// at its start position.
/// </summary>
public sealed class ForceAdd : Behaviour
{
    // Spelled as the content files name it.
    /// <summary>True: turn back at the tilt limit. False: spin endlessly.</summary>
    public bool rotwithLimit;

    [NotAuthored] public Rigidbody? _rigidbody;

    /// <summary>Spin about world X, Y and Z in radians per second; their signs change as it swings.</summary>
    public float x;
    public float y;
    public float z;

    /// <summary>Tilt limit, in the units of <see cref="p"/>: 4 is a turn of about 47 degrees.</summary>
    public float rotationValue = 4f;

    /// <summary>Last measured tilt, the length of <see cref="p"/>.</summary>
    [NotAuthored] public float t;

    /// <summary>Ten times the vector part of the local rotation.</summary>
    [NotAuthored] public Vector3 p;

    [NotAuthored] public Vector3 startPoistion;

    private WarnOnce noBody;

    protected override void OnFirstFrame()
    {
        _rigidbody = GetComponent<Rigidbody>();
        startPoistion = Transform.LocalPosition;
    }

    protected override void OnFrame() => Transform.LocalPosition = startPoistion;

    protected override void OnPhysicsStep()
    {
        var q = Transform.LocalRotation;
        p = 10f * new Vector3(q.X, q.Y, q.Z);
        t = p.Length();
        if (rotwithLimit) DirectionCheckRot();
        if (IsMissing(_rigidbody))
        {
            if (noBody.Due()) Log.Warning("This spinner has no rigid body to spin.", this);
            return;
        }
        _rigidbody!.AngularVelocity = new Vector3(x, y, z);
    }

    /// <summary>
    /// Turns the spin back past the limit. Only a spin that still carries the body further out is turned, so a body
    /// held beyond the limit, or starting there, heads back instead of flipping its spin every step.
    /// </summary>
    public void DirectionCheckRot()
    {
        var m = p.Length();
        if (m < -rotationValue)
        {
            EndlessRotation(true);
        }
        else if (m > rotationValue && SpinsOutward())
        {
            EndlessRotation(false);
        }
    }

    /// <summary>True makes the three spins non-negative; false reverses all three.</summary>
    public void EndlessRotation(bool bo)
    {
        if (bo)
        {
            x = MathF.Abs(x);
            y = MathF.Abs(y);
            z = MathF.Abs(z);
        }
        else
        {
            x = -x;
            y = -y;
            z = -z;
        }
    }

    /// <summary>Whether the spin makes the tilt grow: d|v|²/dt = w (ω·v) for the local rotation (v, w).</summary>
    private bool SpinsOutward()
    {
        var q = Transform.LocalRotation;
        var spin = new Vector3(x, y, z);
        // The spin is about world axes; the tilt is measured against the parent.
        if (Transform.Parent is { } parent) spin = Vector3.Transform(spin, Quaternion.Inverse(parent.Rotation));
        return q.W * Vector3.Dot(spin, new Vector3(q.X, q.Y, q.Z)) > 0f;
    }
}
