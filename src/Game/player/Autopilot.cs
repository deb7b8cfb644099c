namespace Dashway.Game.Player;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// Plays the player's runner like a thumb on the joystick: every physics step it tilts the stick toward the next
/// waypoint of a path, so the run goes through the same camera-relative input a player gives. Without a path of its
/// own it follows the placed level's racing line. It lets go of the stick while no race is on, once the path is
/// done, and while the runner is not in play.
/// A casual player (<see cref="Casual"/>) is the same thumb, only slower and less sure: the stick moves a reaction
/// time after what it answers, and the aim wanders a little off the waypoint.
/// </summary>
public sealed partial class Autopilot : Behaviour, IPlayerModel
{
    public WaypointPath? path;

    /// <summary>The name of a level's own racing line: a path for the autopilot that no bot takes.</summary>
    public const string RacingLineName = "RacingLine";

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
    private readonly PathWatch watch = new();

    /// <summary>The path it runs, as set (see <see cref="path"/>).</summary>
    public WaypointPath? Route => path;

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
            waypoints = route.waypoints;
            watch.Follow(waypoints);
            current = -1;
        }

        var at = control.Transform.Position;
        var jumped = hasLastPosition && Flat(at - lastPosition).Length() > JumpDistance;
        if (jumped) current = -1;
        lastPosition = at;
        hasLastPosition = true;

        if (current < 0) current = PathWatch.NearestAhead(waypoints, at);
        if (current < waypoints.Length && PathWatch.Arrived(waypoints, current, at, WPradius)) current++;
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
            watch.Watch(control.SceneObject, at, current, false, jumped);
            return;
        }
        if (driving != control.joystick) LetGo();
        driving = control.joystick;
        driving.Drive(stick);
        watch.Watch(control.SceneObject, at, current, true, jumped);
    }

    /// <summary>The path to follow: our own, else the placed level's racing line, else the level template's.</summary>
    private WaypointPath? CurrentPath()
    {
        if (path is { IsDestroyed: false, Count: > 0 }) return path;
        var levels = LevelManager.levelManager;
        if (levels is null) return null;
        if (levels.currentLevelPrefab is { IsDestroyed: false } placed && placed.GetComponent<level>() is { } live && RacingLineOf(live) is { } p)
            return p;
        return levels.curretLevelId is { } template ? RacingLineOf(template) : null;
    }

    /// <summary>A level's own racing line (its child named <see cref="RacingLineName"/>), else its first bot path.</summary>
    public static WaypointPath? RacingLineOf(level l)
    {
        if (l.Transform.Find(RacingLineName)?.SceneObject.GetComponent<WaypointPath>() is { IsDestroyed: false, Count: > 0 } own) return own;
        var paths = l.paths;
        for (var i = 0; i < paths.Count; i++)
            if (paths[i] is { IsDestroyed: false, Count: > 0 } p) return p;
        return null;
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
