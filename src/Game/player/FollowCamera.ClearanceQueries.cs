namespace Dashway.Game.Player;

// How far a camera can stand from what it films before scenery gets in the way (the finish view asks too). Scenery is
// what has no body of its own: the course with its frames, walls and decks, collider or not. Runners and moving
// obstacles would jerk a camera in and out as they pass; the follow camera sees through them instead.
public sealed partial class FollowCamera
{
    /// <summary>The camera's room: more than the corners of its near plane reach.</summary>
    public const float Radius = 0.28f;

    /// <summary>How much of an occluder still shows while the filmed runner is behind it.</summary>
    public const float OccluderOpacity = 0.3f;

    // The camera's room starts out against something that the line to the camera never runs into: the start gate's
    // bar rising past the head of a runner pressed to it, a wall at the runner's side. That is not in the camera's way,
    // and it would pull the camera right in onto the head; the cast looks past it (a few at most).
    private const int MaxGrazed = 4;
    private static readonly List<Collider> s_grazed = new(MaxGrazed);
    private static Collider? s_line;

    /// <summary>The scratch the static query filters read (they take no closures), back as it starts.</summary>
    internal static void ForgetQueries()
    {
        s_line = null;
        s_only = null;
        s_pastAbove = 0f;
        s_slim = SlimWidth;
        s_end = default;
    }
    private static readonly Predicate<Collider> OnlyTheLine = static c => c == s_line;

    public static readonly Predicate<Collider> SceneryOnly = IsScenery;
    private static readonly Predicate<Collider> SceneryNotGrazed = static c => IsScenery(c) && !s_grazed.Contains(c);

    public static bool IsScenery(Collider c) => c.AttachedRigidbody is null;

    /// <summary>
    /// The renderers of one moving body, <see cref="Count"/> of them from <see cref="First"/> in the moving list, all
    /// within <see cref="Radius"/> of <see cref="Middle"/> (a point fixed to the body, with room for swinging limbs):
    /// one test for the lot.
    /// </summary>
    public struct MovingBody
    {
        public Transform Body;
        public Vector3 LocalMiddle;
        public float Radius;
        public int First, Count;

        public readonly Vector3 Middle => Body.TransformPoint(LocalMiddle);
    }

    /// <summary>
    /// Sorts the drawn, opaque renderers of the running scene into <paramref name="scenery"/> (no body moves them) and
    /// <paramref name="moving"/> (the rest, by body in <paramref name="bodies"/>, but for what is under
    /// <paramref name="filmed"/>). <paramref name="scratch"/> is working room; the caller keeps all the lists, so that
    /// this allocates nothing once they have grown.
    /// </summary>
    public static void GatherScenery(Runtime runtime, List<MeshRenderer> scenery, List<MeshRenderer> moving, List<MovingBody> bodies,
        List<MeshRenderer> scratch, Transform? filmed = null)
    {
        scenery.Clear();
        moving.Clear();
        bodies.Clear();
        scratch.Clear();
        runtime.FindComponents(scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (r.mesh is null || (r.sharedMaterial?.IsTransparent ?? false)) continue;
            var body = BodyOf(r.Transform);
            if (body is null) { scenery.Add(r); continue; }
            if (filmed is not null && r.Transform.IsChildOf(filmed)) continue;
            // A body's renderers come one after another, as the scene lists them.
            if (bodies.Count == 0 || bodies[^1].Body != body)
                bodies.Add(new MovingBody { Body = body, First = moving.Count });
            var last = bodies[^1];
            last.Count++;
            bodies[^1] = last;
            moving.Add(r);
        }
        for (var i = 0; i < bodies.Count; i++) bodies[i] = Bound(bodies[i], moving);
        scratch.Clear();
    }

    /// <summary>How far a figure's parts may swing out past where they stood when gathered.</summary>
    private const float LimbRoom = 0.4f;

    /// <summary>The middle of the body's renderers as they stand now, and the room around it that holds them all.</summary>
    private static MovingBody Bound(MovingBody b, List<MeshRenderer> moving)
    {
        var first = moving[b.First].WorldBounds;
        Vector3 min = first.Min, max = first.Max;
        for (var i = b.First + 1; i < b.First + b.Count; i++)
        {
            var w = moving[i].WorldBounds;
            min = Vector3.Min(min, w.Min);
            max = Vector3.Max(max, w.Max);
        }
        var middle = (min + max) * 0.5f;
        b.LocalMiddle = b.Body.InverseTransformPoint(middle);
        b.Radius = Vector3.Distance(middle, max) + LimbRoom;
        return b;
    }

