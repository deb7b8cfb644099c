namespace Dashway.Game.Course;

#pragma warning disable CS0649 // tuning values set from content

/// <summary>
/// Rolls a physics body, typically a ball, by torque toward one marker after another: the children of
/// <see cref="targetParent"/> in child order, wrapping from the last to the first.
/// </summary>
public sealed class Move : Behaviour
{
    /// <summary>Its children are the markers.</summary>
    public Transform? targetParent;

    /// <summary>The current marker among the children.</summary>
    public int index;

    /// <summary>Torque scale.</summary>
    public float speed = 1f;

    /// <summary>Arrival radius in world units.</summary>
    public float changeDistance = 3f;

    /// <summary>The rolled body; the one on this object when left empty.</summary>
    public Rigidbody? _rigid;

    [NotAuthored] public Transform? target;

    private WarnOnce noBody, noMarkers;

    protected override void OnFirstFrame()
    {
        if (_rigid is null) _rigid = GetComponent<Rigidbody>();
    }

    protected override void OnFrame() => DoMove();

    /// <summary>One step: pick the current marker, roll toward it, and move on once within reach.</summary>
    public void DoMove()
    {
        if (IsMissing(_rigid))
        {
            if (noBody.Due()) Log.Warning("This roller has no rigid body to roll, so it stays where it is.", this);
            return;
        }
        var count = targetParent is { } markers && !markers.SceneObject.IsDestroyed ? markers.ChildCount : 0;
        if (count == 0)
        {
            // Nothing to roll to: the same as a lost marker, the body is stopped.
            if (noMarkers.Due()) Log.Warning("This roller has no markers to roll to, so its body is held still.", this);
            target = null;
            _rigid!.Velocity = Vector3.Zero;
            return;
        }
        index %= count;
        if (index < 0) index += count;
        target = targetParent!.GetChild(index);
        if (target.SceneObject.IsDestroyed)
        {
            _rigid!.Velocity = Vector3.Zero;
            return;
        }
        RollToSelection(target);
        if (Vector3.Distance(Transform.Position, target.Position) < changeDistance) index++;
    }

    /// <summary>Adds torque about the horizontal axis at right angles to the way to <paramref name="target"/>.</summary>
    public void RollToSelection(Transform target)
    {
        if (IsMissing(_rigid)) return;
        var dir = Mathx.NormalizedOrZero(target.Position - Transform.Position);
        // dir × world down: a turn about it rolls a ball toward the target.
        var axis = new Vector3(dir.Z, 0f, -dir.X);
        _rigid!.AddTorque(axis * speed * Time.FrameTime, ForceMode.Force);
    }
}
