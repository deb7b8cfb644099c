using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Dashway.Engine;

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
