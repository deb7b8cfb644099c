namespace Dashway.Game.Course;

/// <summary>
/// The zone after which the player's follow camera swings to a side view. A default instance stands in until the
/// scene's zone registers, so readers never find it empty.
/// </summary>
public sealed class CamRotateControl : Behaviour
{
    public static CamRotateControl camRotate = new();

    /// <summary>Set once the player has left the zone: the follow camera swings.</summary>
    [NotAuthored] public bool camctrl;

    /// <summary>How far the swing has come; the follow camera advances it.</summary>
    [NotAuthored] public float timePercentage;

    /// <summary>Seconds the swing takes.</summary>
    public float timeToArrive;

    protected override void OnFirstFrame() => camRotate = this;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(Runners.Player)) camctrl = true;
    }

    protected override void OnDestroyed()
    {
        // A zone that goes with its level leaves a fresh stand-in behind, not a dead object.
        if (camRotate == this) camRotate = new CamRotateControl();
    }
}
