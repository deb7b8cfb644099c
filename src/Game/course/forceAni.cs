namespace Dashway.Game.Course;

#pragma warning disable CS0649 // tuning values set from content

// The lower-case name is what the level templates use.
#pragma warning disable CS8981
/// <summary>
/// A pendulum about world Z: held at its start position, kept upright in X and Y, its spin about Z turned back at a
/// roll of about ±47 degrees (the rotation's z component at ±0.4).
/// </summary>
public sealed class forceAni : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The roll limit, ten times the rotation's z component.</summary>
    public const float Limit = 4f;

    public bool forceDirection;
    public float forceValue;

    [NotAuthored] public Rigidbody? _rigidbody;

    /// <summary>Spin about world X, Y and Z in radians per second; the sign of z changes as it swings.</summary>
    public float x;
    public float y;
    public float z;

    public float t;

    /// <summary>Only z is written: ten times the z component of the world rotation.</summary>
    [NotAuthored] public Vector3 p;

    public bool deneme;

    [NotAuthored] public Vector3 startPoistion;

    private WarnOnce noBody;

    protected override void OnFirstFrame()
    {
        _rigidbody = GetComponent<Rigidbody>();
        startPoistion = Transform.Position;
    }

    protected override void OnFrame()
    {
        Transform.Position = startPoistion;
        Transform.EulerAngles = new Vector3(0f, 0f, Transform.EulerAngles.Z);
    }

    protected override void OnPhysicsStep()
    {
        var q = Transform.Rotation;
        // q and -q are the same rotation; read the one whose z grows with a positive spin.
        var a = 10f * (q.W < 0f ? -q.Z : q.Z);
        p.Z = a;
        // Both ends send the spin back toward the other one and keep it so while the body is still beyond.
        if (a < -Limit) z = MathF.Abs(z);
        else if (a > Limit) z = -MathF.Abs(z);
        if (IsMissing(_rigidbody))
        {
            if (noBody.Due()) Log.Warning("This pendulum has no rigid body to swing.", this);
            return;
        }
        _rigidbody!.AngularVelocity = new Vector3(x, y, z);
    }
}
