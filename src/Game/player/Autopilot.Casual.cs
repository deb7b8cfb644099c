namespace Dashway.Game;

/// <summary>
/// The casual player's slowness and wobble, and what a race does to the runner: how often it fell and how long it was
/// held up at worst.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>A casual player's reaction time, in seconds.</summary>
    public const float CasualReaction = 0.2f;

    /// <summary>How far a casual player's aim wanders, in degrees.</summary>
    public const float CasualNoise = 8f;

    /// <summary>How long the aim's wander takes to turn round, in seconds.</summary>
    private const float WanderTime = 0.4f;

    /// <summary>
    /// The runner is stuck while it takes longer than a moment to get this much further along its path (see
    /// <see cref="AlongPath"/>) with the stick held.
    /// </summary>
    public const float StuckDistance = 1f;

    private static readonly float WanderKeep = MathF.Exp(-TimeState.FixedStep / WanderTime);
    private static readonly float WanderKick = MathF.Sqrt(3f * (1f - WanderKeep * WanderKeep));

    private Vector2[]? reaction;
    private int reactionHead;
    private Rng? wobble;
    private float wander;

    private float progressFrom;
    private float[] pathLengths = Array.Empty<float>();
    private float stuckFor;
    private bool watching;

    /// <summary>Falls into the water (a touch of something tagged "Ground") while in play.</summary>
    public int Falls { get; private set; }

    /// <summary>The longest time the runner was stuck, in seconds (see <see cref="StuckDistance"/>).</summary>
    public float LongestStuck { get; private set; }

    /// <summary>
    /// A casual player on <paramref name="lvl"/>: it runs one of the bots' paths, picked by <paramref name="seed"/>,
    /// not the racing line, answers late, aims loosely and knows nothing of when an obstacle will move.
    /// </summary>
    public static Autopilot Casual(level lvl, ulong seed)
    {
        var pick = new Rng(seed ^ 0x5EED_CA5Fu);
        var paths = lvl.paths;
        WaypointPath? chosen = null;
        if (paths.Count > 0)
        {
            var first = pick.Range(0, paths.Count);
            for (var k = 0; k < paths.Count && chosen is null; k++)
                if (paths[(first + k) % paths.Count] is { IsDestroyed: false, Count: > 0 } p) chosen = p;
        }
        return new Autopilot
        {
            path = chosen,
            reactionTime = CasualReaction,
            steerNoise = CasualNoise,
            noiseSeed = ((ulong)pick.NextUInt() << 32) | pick.NextUInt(),
        };
    }

    /// <summary>The direction turned by the aim's current wander.</summary>
    private Vector3 Wander(Vector3 wish)
    {
        if (steerNoise <= 0f) return wish;
        wobble ??= new Rng(noiseSeed);
        // A slow random drift of the aim that comes back to the target: its spread stays near steerNoise.
        wander = wander * WanderKeep + steerNoise * WanderKick * wobble.Range(-1f, 1f);
        var (sin, cos) = MathF.SinCos(wander * (MathF.PI / 180f));
        return new Vector3(wish.X * cos + wish.Z * sin, 0f, wish.Z * cos - wish.X * sin);
    }

    /// <summary>The stick as it was asked for a reaction time ago; nothing held before the first answer.</summary>
    private Vector2 React(Vector2 stick)
    {
        var steps = (int)MathF.Round(reactionTime / TimeState.FixedStep);
        if (steps <= 0) return stick;
        if (reaction is null || reaction.Length != steps)
        {
            reaction = new Vector2[steps];
            reactionHead = 0;
        }
        var answer = reaction[reactionHead];
        reaction[reactionHead] = stick;
        reactionHead = (reactionHead + 1) % steps;
        return answer;
    }

    private void ClearReaction()
    {
        if (reaction is not null) Array.Clear(reaction);
        reactionHead = 0;
        wander = 0f;
        watching = false;
    }

    /// <summary>Times how long the runner takes to gain <see cref="StuckDistance"/> along the path while it is meant to run.</summary>
    private void WatchProgress(UserControl control, Vector3 at, bool held, bool jumped)
    {
        // Not while the gate holds the runners, nor once the runner is over the line.
        var running = held && current < waypoints.Length && OpenDoor.openDoor is not { IsDestroyed: false, open: false }
            && PlayersRaceController.race?.players.Contains(control.SceneObject) != true;
        if (!running || jumped || !watching)
        {
            // A fall or a teleport starts the count again: the fall is counted as such, not as being stuck.
            progressFrom = running ? AlongPath(at) : 0f;
            stuckFor = 0f;
            watching = running;
            return;
        }
        var along = AlongPath(at);
        if (along - progressFrom >= StuckDistance)
        {
            progressFrom = along;
            stuckFor = 0f;
            return;
        }
        stuckFor += TimeState.FixedStep;
        if (stuckFor > LongestStuck) LongestStuck = stuckFor;
    }

    /// <summary>
    /// How far along the path the runner is: the length of the path up to the waypoint before the one steered for,
    /// plus the runner's way along the leg from there (so a path that weaves from side to side counts as it runs).
    /// </summary>
    private float AlongPath(Vector3 at)
    {
        if (pathLengths.Length != waypoints.Length)
        {
            pathLengths = new float[waypoints.Length];
            for (var i = 1; i < waypoints.Length; i++)
                pathLengths[i] = pathLengths[i - 1]
                    + (waypoints[i] is { } b && waypoints[i - 1] is { } a ? Flat(b.Position - a.Position).Length() : 0f);
        }
        var to = waypoints[current];
        if (current == 0 || waypoints[current - 1] is not { } from) return pathLengths[current] - Flat(to.Position - at).Length();
        var leg = Flat(to.Position - from.Position);
        var length = leg.Length();
        if (length < 1e-4f) return pathLengths[current];
        var along = Vector3.Dot(Flat(at - from.Position), leg / length);
        return pathLengths[current - 1] + Math.Clamp(along, 0f, length);
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (GameController.data is not { isPlaying: true }) return;
        if (collision.SceneObject.CompareTag("Ground") || collision.Collider.SceneObject.CompareTag("Ground")) Falls++;
    }
}
