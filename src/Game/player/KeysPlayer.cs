using Dashway.Engine.Input;

namespace Dashway.Game.Player;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// A player with only the arrow keys and the screen: every physics step it looks for the farthest point of its path
/// that the follow camera shows (in its view and not behind scenery) and that it can make for straight without
/// leaving the path, or else the nearest one that shows, and holds the one of the eight key directions nearest the
/// way there, a reaction time after it saw it. While no point of the path shows, it keeps the keys it
/// had. It knows its own path, the camera and its runner, and nothing of the course beyond what the camera's rays
/// meet now: no racing line, no obstacle's phase, no future position.
/// The keys go into the input layer as a person's would, so the joystick and the runner's control take them the same way.
/// </summary>
public sealed class KeysPlayer : Behaviour, IPlayerModel
{
    /// <summary>A person's reaction time with the keys, in seconds.</summary>
    public const float Reaction = 0.25f;

    /// <summary>The bot path it runs.</summary>
    public WaypointPath? path;

    /// <summary>The camera it sees the course through; the main (follow) camera when empty.</summary>
    public Camera? view;

    /// <summary>Where its key presses go: the input the game reads.</summary>
    public ScriptedInput? keys;

    /// <summary>Seconds from what it sees to the keys answering it.</summary>
    public float reactionTime = Reaction;

    /// <summary>Arrival radius at a waypoint, measured across the ground.</summary>
    public float WPradius = 1f;

    /// <summary>How far the points it skips may lie off its straight way to the one it steers for.</summary>
    public const float Corridor = 1f;

    /// <summary>How many waypoints ahead it may find itself nearer to than to the one it heads for.</summary>
    private const int Skip = 4;

    /// <summary>How many waypoints ahead it looks at most.</summary>
    private const int Lookahead = 12;

    /// <summary>A held direction is kept until the way to go is this much past the middle between two directions, in degrees.</summary>
    private const float KeepMargin = 10f;

    /// <summary>A move this long within one physics step is a respawn or a teleport, not running.</summary>
    private const float JumpDistance = 3f;

    /// <summary>What it looks at over a waypoint: about a runner's knee, so the floor's own top does not hide it.</summary>
    private const float SightHeight = 0.4f;

    private const int Up = 1, Down = 2, Left = 4, Right = 8;

    /// <summary>The keys of the eight directions, clockwise from straight up the screen.</summary>
    private static readonly int[] Directions = [Up, Up | Right, Right, Down | Right, Down, Down | Left, Left, Up | Left];

    private readonly PathWatch watch = new();
    private readonly Dictionary<Collider, bool> still = new(512);
    private readonly Predicate<Collider> sight;
    private WaypointPath? following;
    private Transform[] waypoints = Array.Empty<Transform>();
    private int current = -1;
    private Vector3 lastPosition;
    private bool hasLastPosition;

    private int direction = -1;
    private int[]? seen;
    private int seenHead;
    private int pressed;
    private ScriptedInput? pressing;

    public KeysPlayer() => sight = Still;

    /// <summary>The path it runs (see <see cref="path"/>).</summary>
    public WaypointPath? Route => path;

    /// <summary>Falls into the water (a touch of something tagged "Ground") while in play.</summary>
    public int Falls { get; private set; }

    /// <summary>The longest time the runner was stuck with a key held, in seconds.</summary>
    public float LongestStuck => watch.LongestStuck;

    /// <summary>The waypoint it is heading past next; -1 out of play.</summary>
    public int Current => current;

    /// <summary>The arrow keys it holds now.</summary>
    public bool Holds(Key key) => (pressed & Bit(key)) != 0;

    // It goes by what the screen shows, as a person at the keys would: the picture is made for it even headless.
    protected override void OnCreate() => Display.Of(Runtime).Unseen = false;

