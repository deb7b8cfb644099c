namespace Dashway.Game.Player;

/// <summary>
/// Checkpoints along the level's racing line: every few metres of it that has fixed floor under it and round it. The
/// runner's progress along the line moves on while it stands on something near the line, and a fall puts it back at
/// the last of those checkpoints it reached, on the line and facing on along it, rather than wherever it happened to
/// leave a checkpoint volume (often beside the way on, on the brink).
/// </summary>
public sealed partial class UserControl
{
    /// <summary>The level's own line for the runner; without one, its first bot path.</summary>
    public const string RacingLineName = "RacingLine";

    /// <summary>Most course between two checkpoints.</summary>
    public const float CheckpointSpacing = 3f;

    /// <summary>How finely the line is looked along for floor.</summary>
    private const float CheckpointProbe = 0.5f;

    /// <summary>How far ahead along the line a checkpoint looks for the way on (a weaving line turns within a step).</summary>
    private const float FacingReach = 8f;

    /// <summary>Floor kept either side of a checkpoint, and ahead of it, so a respawn does not stand on the brink.</summary>
    private const float CheckpointRoom = 0.7f;

    /// <summary>Furthest from the line (flat) that standing still counts as progress along it.</summary>
    private const float LineReach = 8f;

    /// <summary>Furthest above or below the line that standing counts as progress along it (not a deck over another).</summary>
    private const float LineRise = 3f;

    private struct LineCheckpoint
    {
        public Vector3 At;
        public float Along;
        public Quaternion Facing;
        public Collider Floor;
    }

    private readonly List<Vector3> m_Line = new();
    private readonly List<float> m_LineAlong = new();
    private readonly List<LineCheckpoint> m_LineCheckpoints = new();
    private readonly List<Teleport> m_Portals = new();
    private readonly List<Collider> m_Colliders = new();
    private readonly List<(Vector3 Min, Vector3 Max)> m_Pads = new();
    private readonly List<ObjPosChanger> m_Movers = new();
    private readonly List<(Vector3 Min, Vector3 Max)> m_Arrivals = new();

    /// <summary>How far before a jump pad no checkpoint is laid.</summary>
    private const float PadRunUp = 2.5f;

    /// <summary>The level copy the line was taken from (none: the scene has no level in play).</summary>
    private SceneObject? m_LineOf;
    private bool m_LineTaken;

    /// <summary>How far along the line the runner has stood; negative before it has.</summary>
    private float m_LineReached = -1f;

    /// <summary>How far behind and ahead of where it has got to the runner is looked for along the line.</summary>
    private const float LineBack = 10f;
    private const float LineAhead = 30f;

    /// <summary>How far along the line the runner has come, in metres of line; negative before it has stood near it.</summary>
    public float LineReached => m_LineReached;

    /// <summary>The line checkpoints of the level in play (position on the floor, metres along the line), nearest the start first.</summary>
    public int LineCheckpointCount => m_LineCheckpoints.Count;

    public (Vector3 At, float Along) LineCheckpointAt(int i) => (m_LineCheckpoints[i].At, m_LineCheckpoints[i].Along);

    /// <summary>Metres along the line of the point of it nearest <paramref name="at"/>, searched over the whole line.</summary>
    public float AlongLine(Vector3 at)
    {
        TakeLine();
        var best = float.MaxValue;
        var along = 0f;
        for (var i = 0; i + 1 < m_Line.Count; i++)
        {
            var (t, d) = Nearest(i, at);
            if (d < best)
            {
                best = d;
                along = m_LineAlong[i] + t;
            }
        }
        return along;
    }

    /// <summary>A new race: nothing of the line reached yet.</summary>
    private void ForgetLineProgress()
    {
        m_LineReached = -1f;
    }

    /// <summary>The runner stands on something: its progress along the line moves on to where it stands, if that is near the line.</summary>
    private void FollowLine()
    {
        if (m_Character is not { m_IsGrounded: true }) return;
        TakeLine();
        if (m_Line.Count < 2) return;
        var at = Transform.Position;
        var from = MathF.Max(m_LineReached, 0f);
        var found = -1;
        var foundT = 0f;
        var best = LineReach * LineReach;
        // Only the stretch about where it has got to: a runner set down far on (or a part of the course that passes
        // close by further on) has not run there.
        for (var i = 0; i + 1 < m_Line.Count; i++)
        {
            if (m_LineAlong[i + 1] < from - LineBack || m_LineAlong[i] > from + LineAhead) continue;
            var (t, d) = Nearest(i, at);
            if (d < best)
            {
                best = d;
                found = i;
                foundT = t;
            }
        }
        if (found < 0) return;
        var along = m_LineAlong[found] + foundT;
        if (along > m_LineReached) m_LineReached = along;
    }

