namespace Dashway.Game;

public sealed partial class UserControl
{
    private static readonly Vector3 FollowOffset = new(0f, 10f, -9f);
    private const float FollowPitch = 33f;

    /// <summary>The side view is the follow view turned to look down the course's second leg.</summary>
    private const float SideYaw = 90f;

    /// <summary>Where the camera looks back from: the runner's head, inside its capsule.</summary>
    private static readonly Vector3 CameraPivot = new(0f, 1.5f, 0f);

    /// <summary>
    /// The least room the camera keeps from the head: nearer, the runner's back fills the screen. What stands in the
    /// way nearer than this fades instead.
    /// </summary>
    private const float CameraMinReach = 2f;

    /// <summary>The runner's height: scenery that starts higher is over its head, and the camera looks past it.</summary>
    private const float AboveHead = 1.8f;

    /// <summary>How fast a pulled-in camera eases back out once clear (per second, exponential).</summary>
    private const float CameraEaseOut = 3f;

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

    /// <summary>
    /// The camera leans sideways toward where the course's line goes <see cref="LeanAhead"/> metres on, by
    /// <see cref="LeanShare"/> of the way and at most <see cref="MaxLean"/>, so a line weaving across the lane stays on a
    /// narrow upright screen. Its heading stays: the keys mean what they meant.
    /// </summary>
    private const float LeanAhead = 8f;
    private const float LeanShare = 0.5f;
    private const float MaxLean = 3f;
    private const float LeanEase = 4f;

    /// <summary>Further than this from the line (off the course, in the pen), the camera does not lean.</summary>
    private const float LeanReach = 8f;

    /// <summary>How far below where it last stood the camera still follows a runner down; past that it stays up.</summary>
    private const float FallFollow = 1.5f;

    /// <summary>Once the camera has stayed up this much (metres) it looks straight at the falling runner.</summary>
    private const float FallTiltAt = 2.5f;

    /// <summary>Further than this in one frame is a teleport or a respawn, not a fall: the camera goes with it.</summary>
    private const float JumpCut = 4f;

    /// <summary>The runner's height where it last stood, NaN until it has.</summary>
    private float m_StoodY = float.NaN;

    /// <summary>Where the runner's feet were last frame, to tell a teleport from a fall.</summary>
    private Vector3 m_LastFeet = new(float.NaN);

    /// <summary>How far the camera stays above its wanted pose while the runner falls (eases away after a landing).</summary>
    private float m_HeldUp;

    /// <summary>How far from the head the camera sits now; it pulls in at once and eases back to the wanted pose.</summary>
    private float m_CamReach = float.PositiveInfinity;

    /// <summary>The course's drawn parts that stand still or move without a body: walls, frames, racks, decks.</summary>
    private readonly List<MeshRenderer> m_Scenery = new();
    private readonly List<MeshRenderer> m_Moving = new();
    private readonly List<CameraClearance.MovingBody> m_MovingBodies = new();
    private readonly List<MeshRenderer> m_SceneryScratch = new();

    /// <summary>This frame's share of those: what lies near the line from the runner to the camera.</summary>
    private readonly List<MeshRenderer> m_NearScenery = new(128);
    private readonly List<CameraClearance.MovingBody> m_NearBodies = new(32);

    /// <summary>This frame's overhead scenery that the camera looked past rather than came in under: it fades.</summary>
    private readonly List<MeshRenderer> m_LookedPast = new(16);

    /// <summary>The level copy <see cref="m_Scenery"/> was gathered for.</summary>
    private SceneObject? m_SceneryOf;
    private bool m_SceneryGathered;

    /// <summary>The camera's heading round the vertical, in degrees: 0 down the first leg, eased round to the side view.</summary>
    private float m_CamYaw;

    /// <summary>How far the camera is lifted round the head over scenery in the way, in degrees of elevation.</summary>
    private float m_CamLift;

    /// <summary>How far the camera leans along its right now, in metres.</summary>
    private float m_CamLean;

    /// <summary>The line of the level in play that the camera leans toward: its racing line, or its first bot path.</summary>
    private Vector3[] m_CourseLine = Array.Empty<Vector3>();
    private int m_CourseLineCount;

    /// <summary>Working room for the lift's trial lines (what they looked past is not faded).</summary>
    private readonly List<MeshRenderer> m_LiftScratch = new(16);

