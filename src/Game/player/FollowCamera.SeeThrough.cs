namespace Dashway.Game.Player;

// What still stands between the camera and the runner fades while it does.
public sealed partial class FollowCamera
{
    /// <summary>Runner points the camera must see: its head and the middle of its body.</summary>
    private static readonly Vector3 SightHead = new(0f, 1.6f, 0f);
    private static readonly Vector3 SightBody = new(0f, 0.9f, 0f);

    /// <summary>Opacity change per second as an occluder fades out or back in.</summary>
    private const float FadeRate = 6f;

    /// <summary>How near the camera, and how far above the runner's feet, scenery fades as overhead clutter.</summary>
    private const float OverheadReach = 6f;
    private const float OverheadHeight = 2.5f;

    /// <summary>Most occluders one sight line looks through in a frame.</summary>
    private const int MaxOccludersPerLine = 4;

    // Sized up front so that the first bots and beams to fade do not grow them mid-race.
    private readonly List<MeshRenderer> m_SeeThrough = new(128);
    private readonly List<bool> m_SeeThroughHides = new(128);
    private readonly List<MeshRenderer> m_RendererScratch = new(64);
    private readonly HashSet<Collider> m_LookedThrough = new(16);
    private Predicate<Collider>? m_NotYetLookedThrough;

    /// <summary>Where the follow camera stood this frame, NaN until it has.</summary>
    private Vector3 m_SeeFrom = new(float.NaN);

    /// <summary>
    /// Fades what stands in the way of the pose <see cref="Follow"/> took. Hammers and doors swing in routines, after
    /// the frame's callbacks: what is in the way is looked for once they have.
    /// </summary>
    public void AfterFrame()
    {
        if (float.IsNaN(m_SeeFrom.X) || m_Runner.mainCamera is not { IsDestroyed: false }) return;
        SeeThroughOccluders(m_SeeFrom);
        m_SeeFrom = new Vector3(float.NaN);
    }

    /// <summary>
    /// Whatever still stands between the camera and the runner (a bot, a swinging beam, a corner the camera could not
    /// pull in past) fades while it does, and comes back once the runner is clear of it.
    /// </summary>
    private void SeeThroughOccluders(Vector3 eye)
    {
        for (var i = 0; i < m_SeeThroughHides.Count; i++) m_SeeThroughHides[i] = false;
        m_LookedThrough.Clear();
        m_NotYetLookedThrough ??= c => !m_LookedThrough.Contains(c) && !IsOwnCollider(c);
        var physics = PhysicsWorld.Of(Runtime);
        LookThrough(physics, eye, Transform.Position + SightHead);
        LookThrough(physics, eye, Transform.Position + SightBody);
        m_LookedThrough.Clear();
        FadeOverWayAhead(eye);
        FadeOverhead(eye);
        for (var i = 0; i < m_LookedPast.Count; i++) Hide(m_LookedPast[i]);

        var step = FadeRate * MathF.Max(Time.FrameTime, 0f);
        for (var i = m_SeeThrough.Count - 1; i >= 0; i--)
        {
            var r = m_SeeThrough[i];
            if (r.IsDestroyed) { ForgetSeeThrough(i); continue; }
            var target = m_SeeThroughHides[i] ? OccluderOpacity : 1f;
            r.opacity = Mathx.MoveTowards(r.opacity, target, step);
            if (r.opacity >= 1f) ForgetSeeThrough(i);
        }
    }

    private void LookThrough(PhysicsWorld physics, Vector3 eye, Vector3 target)
    {
        var line = target - eye;
        var length = line.Length();
        if (!(length > 0.05f)) return;
        for (var n = 0; n < MaxOccludersPerLine; n++)
        {
            if (!physics.Raycast(eye, line, length, out var hit, m_NotYetLookedThrough!)) break;
            m_LookedThrough.Add(hit.Collider);
            Hide(hit.Collider);
        }
        var dir = line / length;
        var low = Vector3.Min(eye, target);
        var high = Vector3.Max(eye, target);
        var scenery = m_NearScenery;
        for (var i = 0; i < scenery.Count; i++)
        {
            var r = scenery[i];
            if (!r.ActiveAndEnabled || !Overlaps(r, low, high)) continue;
            var box = OrientedBox.Of(r);
            if (box.Contains(eye) || box.Entry(eye, dir, length, 0f, out _)) Hide(r);
        }
        // A bot's head or a hammer's trim can cross the line where its body's collider does not. The ball round a
        // body's parts tells cheaply which bodies to look at part by part; a bot running beside the runner stays whole.
        for (var n = 0; n < m_NearBodies.Count; n++)
        {
            var b = m_NearBodies[n];
            if (DistanceToSegment(b.Middle, eye, target) > b.Radius || !CrossesAPart(b, eye, dir, length)) continue;
            for (var k = b.First; k < b.First + b.Count; k++) Hide(m_Moving[k]);
        }
    }

