namespace Dashway.Game.Player;

// Keeping the runner in sight: the camera rises round its head over what stands in the way, and comes in only out of
// what would hold the camera itself.
public sealed partial class FollowCamera
{
    /// <summary>
    /// The least room the camera keeps from the head: nearer, the runner's back fills the screen. What stands in the
    /// way nearer than this fades instead.
    /// </summary>
    private const float CameraMinReach = 2f;

    /// <summary>
    /// Scenery across the line to the head lifts the camera over it, round the head at the same distance, in steps of
    /// <see cref="LiftStep"/> degrees up to <see cref="MaxElevation"/> above the horizon; it rises fast and settles slowly.
    /// </summary>
    private const float LiftStep = 12f;

    /// <summary>
    /// A hazard's post or a crate beside the runner is no wall to rise over: seen from that high the runner would be
    /// a dot for the moment it passes. What is at most this thick across two ways fades instead.
    /// </summary>
    private const float PostWidth = 1.3f;
    private const float MaxElevation = 80f;
    private const float LiftRise = 10f;
    private const float LiftSettle = 2f;

    /// <summary>How far from the head the camera sits now; it pulls in at once and eases back to the wanted pose.</summary>
    private float m_CamReach = float.PositiveInfinity;

    /// <summary>The course's drawn parts that stand still or move without a body: walls, frames, racks, decks.</summary>
    private readonly List<MeshRenderer> m_Scenery = new();
    private readonly List<MeshRenderer> m_Moving = new();
    private readonly List<MovingBody> m_MovingBodies = new();
    private readonly List<MeshRenderer> m_SceneryScratch = new();

    /// <summary>This frame's share of those: what lies near the line from the runner to the camera.</summary>
    private readonly List<MeshRenderer> m_NearScenery = new(128);
    private readonly List<MovingBody> m_NearBodies = new(32);

    /// <summary>This frame's overhead scenery that the camera looked past rather than came in under: it fades.</summary>
    private readonly List<MeshRenderer> m_LookedPast = new(16);

    /// <summary>The level copy <see cref="m_Scenery"/> was gathered for.</summary>
    private SceneObject? m_SceneryOf;
    private bool m_SceneryGathered;

    /// <summary>How far the camera is lifted round the head over scenery in the way, in degrees of elevation.</summary>
    private float m_CamLift;

    /// <summary>Working room for the lift's trial lines (what they looked past is not faded).</summary>
    private readonly List<MeshRenderer> m_LiftScratch = new(16);

    /// <summary>
    /// The wanted camera position, or that position lifted round the head over scenery in the way, pulled in along
    /// its line to the head only out of what would hold the camera.
    /// </summary>
    private Vector3 ClearCameraPosition(Vector3 wanted)
    {
        var head = Transform.Position + CameraPivot;
        var back = wanted - head;
        var distance = back.Length();
        var flat = MathF.Sqrt(back.X * back.X + back.Z * back.Z);
        if (!(distance > CameraMinReach) || !float.IsFinite(distance) || flat < 1e-4f)
        {
            m_CamLift = 0f;
            return wanted;
        }
        var across = new Vector3(back.X / flat, 0f, back.Z / flat);
        var elevation = MathF.Atan2(back.Y, flat) * Mathx.Rad2Deg;

        var physics = PhysicsWorld.Of(Runtime);
        var step = MathF.Max(Time.FrameTime, 0f);
        var lift = LiftOver(physics, head, across, elevation, distance, out var clear);
        var rate = lift > m_CamLift ? LiftRise : LiftSettle;
        m_CamLift += (lift - m_CamLift) * (1f - MathF.Exp(-rate * step));
        if (MathF.Abs(lift - m_CamLift) < 0.05f) m_CamLift = lift;
        var dir = Along(across, elevation + m_CamLift);
        if (m_CamLift == 0f) dir = back / distance;

        // What the camera crosses on its way out fades; only what would hold the camera itself brings it in. Down at
        // its pose with the line clear, nothing holds it, and what the lift's first line looked past is what fades.
        var free = distance;
        if (!clear || m_CamLift != 0f)
        {
            m_LookedPast.Clear();
            free = HeldRoom(physics, m_NearScenery, head, dir, distance, CameraMinReach, m_LookedPast);
        }
        if (free <= m_CamReach)
            m_CamReach = free;
        else
            m_CamReach += (free - m_CamReach) * (1f - MathF.Exp(-CameraEaseOut * step));
        // Close enough to count as out: the camera sits exactly at its wanted pose again.
        if (free - m_CamReach < 0.01f) m_CamReach = free;
        m_CamReach = OutOfMoving(physics, m_Moving, m_NearBodies, head, dir, MathF.Min(m_CamReach, distance), CameraMinReach);
        if (m_CamLift == 0f && m_CamReach >= distance) return wanted;
        return head + dir * MathF.Min(m_CamReach, distance);
    }

