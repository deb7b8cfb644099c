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
        var wanted = Transform.Position + camPos;
        GatherNear(wanted);
        cam.Position = ClearCameraPosition(wanted);
        SeeThroughOccluders(cam.Position);
    }

    /// <summary>The runner is gone: the next race starts with the camera out at its wanted pose and nothing faded.</summary>
    private void ReleaseCamera()
    {
        m_CamReach = float.PositiveInfinity;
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