    /// <summary>
    /// Keeps the follow camera at its offset from the runner, with the one-time swing to the side view, eased over the
    /// zone's time. When scenery stands between that pose and the runner's head the camera rises round the head over
    /// it, at the same distance and still aimed at the runner; what it cannot rise over fades. It comes in along the
    /// line to the head only out of what would hold the camera itself, and never nearer than
    /// <see cref="CameraMinReach"/>.
    /// </summary>
    private void FollowCamera()
    {
        if (mainCamera is null || mainCamera.IsDestroyed) return;
        var cam = mainCamera.Transform;
        var zone = CamRotateControl.camRotate;
        if (!zone.camctrl)
        {
            // A zone left behind in a race before starts its swing from the beginning again.
            zone.timePercentage = 0f;
            m_CamYaw = 0f;
        }
        else
        {
            if (zone.timePercentage < 1f)
            {
                Log.Info("2222222222222222", this);
                zone.timePercentage = zone.timeToArrive > 0f ? Mathx.Clamp01(zone.timePercentage + Time.FrameTime / zone.timeToArrive) : 1f;
            }
            m_CamYaw = SideYaw * SwingEase(zone.timePercentage);
        }
        var heading = Rotations.Euler(0f, m_CamYaw, 0f);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        var lean = Lean(right);
        m_CamLean += (lean - m_CamLean) * (1f - MathF.Exp(-LeanEase * MathF.Max(Time.FrameTime, 0f)));
        if (MathF.Abs(lean - m_CamLean) < 1e-3f) m_CamLean = lean;
        camPos = Vector3.Transform(FollowOffset, heading) + right * m_CamLean;
        var held = HoldAboveFall();
        var wanted = Transform.Position + camPos + new Vector3(0f, held, 0f);
        // Still lifted from last frame, its lines need what stands up there from the start.
        GatherNear(wanted, lifted: m_CamLift > 0f);
        // Held up over a fall, the camera does not come in along the line to the head (that line now runs through
        // the course's side): it stays, and what stands in the way fades, unless the spot itself is inside something.
        if (held > 0f && !PhysicsWorld.Of(Runtime).ContainsPoint(wanted, out _))
        {
            m_CamLift = 0f;
            cam.Position = wanted;
        }
        else
        {
            cam.Position = ClearCameraPosition(wanted);
        }
        // Lifted round the head, it tips down as far: the runner stays where it was on screen.
        cam.EulerAngles = new Vector3(FollowPitch + m_CamLift, m_CamYaw, 0f);
        if (held > 0f) WatchFall(cam, held);
        m_SeeFrom = cam.Position;
    }

    /// <summary>How far the camera wants to lean along <paramref name="right"/> toward the line a little way on.</summary>
    private float Lean(Vector3 right)
    {
        Scenery();
        var points = m_CourseLine;
        var count = m_CourseLineCount;
        if (count < 2) return 0f;
        var at = Transform.Position;
        var best = float.MaxValue;
        var segment = -1;
        var along = 0f;
        for (var i = 0; i + 1 < count; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            ab.Y = 0f;
            var lengthSquared = ab.LengthSquared();
            var offset = at - a;
            offset.Y = 0f;
            var t = lengthSquared > 1e-6f ? Mathx.Clamp01(Vector3.Dot(offset, ab) / lengthSquared) : 0f;
            var d = (offset - ab * t).LengthSquared();
            if (d < best)
            {
                best = d;
                segment = i;
                along = t;
            }
        }
        if (segment < 0 || best > LeanReach * LeanReach) return 0f;
        var from = points[segment] + (points[segment + 1] - points[segment]) * along;
        var left = LeanAhead;
        var ahead = points[count - 1];
        for (var i = segment; i + 1 < count; i++)
        {
            var to = points[i + 1];
            var length = Vector3.Distance(from, to);
            if (length >= left)
            {
                ahead = from + (to - from) * (left / length);
                break;
            }
            left -= length;
            from = to;
        }
        return Mathx.Clamp(LeanShare * Vector3.Dot(ahead - at, right), -MaxLean, MaxLean);
    }

