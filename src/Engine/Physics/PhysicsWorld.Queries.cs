using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    // A cast that starts inside a shape does not report that shape; the next one behind it counts.
    private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f;
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Lambda > 0f;

    private int queryMask;
    private bool queryHitsTriggers;
    private Collider? queryIgnoreCollider;
    private Rigidbody? queryIgnoreBody;

    /// <summary>
    /// Casts a ray. <paramref name="ignore"/> is a collider to pass through, or a rigid body whose colliders are all
    /// passed through (the caster's own). Colliders the ray starts inside are not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Default, Component? ignore = null)
    {
        hit = default;
        if (!alive || !(maxDistance > 0f) || !Rigidbody.IsFinite(origin) || !Direction(direction, out var dir)) return false;
        Sync();
        BeginQuery(layerMask, triggers, ignore);
        var o = JMath.V(origin);
        var d = JMath.V(dir);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(o, d, rayPre, RayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, RayPost, out proxy, out normal, out lambda);
        EndQuery();
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, Mathx.NormalizedOrZero(JMath.V(normal)), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Default) =>
        Raycast(origin, direction, maxDistance, out _, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>. The hit's distance is how far
    /// the centre travelled; its point lies on the surface that was hit. Colliders the sphere starts in are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default, Component? ignore = null)
    {
        hit = default;
        if (!alive || !(maxDistance > 0f) || !(radius > 0f) || !float.IsFinite(radius) || !Rigidbody.IsFinite(origin) ||
            !Direction(direction, out var dir)) return false;
        Sync();
        BeginQuery(layerMask, triggers, ignore);
        var o = JMath.V(origin);
        var d = JMath.V(dir);
        IDynamicTreeProxy? proxy;
        JVector onSphere, onTarget, normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, o, d, sweepPre, SweepPost, out proxy, out onSphere, out onTarget, out normal, out lambda)
            : world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, SweepPost, out proxy, out onSphere, out onTarget, out normal, out lambda);
        EndQuery();
        if (!found || proxy is not IColliderShape shape) return false;
        // The sweep's normal points from the sphere towards the target; callers want the surface's own.
        hit = new RaycastHit(shape.Owner, JMath.V(onTarget), -Mathx.NormalizedOrZero(JMath.V(normal)), lambda);
        return true;
    }

    /// <summary>
    /// Whether a capsule could grow to <paramref name="height"/> (object units, bottom kept in place) without meeting
    /// anything above it: the check a crouching runner makes before it stands up. Triggers and the capsule's own body
    /// do not count.
    /// </summary>
    public bool HasHeadroom(CapsuleCollider capsule, float height, int layerMask = AllLayers)
    {
        Sync();
        if (!alive || capsule.world != this || capsule.shape is null) return true;
        var t = capsule.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var (along, _) = Collider.AxisScale(capsule.Direction, scale);
        var grow = (height - capsule.Height) * along;
        if (!(grow > 0f)) return true;
        var (radius, length) = capsule.Dimensions(scale);
        var axis = Vector3.Transform(Vector3.UnitY, t.Rotation * capsule.AxisRotation);
        var top = t.TransformPoint(capsule.Center) + axis * (0.5f * length);
        // A little narrower than the capsule, so walls it leans on do not count as a ceiling.
        Component ignore = capsule.attached is { } rb ? rb : capsule;
        return !SphereCast(top, radius * 0.95f, axis, grow, out _, layerMask, QueryTriggers.Ignore, ignore);
    }

    /// <summary>
    /// Whether a walker of <paramref name="radius"/> standing at <paramref name="feet"/> and heading along
    /// <paramref name="direction"/> (flattened) meets an edge within <paramref name="reach"/> of its side that it can
    /// step up onto: a steep face ahead at ankle height whose top is level enough to stand on, no more than
    /// <paramref name="maxStep"/> above the feet, with room above it. <paramref name="rise"/> is the top's height above
    /// the feet. Triggers and <paramref name="ignore"/> (the walker's own body) do not count.
    /// </summary>
    public bool FindStep(Vector3 feet, Vector3 direction, float radius, float maxStep, float reach, out float rise,
        int layerMask = AllLayers, Component? ignore = null)
    {
        rise = 0f;
        direction.Y = 0f;
        if (!(maxStep > 0f) || !(radius > 0f) || !Direction(direction, out var ahead)) return false;
        var ankle = MathF.Min(StepAnkle, 0.25f * maxStep);
        if (!Raycast(feet + Vector3.UnitY * ankle, ahead, radius + reach, out var face, layerMask, QueryTriggers.Ignore, ignore)) return false;
        // A slope the walker can climb anyway is no edge.
        if (MathF.Abs(face.Normal.Y) >= SideContactSlope) return false;
        var above = feet + ahead * (face.Distance + StepInset) + Vector3.UnitY * (maxStep + StepClearance);
        if (!Raycast(above, -Vector3.UnitY, maxStep + StepClearance, out var top, layerMask, QueryTriggers.Ignore, ignore)) return false;
        if (top.Normal.Y < SideContactSlope) return false;
        var height = top.Point.Y - feet.Y;
        // Resting bodies sink about a centimetre into what they stand on; a step of exactly maxStep still counts.
        if (height <= ankle || height > maxStep + StepSink) return false;
        // Nothing in the way at the new height: a low step in front of a wall is no way on.
        var body = feet + Vector3.UnitY * (height + radius + StepClearance);
        if (SphereCast(body, radius * 0.9f, ahead, face.Distance + radius, out _, layerMask, QueryTriggers.Ignore, ignore)) return false;
        rise = height;
        return true;
    }

    private const float StepAnkle = 0.05f;
    private const float StepInset = 0.1f;
    private const float StepClearance = 0.05f;
    private const float StepSink = 0.02f;

    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        var length = direction.Length();
        unit = length > 1e-12f && float.IsFinite(length) ? direction / length : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    private void BeginQuery(int layerMask, QueryTriggers triggers, Component? ignore)
    {
        queryMask = layerMask;
        queryHitsTriggers = triggers switch
        {
            QueryTriggers.Collide => true,
            QueryTriggers.Ignore => false,
            _ => QueriesHitTriggers,
        };
        queryIgnoreCollider = ignore as Collider;
        queryIgnoreBody = ignore as Rigidbody;
    }

    private void EndQuery()
    {
        queryIgnoreCollider = null;
        queryIgnoreBody = null;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Owner: var c }) return false;
        if (c.shapeIsTrigger && !queryHitsTriggers) return false;
        if ((queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (c == queryIgnoreCollider) return false;
        return queryIgnoreBody is null || c.attached != queryIgnoreBody;
    }
}