    /// <summary>
    /// Fills <paramref name="nearScenery"/> with the shown scenery renderers that reach into the box from
    /// <paramref name="low"/> to <paramref name="high"/>, and <paramref name="nearBodies"/> with the moving bodies that may.
    /// </summary>
    public static void GatherNear(List<MeshRenderer> scenery, List<MovingBody> bodies, Vector3 low, Vector3 high,
        List<MeshRenderer> nearScenery, List<MovingBody> nearBodies)
    {
        nearScenery.Clear();
        nearBodies.Clear();
        for (var i = 0; i < scenery.Count; i++)
            if (scenery[i].ActiveAndEnabled && Overlaps(scenery[i], low, high)) nearScenery.Add(scenery[i]);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Body.SceneObject.IsDestroyed || !b.Body.SceneObject.ActiveInHierarchy) continue;
            var c = b.Middle;
            var gap = Vector3.Max(Vector3.Zero, Vector3.Max(low - c, c - high));
            if (gap.LengthSquared() <= b.Radius * b.Radius) nearBodies.Add(b);
        }
    }

    /// <summary>How far <paramref name="point"/> is from the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float DistanceToSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0f ? Mathx.Clamp01(Vector3.Dot(point - a, ab) / lengthSquared) : 0f;
        return Vector3.Distance(point, a + ab * t);
    }

    private static Transform? BodyOf(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is not null) return t;
        return null;
    }

    /// <summary>
    /// Moving things do not push a camera in as they pass between, but one must not swallow it (a pendulum's rod
    /// swinging through the spot): the reach, shortened to where the line from <paramref name="from"/> enters what
    /// would hold a camera <paramref name="reach"/> out along <paramref name="dir"/>.
    /// </summary>
    public static float OutOfMoving(PhysicsWorld physics, List<MeshRenderer> moving, List<MovingBody> nearBodies, Vector3 from, Vector3 dir,
        float reach, float least)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            var eye = from + dir * reach;
            var before = reach;
            if (physics.ContainsPoint(eye, out var held, HeldByABody) && held!.AttachedRigidbody is { } body)
            {
                s_only = body;
                if (physics.SphereCast(from, Radius, dir, reach, out var hit, OnlyThatBody)) reach = MathF.Max(hit.Distance, least);
                s_only = null;
            }
            var r0 = eye - new Vector3(Radius);
            var r1 = eye + new Vector3(Radius);
            for (var n = 0; n < nearBodies.Count; n++)
            {
                var b = nearBodies[n];
                if (Vector3.DistanceSquared(eye, b.Middle) > (b.Radius + Radius) * (b.Radius + Radius)) continue;
                for (var i = b.First; i < b.First + b.Count; i++)
                {
                    var r = moving[i];
                    if (!r.ActiveAndEnabled || !Overlaps(r, r0, r1)) continue;
                    var box = OrientedBox.Of(r);
                    if (box.Contains(eye, Radius) && box.Entry(from, dir, reach, Radius, out var t)) reach = MathF.Max(t, least);
                }
            }
            if (reach >= before) break;
        }
        return reach;
    }

    private static Rigidbody? s_only;
    private static readonly Predicate<Collider> OnlyThatBody = static c => c.AttachedRigidbody == s_only;
    private static readonly Predicate<Collider> HeldByABody = static c => c.AttachedRigidbody is { } b && !b.SceneObject.CompareTag("Player");

    /// <summary>
    /// How far a camera of <see cref="Radius"/> gets from <paramref name="from"/> along <paramref name="dir"/> (a unit
    /// vector), up to <paramref name="distance"/>, before it meets scenery: a collider, or the box of a drawn part.
    /// Never less than <paramref name="least"/>. Scenery wholly above <paramref name="lookPastAbove"/> (a beam overhead)
    /// does not stop it unless the camera would end up inside it, and neither, when <paramref name="lookedPast"/> is
    /// given, does a slim post or rope; their drawn parts go into <paramref name="lookedPast"/> for the caller to fade.
    /// </summary>
    public static float FreeDistance(PhysicsWorld physics, List<MeshRenderer> scenery, Vector3 from, Vector3 dir, float distance, float least,
        float lookPastAbove = float.PositiveInfinity, List<MeshRenderer>? lookedPast = null, float slimWidth = SlimWidth)
    {
        s_slim = slimWidth;
        var free = distance;
        var end = from + dir * distance;
        s_pastAbove = lookPastAbove;
        s_end = end;
        var filter = float.IsPositiveInfinity(lookPastAbove) ? SceneryNotGrazed : SceneryNotOverhead;
        s_grazed.Clear();
        while (physics.SphereCast(from, Radius, dir, distance, out var hit, filter))
        {
            if (hit.Distance < Radius && s_grazed.Count < MaxGrazed && !LineMeets(physics, hit.Collider, from, dir, distance))
            {
                s_grazed.Add(hit.Collider);
                continue;
            }
            free = MathF.Max(hit.Distance, least);
            break;
        }
        s_grazed.Clear();
        // Much of what is drawn has no collider of its own (racks, banners, trim): keep out of that too.
        var low = Vector3.Min(from, end) - new Vector3(Radius);
        var high = Vector3.Max(from, end) + new Vector3(Radius);
        for (var i = 0; i < scenery.Count; i++)
        {
            var r = scenery[i];
            if (!r.ActiveAndEnabled || !Overlaps(r, low, high)) continue;
            var box = OrientedBox.Of(r);
            var lookPast = (r.WorldBounds.Min.Y > lookPastAbove || (lookedPast is not null && Slim(box.Extents * 2f, slimWidth))) &&
                !box.Contains(end, Radius);
            if (box.Entry(from, dir, free, Radius, out var t))
            {
                if (lookPast) lookedPast?.Add(r);
                else if (!GrazedAtTheStart(box, t, from, dir, free, end)) free = MathF.Max(t, least);
            }
            // Starting right against it (a runner leaning on a wall): stay on this side of its face.
            else if (!lookPast && box.Contains(from, Radius) && !box.Contains(from) && box.Entry(from, dir, free, 0f, out t))
                free = MathF.Max(t - Radius, least);
        }
        return free;
    }

    /// <summary>
    /// How far a camera of <see cref="Radius"/> gets from <paramref name="from"/> along <paramref name="dir"/>, up to
    /// <paramref name="distance"/>, when all it must keep out of is the scenery that would hold it at its spot: what it
    /// only crosses on the way stays, and its drawn parts go into <paramref name="crossed"/> for the caller to fade.
    /// Never less than <paramref name="least"/>.
    /// </summary>
    public static float HeldRoom(PhysicsWorld physics, List<MeshRenderer> scenery, Vector3 from, Vector3 dir, float distance, float least,
        List<MeshRenderer>? crossed = null)
    {
        var reach = distance;
        var far = from + dir * distance;
        var low = Vector3.Min(from, far) - new Vector3(Radius);
        var high = Vector3.Max(from, far) + new Vector3(Radius);
        // Pulled in out of one thing, the camera may stand in the next: a few passes settle it.
        for (var pass = 0; pass < 3; pass++)
        {
            var before = reach;
            var end = from + dir * reach;
            s_end = end;
            if (physics.SphereCast(from, Radius, dir, reach, out var hit, SceneryHoldingTheEnd)) reach = MathF.Max(MathF.Min(hit.Distance, reach), least);
            for (var i = 0; i < scenery.Count; i++)
            {
                var r = scenery[i];
                if (!r.ActiveAndEnabled || !Overlaps(r, low, high)) continue;
                var box = OrientedBox.Of(r);
                if (box.Contains(end, Radius))
                {
                    if (box.Entry(from, dir, reach, Radius, out var t)) reach = MathF.Max(MathF.Min(t, reach), least);
                }
                else if (pass == 0 && crossed is not null && box.Entry(from, dir, reach, 0f, out _))
                {
                    crossed.Add(r);
                }
            }
            if (reach >= before || reach <= least) break;
        }
        return reach;
    }

    private static readonly Predicate<Collider> SceneryHoldingTheEnd = static c => IsScenery(c) && NearEnd(c.Bounds, s_end);

    private static float s_pastAbove;
    private static float s_slim = SlimWidth;
    private static Vector3 s_end;

    /// <summary>The line from the head runs into the collider, or the camera's room at its end would touch its box.</summary>
    private static bool LineMeets(PhysicsWorld physics, Collider c, Vector3 from, Vector3 dir, float distance)
    {
        if (NearEnd(c.Bounds, from + dir * distance)) return true;
        s_line = c;
        var meets = physics.Raycast(from, dir, distance, out _, OnlyTheLine);
        s_line = null;
        return meets;
    }

    /// <summary>As for colliders above: only the camera's room at the head touches the box, and the line misses it.</summary>
    private static bool GrazedAtTheStart(in OrientedBox box, float t, Vector3 from, Vector3 dir, float reach, Vector3 end) =>
        t < Radius && !box.Entry(from, dir, reach, 0f, out _) && !box.Contains(end, Radius);

    private static bool NearEnd((Vector3 Min, Vector3 Max) bounds, Vector3 end)
    {
        var outside = Vector3.Max(bounds.Min - end, end - bounds.Max);
        return outside.X <= Radius && outside.Y <= Radius && outside.Z <= Radius;
    }

    private static readonly Predicate<Collider> SceneryNotOverhead = static c =>
    {
        if (!IsScenery(c) || s_grazed.Contains(c)) return false;
        var bounds = c.Bounds;
        // Overhead or slim, but the camera would end up inside it: it still counts.
        return !(bounds.Min.Y > s_pastAbove || Slim(bounds.Max - bounds.Min, s_slim)) || NearEnd(bounds, s_end);
    };

    /// <summary>
    /// Across a post or a rope a camera would hide nothing by standing back: pulled in short of one right behind the
    /// runner, it would film the back of its head. It looks past, as under a beam overhead, and the post fades.
    /// </summary>
    public const float SlimWidth = 0.6f;

    /// <summary>Two of the three sizes are at most <paramref name="width"/>: a post, a pole, a rope, a rail.</summary>
    public static bool Slim(Vector3 size, float width = SlimWidth)
    {
        var thin = (MathF.Abs(size.X) <= width ? 1 : 0) + (MathF.Abs(size.Y) <= width ? 1 : 0) + (MathF.Abs(size.Z) <= width ? 1 : 0);
        return thin >= 2;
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
