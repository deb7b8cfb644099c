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
    /// Fills <paramref name="scenery"/> with the drawn, opaque renderers of the running scene that move with no body.
    /// <paramref name="scratch"/> is working room; both lists are kept by the caller so that this allocates nothing.
    /// </summary>
    public static void GatherScenery(Runtime runtime, List<MeshRenderer> scenery, List<MeshRenderer> scratch)
    {
        scenery.Clear();
        scratch.Clear();
        runtime.FindComponents(scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (r.mesh is not null && !(r.sharedMaterial?.IsTransparent ?? false) && !MovesWithABody(r.Transform)) scenery.Add(r);
        }
        scratch.Clear();
    }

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
