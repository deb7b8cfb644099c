namespace Dashway.Game.Course;

#pragma warning disable CS0649 // options set from content

/// <summary>
/// Carries the bodies that touch this moving or turning object: after all of a frame's updates each one is moved by
/// the object's displacement since the last frame and, as configured, turned about the vertical line through the
/// object by its change of angle.
/// </summary>
public sealed class AttachPlatform : Behaviour
{
    /// <summary>
    /// The bodies in contact, in the order they landed; room for a few from the start, so the first to land does not
    /// grow the list in the middle of a race.
    /// </summary>
    [NotAuthored] public List<Rigidbody> rigidbodies = new(8);

    /// <summary>World position at the end of the last frame.</summary>
    [NotAuthored] public Vector3 lastPos;

    /// <summary>Euler angles in degrees at the end of the last frame.</summary>
    [NotAuthored] public Vector3 lastEulerAngles;

    private Transform? _transform;

    /// <summary>Turn the bodies by the change of the x angle, negated.</summary>
    public bool xL;

    /// <summary>Turn the bodies by the change of the x angle.</summary>
    public bool xR;

    /// <summary>Turn the bodies by the change of the y angle.</summary>
    public bool y;

    public void Add(Rigidbody rb)
    {
        if (!rigidbodies.Contains(rb)) rigidbodies.Add(rb);
    }

    public void Remove(Rigidbody rb) => rigidbodies.Remove(rb);

    /// <summary>Turns the body's transform about the world-up line through the platform by <paramref name="amount"/> degrees.</summary>
    public void RotateRigidbody(Rigidbody rb, float amount)
    {
        if (amount == 0f) return;
        rb.Transform.RotateAround((_transform ?? Transform).Position, Vector3.UnitY, amount);
    }

    protected override void OnFirstFrame()
    {
        _transform = Transform;
        lastPos = _transform.Position;
        lastEulerAngles = _transform.EulerAngles;
    }

    protected override void OnAfterFrame()
    {
        var platform = _transform ?? Transform;
        // A body destroyed while it still touched the platform hears no end of contact here; it leaves the list now.
        for (var i = rigidbodies.Count - 1; i >= 0; i--)
        {
            if (IsMissing(rigidbodies[i])) rigidbodies.RemoveAt(i);
        }
        if (rigidbodies.Count > 0)
        {
            var e = platform.EulerAngles;
            var dx = e.X - lastEulerAngles.X;
            var dy = e.Y - lastEulerAngles.Y;
            for (var i = 0; i < rigidbodies.Count; i++)
            {
                var rb = rigidbodies[i];
                // The displacement is already in world axes: the body moves exactly as the platform did.
                var d = platform.Position - lastPos;
                if (d != Vector3.Zero) rb.Transform.Position += d;
                // Turns about one upright line add up, so the chosen ones go as one (and x left and right cancel exactly).
                var turn = (y ? dy : 0f) + (xL ? -dx : 0f) + (xR ? dx : 0f);
                RotateRigidbody(rb, turn);
            }
        }
        lastPos = platform.Position;
        lastEulerAngles = platform.EulerAngles;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Collider.SceneObject.GetComponent<Rigidbody>() is { } rb) Add(rb);
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (collision.Collider.SceneObject.GetComponent<Rigidbody>() is { } rb) Remove(rb);
    }
}