    /// <summary>Leaving a checkpoint volume is proof of getting there, however far that is from the last place it stood.</summary>
    private void PassCheckpointVolume(Collider volume)
    {
        TakeLine();
        if (m_Line.Count < 2) return;
        var along = AlongLine(volume.Transform.Position);
        if (along > m_LineReached) m_LineReached = along;
    }

    /// <summary>Where on segment <paramref name="i"/> (metres along the line from its start) the point nearest <paramref name="at"/> lies, and the flat distance squared to it; far above or below counts as far away.</summary>
    private (float T, float DistanceSquared) Nearest(int i, Vector3 at)
    {
        var a = m_Line[i];
        var b = m_Line[i + 1];
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(at.X - a.X, at.Z - a.Z);
        var length2 = ab.LengthSquared();
        var f = length2 > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / length2, 0f, 1f) : 0f;
        var on = Vector3.Lerp(a, b, f);
        var d = new Vector2(at.X - on.X, at.Z - on.Z).LengthSquared();
        if (MathF.Abs(at.Y - on.Y) > LineRise) d = float.MaxValue;
        // In metres along the line, which a portal's leg has none of.
        return (f * (m_LineAlong[i + 1] - m_LineAlong[i]), d);
    }

    /// <summary>The last checkpoint reached whose floor is still there (a tile may have vanished since), or none.</summary>
    private bool LineRespawn(out Vector3 at, out Quaternion facing)
    {
        TakeLine();
        var world = PhysicsWorld.Of(Runtime);
        var body = GetComponent<Rigidbody>();
        for (var i = m_LineCheckpoints.Count - 1; i >= 0; i--)
        {
            var c = m_LineCheckpoints[i];
            if (c.Along > m_LineReached) continue;
            if (!world.Raycast(c.At + Vector3.UnitY * 1f, -Vector3.UnitY, 1.5f, out var hit, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body) || hit.Collider != c.Floor)
                continue;
            at = c.At;
            facing = c.Facing;
            return true;
        }
        at = default;
        facing = default;
        return false;
    }

    /// <summary>Takes the line and lays out its checkpoints, once for each level placed.</summary>
    private void TakeLine()
    {
        var placed = LevelManager.levelManager?.currentLevelPrefab;
        if (placed is { IsDestroyed: true }) placed = null;
        if (m_LineTaken && placed == m_LineOf) return;
        m_LineTaken = true;
        m_LineOf = placed;
        m_Line.Clear();
        m_LineAlong.Clear();
        m_LineCheckpoints.Clear();
        ForgetLineProgress();
        if (placed is null || RacingLineOf(placed) is not { } path) return;
        placed.GetComponentsInChildren(m_Portals);
        // Where one-trip movers (a bridge sliding into place) will stand by the time anyone runs there.
        placed.GetComponentsInChildren(m_Movers);
        for (var i = 0; i < m_Movers.Count; i++)
        {
            var mover = m_Movers[i];
            if (mover.repeatable) continue;
            var shift = mover.endPos - mover.Transform.LocalPosition;
            m_Colliders.Clear();
            mover.SceneObject.GetComponentsInChildren(m_Colliders);
            for (var j = 0; j < m_Colliders.Count; j++)
                if (!m_Colliders[j].IsTrigger) m_Arrivals.Add((m_Colliders[j].Bounds.Min + shift, m_Colliders[j].Bounds.Max + shift));
        }
        m_Movers.Clear();
        m_Colliders.Clear();
        placed.GetComponentsInChildren(m_Colliders);
        for (var i = 0; i < m_Colliders.Count; i++)
            if (m_Colliders[i].SceneObject.CompareTag("JumpPad")) m_Pads.Add(m_Colliders[i].Bounds);
        m_Colliders.Clear();
        var along = 0f;
        for (var i = 0; i < path.waypoints.Length; i++)
        {
            var w = path.waypoints[i];
            if (w is null || w.SceneObject.IsDestroyed) continue;
            var p = w.Position;
            // A portal's leg takes no running: its way out is as far along as its way in.
            if (m_Line.Count > 0 && !IntoPortal(m_Line[^1], 1f)) along += FlatLine(p - m_Line[^1]).Length();
            m_Line.Add(p);
            m_LineAlong.Add(along);
        }
        var world = PhysicsWorld.Of(Runtime);
        var lastKept = float.NegativeInfinity;
        for (var i = 0; i + 1 < m_Line.Count; i++)
        {
            // A portal's leg is no course: nothing between its way in and its way out is run.
            if (IntoPortal(m_Line[i], 1f))
            {
                lastKept = float.NegativeInfinity;
                continue;
            }
            var length = m_LineAlong[i + 1] - m_LineAlong[i];
            // Finely, so the first floor after a gap, a seesaw or a raft gets a checkpoint of its own.
            var steps = Math.Max(1, (int)MathF.Ceiling(length / CheckpointProbe));
            for (var k = 0; k < steps; k++)
            {
                var t = length * k / steps;
                var at = Vector3.Lerp(m_Line[i], m_Line[i + 1], length > 0f ? t / length : 0f);
                var facing = WayOn(i, t);
                // Nor is a portal a place to come back in, or the lip of a pad: a runner put back there has no room to
                // line up with it, and one on its way to a point beside the line takes off askew.
                if (facing == Vector3.Zero || IntoPortal(at, 1.5f) || PadAhead(at, facing) || !FixedFloorAt(world, at, facing, out var floor, out var onFloor))
                {
                    lastKept = float.NegativeInfinity;
                    continue;
                }
                // A player put back here holds Up, which runs along the camera's heading rather than the line's: where
                // the line jogs sideways that way may lead straight into the water.
                if (!StraightOnHasFloor(world, onFloor, facing))
                {
                    lastKept = float.NegativeInfinity;
                    continue;
                }
                // Behind the gate the runner's own place in the row is where it comes back.
                if (m_LineAlong[i] + t - lastKept < CheckpointSpacing || InThePen(onFloor)) continue;
                lastKept = m_LineAlong[i] + t;
                m_LineCheckpoints.Add(new LineCheckpoint { At = onFloor, Along = lastKept, Facing = Rotations.LookRotation(facing), Floor = floor });
            }
        }
        m_Portals.Clear();
        m_Pads.Clear();
        m_Arrivals.Clear();
        // A line with no floor found under it was laid out before its level's floors were in place: again next time.
        if (m_LineCheckpoints.Count == 0) m_LineTaken = false;
    }

    /// <summary>How far straight on (along the course's axis nearest the way on) a checkpoint needs floor.</summary>
    private const float StraightOnReach = 4.5f;

    /// <summary>
    /// Floor (any but the water) all the way along the course axis nearest <paramref name="facing"/>: the follow camera
    /// looks along one of those, so that is where a held Up key takes a runner just put back.
    /// </summary>
    private bool StraightOnHasFloor(PhysicsWorld world, Vector3 at, Vector3 facing)
    {
        var axis = MathF.Abs(facing.X) > MathF.Abs(facing.Z)
            ? new Vector3(MathF.Sign(facing.X), 0f, 0f)
            : new Vector3(0f, 0f, MathF.Sign(facing.Z));
        var body = GetComponent<Rigidbody>();
        for (var d = CheckpointProbe; d <= StraightOnReach; d += CheckpointProbe)
        {
            var from = at + axis * d + Vector3.UnitY * 1.5f;
            if ((!world.Raycast(from, -Vector3.UnitY, 3f, out var hit, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body) ||
                 hit.Collider.SceneObject.CompareTag("Ground")) && !ArrivesOver(from))
                return false;
        }
        return true;
    }

    private bool ArrivesOver(Vector3 p)
    {
        for (var j = 0; j < m_Arrivals.Count; j++)
        {
            var (min, max) = m_Arrivals[j];
            if (p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z) return true;
        }
        return false;
    }

    private bool PadAhead(Vector3 at, Vector3 facing)
    {
        for (var j = 0; j < m_Pads.Count; j++)
        {
            var (min, max) = m_Pads[j];
            for (var d = 0f; d <= PadRunUp; d += 0.5f)
            {
                var p = at + facing * d;
                if (p.X >= min.X - 0.25f && p.X <= max.X + 0.25f && p.Z >= min.Z - 0.25f && p.Z <= max.Z + 0.25f && MathF.Abs(p.Y - max.Y) < 1.5f)
                    return true;
            }
        }
        return false;
    }

    private static bool InThePen(Vector3 at) =>
        OpenDoor.openDoor is { IsDestroyed: false } gate && Vector3.Dot(at - gate.Transform.Position, gate.Transform.Forward) < 1f;

    private bool IntoPortal(Vector3 at, float margin)
    {
        for (var j = 0; j < m_Portals.Count; j++)
        {
            if (m_Portals[j].GetComponent<Collider>() is not { } volume) continue;
            var (min, max) = volume.Bounds;
            var grow = new Vector3(margin);
            if (Vector3.Clamp(at, min - grow, max + grow) == at) return true;
        }
        return false;
    }

    /// <summary>The flat way on from <paramref name="t"/> metres along segment <paramref name="i"/>: toward the line a few metres further, not past a portal's way in.</summary>
    private Vector3 WayOn(int i, float t)
    {
        var from = Vector3.Lerp(m_Line[i], m_Line[i + 1], m_LineAlong[i + 1] > m_LineAlong[i] ? t / (m_LineAlong[i + 1] - m_LineAlong[i]) : 0f);
        var target = m_LineAlong[i] + t + FacingReach;
        var to = m_Line[^1];
        for (var j = i; j + 1 < m_Line.Count; j++)
        {
            if (j > i && IntoPortal(m_Line[j], 1f))
            {
                to = m_Line[j];
                break;
            }
            if (m_LineAlong[j + 1] >= target)
            {
                var span = m_LineAlong[j + 1] - m_LineAlong[j];
                to = Vector3.Lerp(m_Line[j], m_Line[j + 1], span > 0f ? (target - m_LineAlong[j]) / span : 1f);
                break;
            }
        }
        var way = FlatLine(to - from);
        if (way.LengthSquared() < 0.25f) way = FlatLine(m_Line[i + 1] - m_Line[i]);
        return way.LengthSquared() > 1e-6f ? Vector3.Normalize(way) : Vector3.Zero;
    }

    /// <summary>
    /// Fixed floor under the spot, level and wide enough either side and ahead: no moving deck, raft, vanishing tile
    /// or pad, which would not be there (or would throw the runner off) when it comes back.
    /// </summary>
    private bool FixedFloorAt(PhysicsWorld world, Vector3 at, Vector3 facing, out Collider floor, out Vector3 onFloor)
    {
        floor = null!;
        onFloor = at;
        if (!FixedFloorUnder(world, at, out var hit)) return false;
        floor = hit.Collider;
        onFloor = hit.Point;
        var side = new Vector3(facing.Z, 0f, -facing.X);
        return FloorNear(world, onFloor, side * CheckpointRoom) && FloorNear(world, onFloor, -side * CheckpointRoom) &&
               FloorNear(world, onFloor, facing * CheckpointRoom);
    }

    private bool FloorNear(PhysicsWorld world, Vector3 floor, Vector3 offset) =>
        FixedFloorUnder(world, floor + offset, out var h) && MathF.Abs(h.Point.Y - floor.Y) < UserCharacterControll.MaxStepHeight;

    /// <summary>
    /// The floor under the spot. An obstacle that happens to stand over it as the line is laid out (a sliding wall
    /// passing) is looked through: it moves on, the floor stays.
    /// </summary>
    private bool FixedFloorUnder(PhysicsWorld world, Vector3 at, out RaycastHit hit)
    {
        var body = GetComponent<Rigidbody>();
        var from = at + Vector3.UnitY * 1.5f;
        var reach = 3f;
        for (var tries = 0; tries < 4; tries++)
        {
            if (!world.Raycast(from, -Vector3.UnitY, reach, out hit, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body)) return false;
            if (StandsStill(hit.Collider)) return hit.Normal.Y > 0.8f;
            if (!Passing(hit.Collider)) return false;
            // From just inside it: a ray does not report what it starts in.
            var down = hit.Distance + 0.02f;
            from.Y -= down;
            reach -= down;
            if (!(reach > 0f)) return false;
        }
        hit = default;
        return false;
    }

    /// <summary>A hazard that moves (a body, a mover, a rotator): what stands under it is still floor.</summary>
    private static bool Passing(Collider c)
    {
        if (c.AttachedRigidbody is not null) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<ObjPosChanger>() is not null || o.GetComponent<RotationObj>() is not null ||
                o.GetComponent<RotateObject>() is not null || o.GetComponent<Move>() is not null ||
                o.GetComponent<ForceAdd>() is not null || o.GetComponent<forceAni>() is not null)
                return !(o.GetComponent<AttachPlatform>() is not null);
        }
        return false;
    }

    /// <summary>Nothing moves it, nothing takes it away (a flashing tile stays) and it is not a hazard, the water or a pad.</summary>
    private static bool StandsStill(Collider c)
    {
        if (c.AttachedRigidbody is not null) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.CompareTag("Ground") || o.CompareTag("JumpPad") || o.CompareTag("Hit")) return false;
            if (o.GetComponent<ObjPosChanger>() is not null || o.GetComponent<RotationObj>() is not null ||
                o.GetComponent<RotateObject>() is not null || o.GetComponent<Move>() is not null ||
                o.GetComponent<AttachPlatform>() is not null || o.GetComponent<DisabledObjects>() is { enableobj: false } ||
                o.GetComponent<ForceAdd>() is not null || o.GetComponent<forceAni>() is not null)
                return false;
        }
        return true;
    }

    /// <summary>The racing line of a placed level: its own "RacingLine" path, else its first bot path.</summary>
    public static WaypointPath? RacingLineOf(SceneObject placed)
    {
        if (placed.Transform.Find(RacingLineName)?.SceneObject.GetComponent<WaypointPath>() is { Count: > 1 } own) return own;
        if (placed.GetComponent<level>() is not { } l) return null;
        for (var i = 0; i < l.paths.Count; i++)
            if (l.paths[i] is { IsDestroyed: false, Count: > 1 } p) return p;
        return null;
    }

    private static Vector3 FlatLine(Vector3 v) => new(v.X, 0f, v.Z);
}
