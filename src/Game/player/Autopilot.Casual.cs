namespace Dashway.Game.Player;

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
    /// <see cref="PathWatch"/>) with the stick held.
    /// </summary>
    public const float StuckDistance = 1f;

    private static readonly float WanderKeep = MathF.Exp(-TimeState.FixedStep / WanderTime);
    private static readonly float WanderKick = MathF.Sqrt(3f * (1f - WanderKeep * WanderKeep));

    private Vector2[]? reaction;
    private int reactionHead;
    private Rng? wobble;
    private float wander;


    /// <summary>Falls into the water (a touch of something tagged "Ground") while in play.</summary>
    public int Falls { get; private set; }

    /// <summary>The longest time the runner was stuck, in seconds (see <see cref="StuckDistance"/>).</summary>
    public float LongestStuck => watch.LongestStuck;

    /// <summary>
    /// A casual player on <paramref name="lvl"/>: it runs one of the bots' paths, picked by <paramref name="seed"/>,
    /// not the racing line, answers late, aims loosely and knows nothing of when an obstacle will move.
    /// </summary>
    public static Autopilot Casual(level lvl, ulong seed)
    {
        var pick = new Rng(seed ^ 0x5EED_CA5Fu);
        return new Autopilot
        {
            path = PlayersPath(lvl, pick),
            reactionTime = CasualReaction,
            steerNoise = CasualNoise,
            noiseSeed = ((ulong)pick.NextUInt() << 32) | pick.NextUInt(),
        };
    }

    /// <summary>
    /// The bot path a player model runs on <paramref name="lvl"/> for <paramref name="seed"/>: the casual player's, and
    /// the keys player's with the same seed.
    /// </summary>
    public static WaypointPath? PlayersPath(level lvl, ulong seed) => PlayersPath(lvl, new Rng(seed ^ 0x5EED_CA5Fu));

    /// <summary>One of the bots' paths, never the racing line nor a bot path that runs the same points.</summary>
    private static WaypointPath? PlayersPath(level lvl, Rng pick)
    {
        var line = lvl.Transform.Find(RacingLineName)?.SceneObject.GetComponent<WaypointPath>();
        var paths = lvl.paths;
        var open = 0;
        for (var i = 0; i < paths.Count; i++)
            if (Runnable(paths[i], line)) open++;
        if (open == 0) return null;
        var nth = pick.Range(0, open);
        for (var i = 0; i < paths.Count; i++)
            if (Runnable(paths[i], line) && nth-- == 0) return paths[i];
        return null;
    }

    private static bool Runnable(WaypointPath? p, WaypointPath? line) =>
        p is { IsDestroyed: false, Count: > 0 } && p != line && !SameLine(p, line);

    /// <summary>Two paths through the same points, to a few centimetres.</summary>
    public static bool SameLine(WaypointPath? a, WaypointPath? b)
    {
        if (a is null || b is null || a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (a.waypoints[i] is not { } p || b.waypoints[i] is not { } q) return false;
            if (Vector3.DistanceSquared(p.Position, q.Position) > 0.05f * 0.05f) return false;
        }
        return true;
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
        watch.Pause();
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (GameController.data is not { isPlaying: true }) return;
        if (collision.SceneObject.CompareTag("Ground") || collision.Collider.SceneObject.CompareTag("Ground")) Falls++;
    }
}
