namespace Dashway.Game;

public sealed partial class UserControl
{
    private static readonly Vector3 FollowOffset = new(0f, 10f, -9f);
    private static readonly Vector3 FollowAngles = new(33f, 0f, 0f);
    private static readonly Vector3 SideOffset = new(-15f, 10f, -0.5f);
    private static readonly Vector3 SideAngles = new(33f, 90f, 0f);

    /// <summary>Where the camera looks back from: the runner's head, inside its capsule.</summary>
    private static readonly Vector3 CameraPivot = new(0f, 1.5f, 0f);

    /// <summary>The least room the camera keeps from the head: just out of the runner's own capsule.</summary>
    private const float CameraMinReach = 0.35f;

    /// <summary>The runner's height: scenery that starts higher is over its head, and the camera looks past it.</summary>
    private const float AboveHead = 1.8f;

    /// <summary>How fast a pulled-in camera eases back out once clear (per second, exponential).</summary>
    private const float CameraEaseOut = 3f;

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

    /// <summary>The camera's rotation before this frame's tilt after a falling runner, put back next frame.</summary>
    private Quaternion? m_Untilted;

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

    /// <summary>
    /// Keeps the follow camera at its offset from the runner, with the one-time swing to the side view. That pose is
    /// what the camera wants; when scenery stands between it and the runner's head it comes in along the line to the
    /// head, short of what it would meet, and eases back out when clear.
    /// </summary>
    private void FollowCamera()
    {
        if (mainCamera is null || mainCamera.IsDestroyed) return;
        var cam = mainCamera.Transform;
        if (m_Untilted is { } untilted) cam.Rotation = untilted;
        m_Untilted = null;
        var zone = CamRotateControl.camRotate;
        if (!zone.camctrl)
        {
            camPos = FollowOffset;
            cam.EulerAngles = FollowAngles;
        }
        else if (zone.timePercentage < 0.16f)
        {
            Log.Info("2222222222222222", this);
            zone.timePercentage += zone.timeToArrive > 0f ? Time.FrameTime / zone.timeToArrive : 1f;
            var f = Mathx.Clamp01(zone.timePercentage);
            camPos += (SideOffset - camPos) * f;
            var e = cam.EulerAngles;
            // Angles come back in 0..360; step along the short way so 359.9 does not swing round to 90.
            e.X += Mathx.DeltaAngle(e.X, SideAngles.X) * f;
            e.Y += Mathx.DeltaAngle(e.Y, SideAngles.Y) * f;
            e.Z += Mathx.DeltaAngle(e.Z, SideAngles.Z) * f;
            cam.EulerAngles = e;
        }
        var held = HoldAboveFall();
        var wanted = Transform.Position + camPos + new Vector3(0f, held, 0f);
        GatherNear(wanted);
        // Held up over a fall, the camera does not come in along the line to the head (that line now runs through
        // the course's side): it stays, and what stands in the way fades, unless the spot itself is inside something.
        cam.Position = held > 0f && !PhysicsWorld.Of(Runtime).ContainsPoint(wanted, out _) ? wanted : ClearCameraPosition(wanted);
        if (held > 0f) WatchFall(cam, held);
        SeeThroughOccluders(cam.Position);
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
        m_Untilted = cam.Rotation;
        cam.Rotation = Rotations.Slerp(cam.Rotation, look, held / FallTiltAt);
    }

    /// <summary>The runner is back on the course (a respawn): the camera is at its pose again at once.</summary>
    private void EndFallWatch()
    {
        m_StoodY = float.NaN;
        m_HeldUp = 0f;
    }

    /// <summary>The runner is gone: the next race starts with the camera out at its wanted pose and nothing faded.</summary>
    private void ReleaseCamera()
    {
        m_CamReach = float.PositiveInfinity;
        EndFallWatch();
        ClearSeeThrough();
    }

    /// <summary>The wanted camera position, or the nearest point on its line to the head that scenery leaves free.</summary>
    private Vector3 ClearCameraPosition(Vector3 wanted)
    {
        var head = Transform.Position + CameraPivot;
        var back = wanted - head;
        var distance = back.Length();
        if (!(distance > CameraMinReach) || !float.IsFinite(distance)) return wanted;
        var dir = back / distance;

        var physics = PhysicsWorld.Of(Runtime);
        // A beam or gantry overhead would pull the camera down onto the runner's head for a moment: it fades instead.
        m_LookedPast.Clear();
        var free = CameraClearance.FreeDistance(physics, m_NearScenery, head, dir, distance, CameraMinReach,
            Transform.Position.Y + AboveHead, m_LookedPast);

        if (free <= m_CamReach)
            m_CamReach = free;
        else
            m_CamReach += (free - m_CamReach) * (1f - MathF.Exp(-CameraEaseOut * MathF.Max(Time.FrameTime, 0f)));
        // Close enough to count as out: the camera sits exactly at its wanted pose again.
        if (free - m_CamReach < 0.01f) m_CamReach = free;
        m_CamReach = CameraClearance.OutOfMoving(physics, m_Moving, m_NearBodies, head, dir, MathF.Min(m_CamReach, distance), CameraMinReach);
        return m_CamReach >= distance ? wanted : head + dir * m_CamReach;
    }

    /// <summary>
    /// Narrows the level's renderers, once a frame, to those that can matter: near the box from the runner's feet to
    /// the wanted camera spot, grown by the reach of the overhead fade. What is not shown is left out too.
    /// </summary>
    private void GatherNear(Vector3 wanted)
    {
        Scenery();
        var feet = Transform.Position;
        var head = feet + CameraPivot;
        var grow = new Vector3(OverheadReach + CameraClearance.Radius);
        var low = Vector3.Min(Vector3.Min(feet, head), wanted) - grow;
        var high = Vector3.Max(Vector3.Max(feet, head), wanted) + grow;
        CameraClearance.GatherNear(m_Scenery, m_MovingBodies, low, high, m_NearScenery, m_NearBodies);
    }

    /// <summary>The drawn scenery of the level in play and of the scene around it, gathered again for each new level.</summary>
    private List<MeshRenderer> Scenery()
    {
        var copy = LevelManager.levelManager?.currentLevelPrefab;
        if (m_SceneryGathered && copy == m_SceneryOf) return m_Scenery;
        m_SceneryGathered = true;
        m_SceneryOf = copy;
        CameraClearance.GatherScenery(Runtime, m_Scenery, m_Moving, m_MovingBodies, m_SceneryScratch, Transform);
        return m_Scenery;
    }
}
