namespace Dashway.Game.Course;

#pragma warning disable CS0649 // references set from content

/// <summary>
/// A tile that reacts to a runner's touch: it vanishes for the rest of the level, or it flashes yellow and turns
/// back to blue five seconds after the latest touch.
/// </summary>
public sealed class DisabledObjects : Behaviour
{
    public const float FlashSeconds = 5f;
    public static readonly Color Flash = new(255 / 255f, 210 / 255f, 0f, 1f);
    public static readonly Color Rest = new(65 / 255f, 178 / 255f, 253 / 255f, 1f);

    // Spelled as the content files name it.
    /// <summary>True: flash when touched. False: vanish when touched.</summary>
    public bool enableobj;

    /// <summary>Not read: the flash recolours this object's own renderer.</summary>
    public Material? material;

    // When the latest touch's flash ends; NaN while resting. A plain deadline instead of a timer routine, so a touch
    // costs no new routine on a busy course.
    private double flashEnds = double.NaN;
    private long flashFrame;
    private WarnOnce noRenderer;

    // The tile's own copy of its material is made before the race, not at its first touch mid-race.
    protected override void OnFirstFrame()
    {
        if (enableobj && GetComponent<MeshRenderer>() is { } look) _ = look.Material;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!Runners.IsRunner(collision.SceneObject)) return;
        var look = GetComponent<MeshRenderer>();
        if (!enableobj)
        {
            if (look is not null) look.Enabled = false;
            if (GetComponent<Collider>() is { } solid) solid.Enabled = false;
            return;
        }
        if (look is null)
        {
            if (noRenderer.Due()) Log.Warning("This flashing tile has no mesh renderer to recolour.", this);
            return;
        }
        look.Material.Color = Flash;
        // Every touch moves the deadline: an earlier touch must not end a later flash early.
        flashEnds = Time.GameTimeExact + FlashSeconds;
        flashFrame = Time.FrameCount;
    }

    /// <summary>Five seconds of game time after the latest touch, back to the resting colour.</summary>
    protected override void OnFrame()
    {
        if (double.IsNaN(flashEnds)) return;
        var time = Time;
        if (time.Scale <= 0f || time.FrameCount <= flashFrame || time.GameTimeExact + 1e-6 < flashEnds) return;
        flashEnds = double.NaN;
        if (GetComponent<MeshRenderer>() is { } look) look.Material.Color = Rest;
    }
}
