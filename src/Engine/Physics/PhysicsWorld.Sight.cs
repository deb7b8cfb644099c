using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

/// <summary>
/// Casts that let the caller say which colliders count (a camera looking past some bodies and not others), and a point
/// test. The predicate is called during the cast; keep one delegate and reuse it, so a cast allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private Predicate<Collider>? queryAccept;
    private DynamicTree.RayCastFilterPre? acceptRayPre;
    private DynamicTree.SweepCastFilterPre? acceptSweepPre;
    private readonly List<IDynamicTreeProxy> pointCandidates = new();

    /// <summary>A ray that sees only the colliders <paramref name="accept"/> takes. Colliders it starts inside are not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Predicate<Collider> accept,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!alive || !(maxDistance > 0f) || !float.IsFinite(maxDistance) || !Rigidbody.IsFinite(origin) ||
            !Direction(direction, out var dir)) return false;
        Sync();
        BeginQuery(AllLayers, triggers, null);
        queryAccept = accept;
        acceptRayPre ??= AcceptFiltered;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        try
        {
            found = world.DynamicTree.RayCast(JMath.V(origin), JMath.V(dir), maxDistance, acceptRayPre, RayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            queryAccept = null;
            EndQuery();
        }
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + dir * lambda, Mathx.NormalizedOrZero(JMath.V(normal)), lambda);
        return true;
    }

    /// <summary>A sphere sweep that meets only the colliders <paramref name="accept"/> takes; see <see cref="SphereCast(Vector3, float, Vector3, float, out RaycastHit, int, QueryTriggers, Component?)"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        Predicate<Collider> accept, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!alive || !(maxDistance > 0f) || !float.IsFinite(maxDistance) || !(radius > 0f) || !float.IsFinite(radius) ||
            !Rigidbody.IsFinite(origin) || !Direction(direction, out var dir)) return false;
        Sync();
        BeginQuery(AllLayers, triggers, null);
        queryAccept = accept;
        acceptSweepPre ??= AcceptFiltered;
        IDynamicTreeProxy? proxy;
        JVector onSphere, onTarget, normal;
        float lambda;
        bool found;
        try
        {
            found = world.DynamicTree.SweepCastSphere(radius, JMath.V(origin), JMath.V(dir), maxDistance, acceptSweepPre, SweepPost,
                out proxy, out onSphere, out onTarget, out normal, out lambda);
        }
        finally
        {
            queryAccept = null;
            EndQuery();
        }
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, JMath.V(onTarget), -Mathx.NormalizedOrZero(JMath.V(normal)), lambda);
        return true;
    }

    /// <summary>
    /// The first collider (in no particular order) whose solid shape holds <paramref name="point"/>, among those
    /// <paramref name="accept"/> takes (all when null).
    /// </summary>
    public bool ContainsPoint(Vector3 point, out Collider? collider, Predicate<Collider>? accept = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        collider = null;
        if (!alive || !Rigidbody.IsFinite(point)) return false;
        Sync();
        var p = JMath.V(point);
        var box = new JBoundingBox(p, p);
        var hitsTriggers = triggers switch
        {
            QueryTriggers.Collide => true,
            QueryTriggers.Ignore => false,
            _ => QueriesHitTriggers,
        };
        pointCandidates.Clear();
        world.DynamicTree.Query(pointCandidates, box);
        try
        {
            for (var i = 0; i < pointCandidates.Count; i++)
            {
                if (pointCandidates[i] is not RigidBodyShape shape || shape is not IColliderShape { Owner: var c }) continue;
                if (c.shapeIsTrigger && !hitsTriggers) continue;
                if (accept is not null && !accept(c)) continue;
                var body = shape.RigidBody;
                var orientation = JMatrix.CreateFromQuaternion(body.Orientation);
                var position = body.Position;
                if (!NarrowPhase.PointTest(shape, orientation, position, p)) continue;
                collider = c;
                return true;
            }
            return false;
        }
        finally
        {
            pointCandidates.Clear();
        }
    }

    private bool AcceptFiltered(IDynamicTreeProxy proxy) =>
        AcceptProxy(proxy) && (queryAccept is null || (proxy is IColliderShape { Owner: var c } && queryAccept(c)));
}