    /// <summary>How far ahead of the runner, down the camera's heading, the floor must show past what hangs over it.</summary>
    private const float WayAhead = 8f;

    private Vector3 WayAheadPoint()
    {
        var forward = m_Runner.ControlCamera is { SceneObject.IsDestroyed: false } view ? view.Forward : Vector3.UnitZ;
        forward.Y = 0f;
        var length = forward.Length();
        return Transform.Position + new Vector3(0f, 0.3f, 0f) + (length > 1e-5f ? forward / length : Vector3.UnitZ) * WayAhead;
    }

    /// <summary>A banner, an arch or a gantry hanging between the camera and the floor ahead fades, as over the runner.</summary>
    private void FadeOverWayAhead(Vector3 eye)
    {
        var target = WayAheadPoint();
        var line = target - eye;
        var length = line.Length();
        if (!(length > 0.05f)) return;
        var dir = line / length;
        var above = Transform.Position.Y + AboveHead;
        var low = Vector3.Min(eye, target);
        var high = Vector3.Max(eye, target);
        var scenery = m_NearScenery;
        for (var i = 0; i < scenery.Count; i++)
        {
            var r = scenery[i];
            if (!r.ActiveAndEnabled || r.WorldBounds.Min.Y <= above || !Overlaps(r, low, high)) continue;
            if (OrientedBox.Of(r).Entry(eye, dir, length, 0f, out _)) Hide(r);
        }
    }

    private bool CrossesAPart(MovingBody b, Vector3 eye, Vector3 dir, float length)
    {
        for (var i = b.First; i < b.First + b.Count; i++)
        {
            var r = m_Moving[i];
            if (!r.ActiveAndEnabled) continue;
            var box = OrientedBox.Of(r);
            if (box.Contains(eye) || box.Entry(eye, dir, length, 0f, out _)) return true;
        }
        return false;
    }

    /// <summary>
    /// A rack or a gantry at the camera's own height fills half the screen as the camera passes over or under it,
    /// though the runner is in plain sight: what stands that high near the camera fades too. Only what stands well
    /// above the runner, so floors and rails stay.
    /// </summary>
    private void FadeOverhead(Vector3 eye)
    {
        var above = Transform.Position.Y + OverheadHeight;
        var reach = new Vector3(OverheadReach);
        var scenery = m_NearScenery;
        for (var i = 0; i < scenery.Count; i++)
        {
            var r = scenery[i];
            if (!r.ActiveAndEnabled || !Overlaps(r, eye - reach, eye + reach)) continue;
            var box = OrientedBox.Of(r);
            if (box.Center.Y > above && box.Contains(eye, OverheadReach)) Hide(r);
        }
    }

    /// <summary>Marks every renderer of the thing the collider belongs to (a whole bot, a whole hammer) as in the way.</summary>
    private void Hide(Collider c)
    {
        var owner = c.AttachedRigidbody?.SceneObject ?? c.SceneObject;
        m_RendererScratch.Clear();
        owner.GetComponentsInChildren(m_RendererScratch);
        for (var i = 0; i < m_RendererScratch.Count; i++) Hide(m_RendererScratch[i]);
        m_RendererScratch.Clear();
    }

    private void Hide(MeshRenderer r)
    {
        var at = m_SeeThrough.IndexOf(r);
        if (at < 0)
        {
            m_SeeThrough.Add(r);
            m_SeeThroughHides.Add(true);
        }
        else
        {
            m_SeeThroughHides[at] = true;
        }
    }

    /// <summary>Everything faded shows in full again (the race is over, or the runner is gone).</summary>
    private void ClearSeeThrough()
    {
        for (var i = m_SeeThrough.Count - 1; i >= 0; i--)
        {
            if (!m_SeeThrough[i].IsDestroyed) m_SeeThrough[i].opacity = 1f;
            ForgetSeeThrough(i);
        }
    }

    private void ForgetSeeThrough(int i)
    {
        m_SeeThrough.RemoveAt(i);
        m_SeeThroughHides.RemoveAt(i);
    }

    private bool IsOwnCollider(Collider c) => c.Transform.IsChildOf(Transform);
}
