namespace Dashway.Game.Course;

#pragma warning disable CS0649 // references set from content

/// <summary>Lets its hanging balls fall when a runner first enters the trigger; they are never hung up again.</summary>
public sealed class BallFallControl : Behaviour
{
    /// <summary>Each carries a rigid body that is kinematic until released.</summary>
    public SceneObject[] balls = Array.Empty<SceneObject>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Runners.IsRunner(other.SceneObject)) return;
        for (var i = 0; i < balls.Length; i++)
        {
            if (balls[i] is { IsDestroyed: false } ball && ball.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        }
    }
}
