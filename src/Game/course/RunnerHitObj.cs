namespace Dashway.Game.Course;

#pragma warning disable CS0649 // values set from content

/// <summary>Values an obstacle may carry about what it hits; nothing reads them.</summary>
public sealed class RunnerHitObj : Behaviour
{
    public SceneObject? hitobj;

    /// <summary>A cast result; run-time data, not authored.</summary>
    [NotAuthored] public RaycastHit rayobj;

    public float speed;
    public float force;
}