    /// <summary>The course line's points, taken once per level copy: the line stands still.</summary>
    private void TakeCourseLine(SceneObject? copy)
    {
        m_CourseLineCount = 0;
        var path = copy?.Transform.Find("RacingLine")?.SceneObject.GetComponent<WaypointPath>()
            ?? (copy?.GetComponent<level>() is { paths: { Count: > 0 } paths } ? paths[0] : null);
        if (path?.waypoints is not { Length: >= 2 } points) return;
        if (m_CourseLine.Length < points.Length) m_CourseLine = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i] is null) { m_CourseLineCount = 0; return; }
            m_CourseLine[i] = points[i].Position;
        }
        m_CourseLineCount = points.Length;
    }

    /// <summary>Slow out of the old heading and into the new one, so the picture never jumps.</summary>
    private static float SwingEase(float t)
    {
        t = Mathx.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// A runner that drops off the course is watched from above rather than followed down past the course's side:
    /// once it is <see cref="FallFollow"/> below where it last stood the camera stays at that height, and after a
    /// landing lower down it eases down to its pose again.
    /// </summary>
    private float HoldAboveFall()
    {
        var feet = Transform.Position;
        var y = feet.Y;
        if (Vector3.DistanceSquared(feet, m_LastFeet) > JumpCut * JumpCut) EndFallWatch();
        m_LastFeet = feet;
        if (m_Character is { m_IsGrounded: true } || float.IsNaN(m_StoodY)) m_StoodY = y;
        var drop = MathF.Max(0f, m_StoodY - FallFollow - y);
        if (drop >= m_HeldUp) m_HeldUp = drop;
        else m_HeldUp += (drop - m_HeldUp) * (1f - MathF.Exp(-CameraEaseOut * MathF.Max(Time.FrameTime, 0f)));
        if (m_HeldUp < 0.01f) m_HeldUp = 0f;
        return m_HeldUp;
    }

    /// <summary>Tips the held camera down towards the falling runner, more the further it has dropped.</summary>
    private void WatchFall(Transform cam, float held)
    {
        var toHead = Transform.Position + CameraPivot - cam.Position;
        if (toHead.LengthSquared() < 1e-6f) return;
        var look = Rotations.LookRotation(Vector3.Normalize(toHead), Vector3.UnitY);
        cam.Rotation = Rotations.Slerp(cam.Rotation, look, held / FallTiltAt);
    }

    /// <summary>The runner is back on the course (a respawn): the camera is at its pose again at once.</summary>
    private void EndFallWatch()
    {
        m_StoodY = float.NaN;
        m_HeldUp = 0f;
    }

    /// <summary>
    /// Back at a checkpoint, the camera stands behind the runner at once: the side view where it faces down the second
    /// leg, the first view otherwise, whichever side of the camera zone the checkpoint is.
    /// </summary>
    private void CameraBehindRespawn()
    {
        var zone = CamRotateControl.camRotate;
        var f = Transform.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return;
        var yaw = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        var side = MathF.Abs(Mathx.DeltaAngle(yaw, SideYaw)) < MathF.Abs(Mathx.DeltaAngle(yaw, 0f));
        zone.camctrl = side;
        zone.timePercentage = side ? 1f : 0f;
    }

    /// <summary>The runner is gone: the next race starts with the camera out at its wanted pose and nothing faded.</summary>
    private void ReleaseCamera()
    {
        m_CamReach = float.PositiveInfinity;
        m_CamLift = 0f;
        m_CamLean = 0f;
        EndFallWatch();
        ClearSeeThrough();
    }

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
            free = CameraClearance.HeldRoom(physics, m_NearScenery, head, dir, distance, CameraMinReach, m_LookedPast);
        }
        if (free <= m_CamReach)
            m_CamReach = free;
        else
            m_CamReach += (free - m_CamReach) * (1f - MathF.Exp(-CameraEaseOut * step));
        // Close enough to count as out: the camera sits exactly at its wanted pose again.
        if (free - m_CamReach < 0.01f) m_CamReach = free;
        m_CamReach = CameraClearance.OutOfMoving(physics, m_Moving, m_NearBodies, head, dir, MathF.Min(m_CamReach, distance), CameraMinReach);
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
            var free = CameraClearance.FreeDistance(physics, m_NearScenery, head, Along(across, e), distance, 0f, overhead, past, PostWidth);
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
        if (best > 0f && CameraClearance.HeldRoom(physics, m_NearScenery, head, Along(across, elevation), distance, CameraMinReach) >= distance)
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
        var grow = new Vector3(OverheadReach + CameraClearance.Radius);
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
        CameraClearance.GatherNear(m_Scenery, m_MovingBodies, low - grow, high + grow, m_NearScenery, m_NearBodies);
    }

    /// <summary>The drawn scenery of the level in play and of the scene around it, gathered again for each new level.</summary>
    private List<MeshRenderer> Scenery()
    {
        var copy = LevelManager.levelManager?.currentLevelPrefab;
        if (m_SceneryGathered && copy == m_SceneryOf) return m_Scenery;
        m_SceneryGathered = true;
        m_SceneryOf = copy;
        CameraClearance.GatherScenery(Runtime, m_Scenery, m_Moving, m_MovingBodies, m_SceneryScratch, Transform);
        TakeCourseLine(copy);
        return m_Scenery;
    }
}
