namespace Dashway.Game.Rivals;

// One private field is declared for the scene layout and never used.
#pragma warning disable CS0169

/// <summary>Puts a fallen bot back on its path, and returns it to its last safe pose when the race is reset.</summary>
public sealed class RepeatControl : Behaviour
{
    /// <summary>Reset pose: at creation, or at the last "Trigger" volume met.</summary>
    private Vector3 pos;
    private Quaternion rot;
    private int counter;

    /// <summary>How many waypoints back a fallen bot is put.</summary>
    public const int StepsBack = 2;

    protected override void OnCreate()
    {
        pos = Transform.Position;
        rot = Transform.Rotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Trigger")) return;
        pos = Transform.Position;
        rot = Transform.Rotation;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.SceneObject.CompareTag("Ground")) RepeatCharacter();
    }

    public void RepeatCharacter()
    {
        var follower = GetComponent<Waypoints>();
        if (follower?.direction is null) return;
        var points = follower.waypoints;
        if (points.Length == 0) return;
        var i = Math.Min(follower.current - StepsBack, points.Length - 1);
        var target = points[i >= 0 ? i : 0];
        if (target is null) return;
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
        ParticleController.particleController?.ParticlePlay(0, Transform);
        if (GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
    }

    public void Reset()
    {
        SceneObject.SetActive(false);
        Transform.Position = pos;
        Transform.Rotation = rot;
    }
}
