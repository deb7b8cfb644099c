namespace Dashway.Game.Camera;

/// <summary>
/// What buttons and scene events use to query and steer the director without knowing where it sits: each operation
/// looks up the first director on its object or below it, anew each time. Without one it warns once and answers
/// none, off or -1.
/// </summary>
public sealed class CinematicController : Behaviour
{
    private bool warnedMissing;

    private CinematicTakes? Director()
    {
        var d = SceneObject.GetComponentInChildren<CinematicTakes>();
        if (d is null && !warnedMissing)
        {
            warnedMissing = true;
            Log.Warning($"The director controls on '{SceneObject.Path}' find no director on their object or below it; they do nothing.", this);
        }
        return d;
    }

    public bool active
    {
        get => Director()?.active ?? false;
        set { if (Director() is { } d) d.active = value; }
    }

    public bool setActive(bool value)
    {
        if (Director() is { } d) d.active = value;
        return value;
    }

    public CinematicTakesRig?[] rigs
    {
        get
        {
            if (Director() is not { } d) return Array.Empty<CinematicTakesRig?>();
            var list = d.rigs;
            var result = new CinematicTakesRig?[list.Count];
            for (var i = 0; i < list.Count; i++) result[i] = list[i]?.SceneObject.GetComponent<CinematicTakesRig>();
            return result;
        }
    }

    public CinematicTakesRig[] getAllRigs() =>
        Director() is { } d ? d.SceneObject.GetComponentsInChildren<CinematicTakesRig>() : Array.Empty<CinematicTakesRig>();

    public CinematicTakesRig? getSelectedRig() =>
        Director()?.selectedRig is { } rig ? rig.SceneObject.GetComponent<CinematicTakesRig>() : null;

    /// <summary>Films from <paramref name="rig"/> until called with none (bound to scene events, such as the finish).</summary>
    public void SetActiveRig(CinematicTakesRig? rig) => Director()?.ForceActiveRig(rig);

    public Transform? setTarget(Transform? target)
    {
        if (Director() is { } d) d.target = target;
        return target;
    }

    public float distanceToTarget() => Director()?.distanceToTarget() ?? -1f;

    public float distanceToTarget(CinematicTakesRig rig)
    {
        if (Director() is not { } d) return -1f;
        if (d.target is null)
        {
            Log.Warning("Trying to get distance to target when target is not selected", this);
            return -1f;
        }
        return Vector3.Distance(rig.Transform.Position, d.target.Position);
    }
}