    protected override void OnPhysicsStep() => Play();

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    private void Play()
    {
        var camera = view is { IsDestroyed: false } ? view : Camera.FindMain(Runtime);
        if (GameController.data is not { isPlaying: true } || path is not { IsDestroyed: false, Count: > 0 } || keys is null || camera is null)
        {
            Stop();
            return;
        }
        if (path != following)
        {
            following = path;
            waypoints = path.waypoints;
            watch.Follow(waypoints);
            current = -1;
        }

        var at = Transform.Position;
        var jumped = hasLastPosition && PathWatch.Flat(at - lastPosition).Length() > JumpDistance;
        // Put back after a fall (or carried by a portal) it keeps its keys until it sees the way again.
        if (jumped) current = -1;
        lastPosition = at;
        hasLastPosition = true;
        // A path's first point is where its bot waits in the row, not a place on the course to make for.
        if (current < 0) current = Math.Max(PathWatch.NearestAhead(waypoints, at), Math.Min(1, waypoints.Length - 1));
        Advance(at);

        var done = current >= waypoints.Length;
        var want = 0;
        if (!done)
        {
            var target = Farthest(camera, at);
            if (target >= 0) direction = DirectionTo(camera, PathWatch.Flat(waypoints[target].Position - at));
            want = direction >= 0 ? Directions[direction] : 0;
        }
        Press(Late(done ? 0 : want));
        watch.Watch(SceneObject, at, current, pressed != 0, jumped);
    }

    /// <summary>
    /// Past the waypoint it was heading for: within reach, or nearer one of the next few (or beyond it on the way to
    /// the one after), as after a wide line or a put-back beside the path. Only ever forward.
    /// </summary>
    private void Advance(Vector3 at)
    {
        var best = current;
        var bestDistance = float.MaxValue;
        var last = Math.Min(waypoints.Length, current + Skip);
        for (var i = current; i < last; i++)
        {
            if (waypoints[i] is not { } w) continue;
            var d = PathWatch.Flat(w.Position - at).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        // Beyond a waypoint is past it both on the way in and on the way out (not merely level with the next leg).
        if (best + 1 < waypoints.Length && waypoints[best] is { } here && waypoints[best + 1] is { } next)
        {
            var offset = PathWatch.Flat(at - here.Position);
            if (Vector3.Dot(offset, PathWatch.Flat(next.Position - here.Position)) > 0f
                && (best == 0 || waypoints[best - 1] is not { } before || Vector3.Dot(offset, PathWatch.Flat(here.Position - before.Position)) > 0f))
                best++;
        }
        current = Math.Max(current, best);
        while (current < waypoints.Length && PathWatch.Arrived(waypoints, current, at, WPradius)) current++;
    }

    /// <summary>
    /// The farthest waypoint ahead that the camera shows with every waypoint before it near the straight way there,
    /// else the nearest one ahead that it shows (the way on behind something); -1 when none shows.
    /// </summary>
    private int Farthest(Camera camera, Vector3 at)
    {
        var best = -1;
        var last = Math.Min(waypoints.Length, current + Lookahead);
        var straight = true;
        for (var j = current; j < last; j++)
        {
            if (waypoints[j] is not { } point) break;
            straight = straight && Along(at, j);
            if (!straight && best >= 0) break;
            if (Shows(camera, point.Position))
            {
                best = j;
                if (!straight) break;
            }
        }
        return best;
    }

    /// <summary>Every waypoint from the current one up to <paramref name="j"/> lies within <see cref="Corridor"/> of the straight way to it.</summary>
    private bool Along(Vector3 at, int j)
    {
        var end = PathWatch.Flat(waypoints[j].Position);
        var start = PathWatch.Flat(at);
        for (var i = current; i < j; i++)
            if (waypoints[i] is not { } p || FollowCamera.DistanceToSegment(PathWatch.Flat(p.Position), start, end) > Corridor) return false;
        return true;
    }

    /// <summary>The point is on screen and no fixed scenery stands between the camera and it.</summary>
    public bool Shows(Camera camera, Vector3 point)
    {
        var p = point + new Vector3(0f, SightHeight, 0f);
        var screen = camera.WorldToScreenPoint(p);
        var rect = camera.PixelRect;
        if (screen.Z <= camera.nearClip || screen.X < rect.X || screen.X > rect.X + rect.Width || screen.Y < rect.Y || screen.Y > rect.Y + rect.Height)
            return false;
        var eye = camera.Transform.Position;
        var ray = p - eye;
        var distance = ray.Length();
        if (distance < 1e-3f) return true;
        var physics = PhysicsWorld.Of(camera.Runtime);
        return !physics.Raycast(eye, ray / distance, distance - 0.05f, out _, sight);
    }

    /// <summary>
    /// Scenery that stays where it is: moving obstacles pass and show the way behind them again, so they hide nothing
    /// for long. Asked once per collider.
    /// </summary>
    private bool Still(Collider c)
    {
        if (still.TryGetValue(c, out var known)) return known;
        var fixedInPlace = c.AttachedRigidbody is null;
        for (var t = c.Transform; t is not null && fixedInPlace; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<ObjPosChanger>() is not null || o.GetComponent<RotateObject>() is not null || o.GetComponent<RotationObj>() is not null
                || o.GetComponent<forceAni>() is not null || o.GetComponent<AttachPlatform>() is not null || o.GetComponent<Move>() is not null
                || o.GetComponent<Animator>() is not null)
                fixedInPlace = false;
        }
        still[c] = fixedInPlace;
        return fixedInPlace;
    }

