namespace Dashway.Game.Course;

#pragma warning disable CS0649 // references set from content

/// <summary>Puts a runner that enters its trigger at the exit point; the portal effect shows from the first use on.</summary>
public sealed class Teleport : Behaviour
{
    // Spelled as the content files name it.
    public Transform? teleportexit;
    public SceneObject? portalFX;

    private WarnOnce noExit;

    protected override void OnFirstFrame() => portalFX?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.SceneObject;
        if (!Runners.IsRunner(runner)) return;
        Runtime.FindComponent<AudioManager>()?.Play("Teleport");
        portalFX?.SetActive(true);
        if (teleportexit is null || teleportexit.SceneObject.IsDestroyed)
        {
            if (noExit.Due()) Log.Warning("This teleport has no exit, so runners stay where they are.", this);
            return;
        }
        // Rotation and velocity are kept: the runner comes out moving as it went in.
        runner.Transform.Position = teleportexit.Position;
    }
}
