namespace Dashway.Game;

/// <summary>
/// Plays the player's runner like a thumb on the joystick: every physics step it tilts the stick toward the next
/// waypoint of a path, so the run goes through the same camera-relative input a player gives. Without a path of its
/// own it follows the placed level's first bot path. It lets go of the stick while no race is on, once the path is
/// done, and while the runner is not in play.
/// A casual player (<see cref="Casual"/>) is the same thumb, only slower and less sure: the stick moves a reaction
/// time after what it answers, and the aim wanders a little off the waypoint.
/// </summary>
public sealed partial class Autopilot : Behaviour
{
    public WaypointPath? path;

    /// <summary>Arrival radius, measured across the ground.</summary>
    public float WPradius = 1f;

    /// <summary>The runner to steer; the player's when empty.</summary>
    public UserControl? runner;

    /// <summary>Seconds from what the runner meets to the stick answering it; 0 steers at once.</summary>
    public float reactionTime;

    /// <summary>How far the aim wanders off the waypoint, in degrees (its spread); 0 aims straight.</summary>
    public float steerNoise;

    /// <summary>Seed of the aim's wander: a source of its own, so it leaves the bots' draws as they are.</summary>
    public ulong noiseSeed = 1;

    /// <summary>A move this long within one physics step is a respawn or a teleport, not running.</summary>
    private const float JumpDistance = 3f;

    private WaypointPath? following;
    private Transform[] waypoints = Array.Empty<Transform>();

    /// <summary>Index of the waypoint being steered for; -1 picks the nearest one ahead first.</summary>
    private int current = -1;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private Joystick? driving;

    /// <summary>The waypoint the runner is heading for; the path's length once it is done, -1 before the start.</summary>
    public int Current => current;

    protected override void OnPhysicsStep() => Steer();

    protected override void OnDisabled()
    {
        LetGo();
        ClearReaction();
    }

    private void Steer()
    {
        var control = runner is { IsDestroyed: false } ? runner : UserControl.userControl;
        if (control is null || control.IsDestroyed || !control.ActiveAndEnabled || control.joystick is null
            || GameController.data is not { isPlaying: true })
        {
            // Out of play: when it is back, it starts from the waypoint nearest ahead of wherever it stands.
            LetGo();
            ClearReaction();
            hasLastPosition = false;
            current = -1;
            return;
        }

        var route = CurrentPath();
        if (route is null)
        {
            LetGo();
            return;
        }
        if (route != following)
        {
            following = route;
            pathLengths = Array.Empty<float>();
            waypoints = route.waypoints;
            current = -1;
        }

        var at = control.Transform.Position;
        var jumped = hasLastPosition && Flat(at - lastPosition).Length() > JumpDistance;
        if (jumped) current = -1;
        lastPosition = at;
        hasLastPosition = true;

        if (current < 0) current = NearestAhead(at);
        if (current < waypoints.Length && Arrived(current, at)) current++;
        var stick = Vector2.Zero;
        if (current < waypoints.Length && waypoints[current] is not null)
        {
            var wish = Flat(waypoints[current].Position - at);
            var length = wish.Length();
            if (length >= 1e-4f) stick = StickFor(Wander(wish / length));
        }

        stick = React(stick);
        if (stick == Vector2.Zero)
        {
            LetGo();
            WatchProgress(control, at, false, jumped);
            return;
        }
        if (driving != control.joystick) LetGo();
        driving = control.joystick;
        driving.Drive(stick);
        WatchProgress(control, at, true, jumped);
    }

    /// <summary>The path to follow: our own, else the placed level's first, else the level template's first.</summary>
    private WaypointPath? CurrentPath()
    {
        if (path is { IsDestroyed: false, Count: > 0 }) return path;
        var levels = LevelManager.levelManager;
        if (levels is null) return null;
        if (levels.currentLevelPrefab is { IsDestroyed: false } placed && placed.GetComponent<level>() is { } live && First(live) is { } p)
            return p;
        return levels.curretLevelId is { } template ? First(template) : null;
    }

    private static WaypointPath? First(level l)
    {
        var paths = l.paths;
        for (var i = 0; i < paths.Count; i++)
            if (paths[i] is { IsDestroyed: false, Count: > 0 } p) return p;
        return null;
    }

    /// <summary>The nearest waypoint, or the one after it when the runner is already past it along the path.</summary>
    private int NearestAhead(Vector3 at)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < waypoints.Length; i++)
        {
            if (waypoints[i] is null) continue;
            var d = Flat(waypoints[i].Position - at).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        if (best + 1 < waypoints.Length && waypoints[best + 1] is { } next)
        {
            var here = waypoints[best].Position;
            if (Vector3.Dot(Flat(at - here), Flat(next.Position - here)) > 0f) best++;
        }
        return best;
    }

    /// <summary>Within the radius, or close by and already beyond the waypoint on its way in (a wide turn).</summary>
    private bool Arrived(int i, Vector3 at)
    {
        var target = waypoints[i];
        if (target is null) return true;
        var offset = Flat(at - target.Position);
        var distance = offset.Length();
        if (distance < WPradius) return true;
        if (i == 0 || waypoints[i - 1] is not { } previous || distance > 3f * WPradius) return false;
        return Vector3.Dot(offset, Flat(target.Position - previous.Position)) > 0f;
    }

    /// <summary>
    /// The stick deflection that the player's control turns into <paramref name="wish"/>: it moves along the main
    /// camera's flattened forward and its right, or the world axes without a camera.
    /// </summary>
    private Vector2 StickFor(Vector3 wish)
    {
        if (Camera.FindMain(Runtime) is { } camera)
        {
            var t = camera.Transform;
            var forward = Flat(t.Forward);
            var length = forward.Length();
            forward = length > 1e-5f ? forward / length : Vector3.Zero;
            var right = t.Right;
            // wish = v * forward + h * right across the ground.
            var det = forward.X * right.Z - forward.Z * right.X;
            if (MathF.Abs(det) > 1e-4f)
            {
                var v = (wish.X * right.Z - wish.Z * right.X) / det;
                var h = (forward.X * wish.Z - forward.Z * wish.X) / det;
                return Full(new Vector2(h, v));
            }
            var across = Flat(right);
            if (across.LengthSquared() > 1e-8f) return Full(new Vector2(Vector3.Dot(wish, Vector3.Normalize(across)), 0f));
        }
        return Full(new Vector2(wish.X, wish.Z));
    }

    private static Vector2 Full(Vector2 axes)
    {
        var length = axes.Length();
        return length > 1e-6f ? axes / length : Vector2.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void LetGo()
    {
        if (driving is null) return;
        if (!driving.IsDestroyed) driving.ReleaseDrive();
        driving = null;
    }
}
