namespace Dashway.Game.Player;

/// <summary>
/// What the player models share about the path they run: which waypoint comes next, and how long at worst the runner
/// took to get <see cref="Autopilot.StuckDistance"/> further along it with a direction held.
/// </summary>
internal sealed class PathWatch
{
    private Transform[] waypoints = Array.Empty<Transform>();
    private float[] pathLengths = Array.Empty<float>();
    private float progressFrom;
    private float stuckFor;
    private bool watching;

    public float LongestStuck { get; private set; }

    /// <summary>Follows these waypoints from now on; the stuck time so far is kept.</summary>
    public void Follow(Transform[] points)
    {
        waypoints = points;
        pathLengths = Array.Empty<float>();
    }

    /// <summary>Stops timing until the runner runs again.</summary>
    public void Pause() => watching = false;

    /// <summary>The nearest waypoint, or the one after it when the runner is already past it along the path.</summary>
    public static int NearestAhead(Transform[] waypoints, Vector3 at)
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
    public static bool Arrived(Transform[] waypoints, int i, Vector3 at, float radius)
    {
        var target = waypoints[i];
        if (target is null) return true;
        var offset = Flat(at - target.Position);
        var distance = offset.Length();
        if (distance < radius) return true;
        if (i == 0 || waypoints[i - 1] is not { } previous || distance > 3f * radius) return false;
        return Vector3.Dot(offset, Flat(target.Position - previous.Position)) > 0f;
    }

    /// <summary>
    /// Times how long the runner takes to gain <see cref="Autopilot.StuckDistance"/> along the path while it is meant
    /// to run: a direction held, the gate open and the runner not yet over the line.
    /// </summary>
    public void Watch(SceneObject runner, Vector3 at, int current, bool held, bool jumped)
    {
        var running = held && current < waypoints.Length && OpenDoor.openDoor is not { IsDestroyed: false, open: false }
            && PlayersRaceController.race?.players.Contains(runner) != true;
        if (!running || jumped || !watching)
        {
            // A fall or a teleport starts the count again: the fall is counted as such, not as being stuck.
            progressFrom = running ? AlongPath(at, current) : 0f;
            stuckFor = 0f;
            watching = running;
            return;
        }
        var along = AlongPath(at, current);
        if (along - progressFrom >= Autopilot.StuckDistance)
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
    private float AlongPath(Vector3 at, int current)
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

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>A model of the player at the keys or the stick: the path it runs and how the race went for it.</summary>
public interface IPlayerModel
{
    WaypointPath? Route { get; }

    /// <summary>Falls into the water while in play.</summary>
    int Falls { get; }

    /// <summary>The longest time the runner was stuck, in seconds.</summary>
    float LongestStuck { get; }
}