    /// <summary>
    /// The least lift (degrees above <paramref name="elevation"/>) at which the line from the head out to the camera's
    /// distance is clear of scenery; with none clear, none where the wanted spot is free, else the one that gets
    /// furthest. <paramref name="clear"/> tells that
    /// the unlifted line is, and then what it looked past is in <see cref="m_LookedPast"/>.
    /// </summary>
    private float LiftOver(PhysicsWorld physics, Vector3 head, Vector3 across, float elevation, float distance, out bool clear)
    {
        clear = false;
        var best = 0f;
        var bestFree = -1f;
        var overhead = Transform.Position.Y + AboveHead;
        for (var k = 0; ; k++)
        {
            var e = MathF.Min(elevation + k * LiftStep, MathF.Max(elevation, MaxElevation));
            var past = k == 0 ? m_LookedPast : m_LiftScratch;
            past.Clear();
            var free = FreeDistance(physics, m_NearScenery, head, Along(across, e), distance, 0f, overhead, past, PostWidth);
            if (free >= distance - 0.01f)
            {
                clear = k == 0;
                m_LiftScratch.Clear();
                return e - elevation;
            }
            // Blocked low down: the lines higher up need what stands up there too.
            if (k == 0 && !m_NearLifted) GatherNear(m_NearWanted, lifted: true);
            if (free > bestFree + 0.01f)
            {
                bestFree = free;
                best = e - elevation;
            }
            if (e >= MaxElevation) break;
        }
        m_LiftScratch.Clear();
        // No height clears it (the head right against a post, a roof over all): where the wanted spot itself is free,
        // the camera stays down there and what is in the way fades; only one that would be held goes up.
        if (best > 0f && HeldRoom(physics, m_NearScenery, head, Along(across, elevation), distance, CameraMinReach) >= distance)
            return 0f;
        return best;
    }

    private static Vector3 Along(Vector3 across, float elevationDegrees)
    {
        var (sin, cos) = MathF.SinCos(elevationDegrees * Mathx.Deg2Rad);
        return across * cos + Vector3.UnitY * sin;
    }

    /// <summary>The wanted spot this frame's near lists were gathered for, and whether for the lifted lines too.</summary>
    private Vector3 m_NearWanted;
    private bool m_NearLifted;

    /// <summary>
    /// Narrows the level's renderers, once a frame, to those that can matter: near the box from the runner's feet to
    /// the wanted camera spot and the floor ahead, grown by the reach of the overhead fade; when
    /// <paramref name="lifted"/>, up to the highest the camera may be lifted to as well. What is not shown is left out.
    /// </summary>
    private void GatherNear(Vector3 wanted, bool lifted)
    {
        Scenery();
        m_NearWanted = wanted;
        m_NearLifted = lifted;
        var feet = Transform.Position;
        var head = feet + CameraPivot;
        var grow = new Vector3(OverheadReach + Radius);
        var ahead = WayAheadPoint();
        var low = Vector3.Min(Vector3.Min(feet, ahead), wanted);
        var high = Vector3.Max(Vector3.Max(head, ahead), wanted);
        if (lifted)
        {
            // Round the head: the lift's lines run between the wanted spot and this.
            var back = wanted - head;
            var flat = new Vector3(back.X, 0f, back.Z);
            var length = flat.Length();
            var top = head + (length > 1e-4f ? Along(flat / length, MaxElevation) : Vector3.UnitY) * back.Length();
            low = Vector3.Min(low, top);
            high = Vector3.Max(high, top);
        }
        GatherNear(m_Scenery, m_MovingBodies, low - grow, high + grow, m_NearScenery, m_NearBodies);
    }

    /// <summary>The drawn scenery of the level in play and of the scene around it, gathered again for each new level.</summary>
    private List<MeshRenderer> Scenery()
    {
        var copy = LevelManager.levelManager?.currentLevelPrefab;
        if (m_SceneryGathered && copy == m_SceneryOf) return m_Scenery;
        m_SceneryGathered = true;
        m_SceneryOf = copy;
        GatherScenery(Runtime, m_Scenery, m_Moving, m_MovingBodies, m_SceneryScratch, Transform);
        TakeCourseLine(copy);
        return m_Scenery;
    }
}