    /// <summary>The one of the eight directions nearest <paramref name="wish"/> as the camera shows it, keeping the held one near a boundary.</summary>
    private int DirectionTo(Camera camera, Vector3 wish)
    {
        var t = camera.Transform;
        var forward = PathWatch.Flat(t.Forward);
        var right = PathWatch.Flat(t.Right);
        if (forward.LengthSquared() < 1e-8f || right.LengthSquared() < 1e-8f || wish.LengthSquared() < 1e-8f) return direction;
        forward = Vector3.Normalize(forward);
        right = Vector3.Normalize(right);
        var angle = MathF.Atan2(Vector3.Dot(wish, right), Vector3.Dot(wish, forward)) * (180f / MathF.PI);
        if (direction >= 0 && MathF.Abs(Mathx.DeltaAngle(direction * 45f, angle)) < 22.5f + KeepMargin) return direction;
        var sector = (int)MathF.Round(angle / 45f);
        return ((sector % 8) + 8) % 8;
    }

    /// <summary>The keys it wanted a reaction time ago; none before the first answer.</summary>
    private int Late(int want)
    {
        var steps = (int)MathF.Round(reactionTime / TimeState.FixedStep);
        if (steps <= 0) return want;
        if (seen is null || seen.Length != steps)
        {
            seen = new int[steps];
            seenHead = 0;
        }
        var answer = seen[seenHead];
        seen[seenHead] = want;
        seenHead = (seenHead + 1) % steps;
        return answer;
    }

    private void Press(int want)
    {
        if (pressing != keys) Release();
        pressing = keys;
        if (pressing is null) return;
        Set(pressing, Key.Up, Up, want);
        Set(pressing, Key.Down, Down, want);
        Set(pressing, Key.Left, Left, want);
        Set(pressing, Key.Right, Right, want);
    }

    private void Set(ScriptedInput input, Key key, int bit, int want)
    {
        if ((want & bit) == (pressed & bit)) return;
        if ((want & bit) != 0) input.KeyDown(key);
        else input.KeyUp(key);
        pressed ^= bit;
    }

    private void Release()
    {
        if (pressing is not null)
        {
            if ((pressed & Up) != 0) pressing.KeyUp(Key.Up);
            if ((pressed & Down) != 0) pressing.KeyUp(Key.Down);
            if ((pressed & Left) != 0) pressing.KeyUp(Key.Left);
            if ((pressed & Right) != 0) pressing.KeyUp(Key.Right);
        }
        pressed = 0;
    }

    /// <summary>Out of play: keys up, and when it is back it starts afresh from the waypoint nearest ahead.</summary>
    private void Stop()
    {
        Release();
        if (seen is not null) Array.Clear(seen);
        seenHead = 0;
        direction = -1;
        current = -1;
        hasLastPosition = false;
        watch.Pause();
    }

    private static int Bit(Key key) => key switch
    {
        Key.Up => Up,
        Key.Down => Down,
        Key.Left => Left,
        Key.Right => Right,
        _ => 0,
    };

    protected override void OnCollisionBegin(Collision collision)
    {
        if (GameController.data is not { isPlaying: true }) return;
        if (collision.SceneObject.CompareTag("Ground") || collision.Collider.SceneObject.CompareTag("Ground")) Falls++;
    }
}
