using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

/// <summary>
/// Contacts between spheres and capsules worked out directly: a capsule is a segment with a radius, so two of them
/// touch where their segments come closest. Jitter's general search would refine nearly every pair of runners pressed
/// together in a crowd with its slowest method, and that becomes most of a step. Every other pair, and any pair with
/// a body under swept detection (whose sweep goes through the same filter), goes to Jitter as before.
/// </summary>
internal sealed class RoundContacts(World world) : IBroadPhaseFilter
{
    // Below this the two segments are taken as parallel and the contact goes to the middle of their overlap.
    private const float ParallelSine = 1e-3f;

    /// <summary>Pairs answered here since the world was made (a figure for tests and benchmarks).</summary>
    public long Answered { get; private set; }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (!IsRound(a, out var roundA) || !IsRound(b, out var roundB)) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA.EnableCcd || bodyB.EnableCcd) return true;

        // The same order and the same skips as Jitter's own detection, so a pair keeps one arbiter either way.
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
            (roundA, roundB) = (roundB, roundA);
            (bodyA, bodyB) = (bodyB, bodyA);
        }
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic))
            return false;

        Answered++;
        Segment(a, roundA, in da, out var a0, out var a1, out var ra);
        Segment(b, roundB, in db, out var b0, out var b1, out var rb);
        ClosestPoints(JMath.V(a0), JMath.V(a1), JMath.V(b0), JMath.V(b1), out var pa, out var pb);
        var gap = pb - pa;
        var reach = ra + rb;
        var distance2 = gap.LengthSquared();
        if (distance2 >= reach * reach) return false;

        var distance = MathF.Sqrt(distance2);
        var normal = distance > 1e-6f
            ? gap / distance
            : Apart(JMath.V(a0), JMath.V(a1), JMath.V(b0), JMath.V(b1), JMath.V(da.Position), JMath.V(db.Position));
        world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, JMath.V(pa + normal * ra), JMath.V(pb - normal * rb),
            JMath.V(normal));
        return false;
    }

    /// <summary>A sphere or capsule, bare or placed in its body by a pure rotation and offset.</summary>
    private static bool IsRound(RigidBodyShape shape, out RigidBodyShape round)
    {
        round = shape;
        if (shape is TransformedShape placed)
        {
            round = placed.OriginalShape;
            if (!IsRotation(placed.Transformation)) return false;
        }
        return round is SphereShape or CapsuleShape;
    }

    private static bool IsRotation(in JMatrix m)
    {
        var x = m.GetColumn(0);
        var y = m.GetColumn(1);
        var z = m.GetColumn(2);
        return MathF.Abs(x.LengthSquared() - 1f) < 1e-4f && MathF.Abs(y.LengthSquared() - 1f) < 1e-4f &&
               MathF.Abs(z.LengthSquared() - 1f) < 1e-4f && MathF.Abs(JVector.Dot(x, y)) < 1e-4f &&
               MathF.Abs(JVector.Dot(y, z)) < 1e-4f && MathF.Abs(JVector.Dot(z, x)) < 1e-4f;
    }

    /// <summary>The shape's core segment in world space (both ends one point for a sphere) and its radius.</summary>
    private static void Segment(RigidBodyShape shape, RigidBodyShape round, in RigidBodyData body,
        out JVector p0, out JVector p1, out float radius)
    {
        var centre = JVector.Zero;
        var axis = JVector.UnitY;
        if (shape is TransformedShape placed)
        {
            centre = placed.Translation;
            axis = JVector.Transform(JVector.UnitY, placed.Transformation);
        }
        float half;
        if (round is CapsuleShape capsule)
        {
            radius = capsule.Radius;
            half = 0.5f * capsule.Length;
        }
        else
        {
            radius = ((SphereShape)round).Radius;
            half = 0f;
        }
        centre = JVector.Transform(centre, body.Orientation) + body.Position;
        axis = JVector.Transform(axis, body.Orientation) * half;
        p0 = centre - axis;
        p1 = centre + axis;
    }

    /// <summary>The closest points of segments a0-a1 and b0-b1; parallel overlapping segments meet mid-overlap.</summary>
    internal static void ClosestPoints(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out Vector3 pa, out Vector3 pb)
    {
        var d1 = a1 - a0;
        var d2 = b1 - b0;
        var r = a0 - b0;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            pa = a0;
            pb = b0;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                if (denom <= ParallelSine * ParallelSine * a * e)
                {
                    // Parallel: the middle of where B's ends project onto A, held to A.
                    var s0 = Math.Clamp(-c / a, 0f, 1f);
                    var s1 = Math.Clamp((b - c) / a, 0f, 1f);
                    s = 0.5f * (s0 + s1);
                    t = Math.Clamp((b * s + f) / e, 0f, 1f);
                }
                else
                {
                    s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
                    t = (b * s + f) / e;
                    if (t < 0f)
                    {
                        t = 0f;
                        s = Math.Clamp(-c / a, 0f, 1f);
                    }
                    else if (t > 1f)
                    {
                        t = 1f;
                        s = Math.Clamp((b - c) / a, 0f, 1f);
                    }
                }
            }
        }
        pa = a0 + d1 * s;
        pb = b0 + d2 * t;
    }

    /// <summary>A way apart for two cores that meet: across both segments, else centre to centre, else up.</summary>
    private static Vector3 Apart(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, Vector3 centreA, Vector3 centreB)
    {
        var across = Vector3.Cross(a1 - a0, b1 - b0);
        var towards = centreB - centreA;
        if (across.LengthSquared() > 1e-10f)
        {
            across = Vector3.Normalize(across);
            return Vector3.Dot(across, towards) < 0f ? -across : across;
        }
        return towards.LengthSquared() > 1e-10f ? Vector3.Normalize(towards) : Vector3.UnitY;
    }
}
