namespace Dashway.Game.Player;

/// <summary>
/// The camera behind the player's runner: its pose (offset, the swing to the side view, the lean toward the line, the
/// hold over a fall), its clearance of the scenery in the way and the fading of what it still looks through. The
/// runner's <see cref="UserControl"/> owns it and calls it each frame.
/// </summary>
public sealed partial class FollowCamera
{
    private readonly UserControl m_Runner;

    public FollowCamera(UserControl runner) => m_Runner = runner;

    /// <summary>The filmed runner.</summary>
    private Transform Transform => m_Runner.Transform;

    private Runtime Runtime => m_Runner.Runtime;

    private TimeState Time => Runtime.Time;

    private static readonly Vector3 FollowOffset = new(0f, 10f, -9f);
    private const float FollowPitch = 33f;

    /// <summary>The side view is the follow view turned to look down the course's second leg.</summary>
    private const float SideYaw = 90f;

    /// <summary>Where the camera looks back from: the runner's head, inside its capsule.</summary>
    private static readonly Vector3 CameraPivot = new(0f, 1.5f, 0f);

    /// <summary>The runner's height: scenery that starts higher is over its head, and the camera looks past it.</summary>
    private const float AboveHead = 1.8f;

    /// <summary>How fast a pulled-in camera eases back out once clear (per second, exponential).</summary>
    private const float CameraEaseOut = 3f;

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

    /// <summary>The camera's heading round the vertical, in degrees: 0 down the first leg, eased round to the side view.</summary>
    private float m_CamYaw;

    /// <summary>How far the camera leans along its right now, in metres.</summary>
    private float m_CamLean;

    /// <summary>The line of the level in play that the camera leans toward: its racing line, or its first bot path.</summary>
    private Vector3[] m_CourseLine = Array.Empty<Vector3>();
    private int m_CourseLineCount;

    /// <summary>
    /// Keeps the follow camera at its offset from the runner, with the one-time swing to the side view, eased over the
    /// zone's time. When scenery stands between that pose and the runner's head the camera rises round the head over
    /// it, at the same distance and still aimed at the runner; what it cannot rise over fades. It comes in along the
    /// line to the head only out of what would hold the camera itself, and never nearer than
    /// <see cref="CameraMinReach"/>.
    /// </summary>
    public void Follow()
    {
        if (m_Runner.mainCamera is not { IsDestroyed: false } main) return;
        var cam = main.Transform;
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
                Log.Info("2222222222222222", m_Runner);
                zone.timePercentage = zone.timeToArrive > 0f ? Mathx.Clamp01(zone.timePercentage + Time.FrameTime / zone.timeToArrive) : 1f;
            }
            m_CamYaw = SideYaw * SwingEase(zone.timePercentage);
        }
        var heading = Rotations.Euler(0f, m_CamYaw, 0f);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        var lean = Lean(right);
        m_CamLean += (lean - m_CamLean) * (1f - MathF.Exp(-LeanEase * MathF.Max(Time.FrameTime, 0f)));
        if (MathF.Abs(lean - m_CamLean) < 1e-3f) m_CamLean = lean;
        var offset = m_Runner.camPos = Vector3.Transform(FollowOffset, heading) + right * m_CamLean;
        var held = HoldAboveFall();
        var wanted = Transform.Position + offset + new Vector3(0f, held, 0f);
        if (Unseen())
        {
            // Nobody sees the picture: the camera takes its wanted pose, which is all the controls read of it (its
            // heading), and keeps out of nothing.
            m_CamLift = 0f;
            m_CamReach = float.PositiveInfinity;
            if (m_SeeThrough.Count > 0) ClearSeeThrough();
            cam.Position = wanted;
            cam.EulerAngles = new Vector3(FollowPitch, m_CamYaw, 0f);
            if (held > 0f) WatchFall(cam, held);
            return;
        }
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

    private Display? m_Display;

    private bool Unseen() => (m_Display ??= Display.Of(Runtime)).Unseen;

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
        if (m_Runner.Character is { m_IsGrounded: true } || float.IsNaN(m_StoodY)) m_StoodY = y;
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
    public void EndFallWatch()
    {
        m_StoodY = float.NaN;
        m_HeldUp = 0f;
    }

    /// <summary>
    /// Back at a checkpoint, the camera stands behind the runner at once: the side view where it faces down the second
    /// leg, the first view otherwise, whichever side of the camera zone the checkpoint is.
    /// </summary>
    public void BehindRespawn()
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
    public void Release()
    {
        m_CamReach = float.PositiveInfinity;
        m_CamLift = 0f;
        m_CamLean = 0f;
        EndFallWatch();
        ClearSeeThrough();
    }
}
