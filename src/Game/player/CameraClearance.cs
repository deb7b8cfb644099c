namespace Dashway.Game;

/// <summary>
/// How far a camera can stand from what it films before scenery gets in the way. Scenery is what has no body of its
/// own: the course with its frames, walls and decks, collider or not. Runners and moving obstacles would jerk a camera
/// in and out as they pass; the follow camera sees through them instead.
/// </summary>
public static class CameraClearance
{
    /// <summary>The camera's room: more than the corners of its near plane reach.</summary>
    public const float Radius = 0.28f;

    /// <summary>How much of an occluder still shows while the filmed runner is behind it.</summary>
    public const float OccluderOpacity = 0.3f;

    public static readonly Predicate<Collider> SceneryOnly = IsScenery;

    public static bool IsScenery(Collider c) => c.AttachedRigidbody is null;

    /// <summary>Runners, balls and the obstacles with bodies.</summary>
    public static bool MovesWithABody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is not null) return true;
        return false;
    }

    /// <summary>
    /// Sorts the drawn, opaque renderers of the running scene into <paramref name="scenery"/> (no body moves them) and
    /// <paramref name="moving"/> (the rest, but for what is under <paramref name="filmed"/>). <paramref name="scratch"/>
    /// is working room; the caller keeps all three lists, so that this allocates nothing once they have grown.
    /// </summary>
    public static void GatherScenery(Runtime runtime, List<MeshRenderer> scenery, List<MeshRenderer> moving, List<MeshRenderer> scratch,
        Transform? filmed = null)
    {
        scenery.Clear();
        moving.Clear();
        scratch.Clear();
        runtime.FindComponents(scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (r.mesh is null || (r.sharedMaterial?.IsTransparent ?? false)) continue;
            if (!MovesWithABody(r.Transform)) scenery.Add(r);
            else if (filmed is null || !r.Transform.IsChildOf(filmed)) moving.Add(r);
        }
        scratch.Clear();
    }

    /// <summary>
    /// Moving things do not push a camera in as they pass between, but one must not swallow it (a pendulum's rod
    /// swinging through the spot): the reach, shortened to where the line from <paramref name="from"/> enters what
    /// would hold a camera <paramref name="reach"/> out along <paramref name="dir"/>.
    /// </summary>
    public static float OutOfMoving(PhysicsWorld physics, List<MeshRenderer> moving, Vector3 from, Vector3 dir, float reach, float least)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            var eye = from + dir * reach;
            var before = reach;
            if (physics.ContainsPoint(eye, out var held, MovingBody) && held!.AttachedRigidbody is { } body)
            {
                s_only = body;
                if (physics.SphereCast(from, Radius, dir, reach, out var hit, OnlyThatBody)) reach = MathF.Max(hit.Distance, least);
                s_only = null;
            }
            var r0 = eye - new Vector3(Radius);
            var r1 = eye + new Vector3(Radius);
            for (var i = 0; i < moving.Count; i++)
            {
                var r = moving[i];
                if (!r.ActiveAndEnabled || !Overlaps(r, r0, r1)) continue;
                var box = OrientedBox.Of(r);
                if (box.Contains(eye, Radius) && box.Entry(from, dir, reach, Radius, out var t)) reach = MathF.Max(t, least);
            }
            if (reach >= before) break;
        }
        return reach;
    }

    private static Rigidbody? s_only;
    private static readonly Predicate<Collider> OnlyThatBody = static c => c.AttachedRigidbody == s_only;
    private static readonly Predicate<Collider> MovingBody = static c => c.AttachedRigidbody is { } b && !b.SceneObject.CompareTag("Player");

    /// <summary>
    /// How far a camera of <see cref="Radius"/> gets from <paramref name="from"/> along <paramref name="dir"/> (a unit
    /// vector), up to <paramref name="distance"/>, before it meets scenery: a collider, or the box of a drawn part.
    /// Never less than <paramref name="least"/>.
    /// </summary>
    public static float FreeDistance(PhysicsWorld physics, List<MeshRenderer> scenery, Vector3 from, Vector3 dir, float distance, float least)
    {
        var free = distance;
        if (physics.SphereCast(from, Radius, dir, distance, out var hit, SceneryOnly))
            free = MathF.Max(hit.Distance, least);
        // Much of what is drawn has no collider of its own (racks, banners, trim): keep out of that too.
        var end = from + dir * distance;
        var low = Vector3.Min(from, end) - new Vector3(Radius);
        var high = Vector3.Max(from, end) + new Vector3(Radius);
        for (var i = 0; i < scenery.Count; i++)
        {
            var r = scenery[i];
            if (!r.ActiveAndEnabled || !Overlaps(r, low, high)) continue;
            var box = OrientedBox.Of(r);
            if (box.Entry(from, dir, free, Radius, out var t))
                free = MathF.Max(t, least);
            // Starting right against it (a runner leaning on a wall): stay on this side of its face.
            else if (box.Contains(from, Radius) && !box.Contains(from) && box.Entry(from, dir, free, 0f, out t))
                free = MathF.Max(t - Radius, least);
        }
        return free;
    }

    /// <summary>A quick test on the renderer's world box before the exact one on its turned box.</summary>
    public static bool Overlaps(MeshRenderer r, Vector3 low, Vector3 high)
    {
        var b = r.WorldBounds;
        var min = b.Min;
        var max = b.Max;
        return min.X <= high.X && max.X >= low.X && min.Y <= high.Y && max.Y >= low.Y && min.Z <= high.Z && max.Z >= low.Z;
    }
}
