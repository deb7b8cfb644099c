using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Places the body's shapes about its centre of mass, sets its mass and inertia, and keeps the object where it is.
    /// Stale contacts go, so a shrunken capsule settles instead of hovering on its old contact points.
    /// </summary>
    private void Rebuild(Rigidbody rb)
    {
        rb.shapesDirty = false;
        var body = rb.body!;
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        var colliders = rb.colliders;
        // A collider grown past what the physics holds leaves the body before its mass is worked out.
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            var scale = AbsScale(c);
            if (!c.geometryDirty && scale == c.builtScale) continue;
            c.ResizeShape(c.primitive!, scale);
            c.builtScale = scale;
            c.geometryDirty = false;
            if (TooLarge(c.primitive!) is { } problem)
            {
                DetachShape(c);
                Refuse(c, scale, problem);
            }
        }
        rb.shapesDirty = false;

        var total = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var ct = c.Transform;
            c.builtOffset = Vector3.Transform(ct.TransformPoint(c.Center) - position, inverse);
            c.builtRotation = Quaternion.Normalize(inverse * ct.Rotation * c.AxisRotation);
            // A centre or child pose that is not a number puts the shape at the body's origin instead.
            if (!Rigidbody.IsFinite(c.builtOffset)) c.builtOffset = Vector3.Zero;
            if (!Rigidbody.IsFinite(c.builtRotation)) c.builtRotation = Quaternion.Identity;
            if (c.shapeIsTrigger) continue;
            c.primitive!.CalculateMassInertia(out _, out _, out var m);
            total += m;
            weighted += c.builtOffset * m;
        }
        // Kinematic and pinned bodies turn about their object's origin, which is where their transform says they are.
        var pinned = rb.IsKinematic || rb.AllPositionFrozen || total <= 0f;
        var com = pinned ? Vector3.Zero : weighted / total;
        rb.com = com;

        var bounciest = 0f;
        for (var i = 0; i < colliders.Count; i++) bounciest = MathF.Max(bounciest, colliders[i].Bounciness);
        body.Restitution = bounciest;
        rb.bounciness = bounciest;

        var inertia = new Inertia();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var offset = c.builtOffset - com;
            var wrapped = (TransformedShape)c.shape!;
            wrapped.Translation = JMath.V(offset);
            wrapped.Transformation = JMath.M(c.builtRotation);
            if (c.shapeIsTrigger) continue;
            c.primitive!.CalculateMassInertia(out var own, out _, out var m);
            inertia.Add(own, c.builtRotation, m, offset);
        }
        var mass = rb.Mass;
        var matrix = total > 0f ? inertia.Scaled(mass / total) : new JSymmetricMatrix(0.1f * mass, 0f, 0f, 0.1f * mass, 0f, 0.1f * mass);
        body.SetMassInertia(matrix, mass, setAsInverse: false);
        var centre = position + Vector3.Transform(com, rotation);
        if (PoseIsSane(centre, rotation, rb.node!))
        {
            body.Position = JMath.V(centre);
            body.Orientation = JMath.Q(rotation);
        }
        body.ClearContactCache();
        if (!rb.IsKinematic) body.SetActivationState(true);
        UpdateCcd(rb);
    }

    private static void UpdateCcd(Rigidbody rb)
    {
        var on = rb.CollisionDetection switch
        {
            CollisionDetection.Continuous => true,
            CollisionDetection.Discrete => false,
            // Balls, boxes and debris. Not runners (locked upright, thick, steered by code), and not bouncy bodies:
            // a swept contact stops a body at the surface, so it would not bounce.
            _ => !rb.AllRotationFrozen && rb.bounciness == 0f,
        };
        rb.body!.EnableCcd = on && !rb.IsKinematic;
    }

    private static bool RelativePoseChanged(Collider c, Rigidbody rb)
    {
        var bt = rb.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        var ct = c.Transform;
        var offset = Vector3.Transform(ct.TransformPoint(c.Center) - bt.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * ct.Rotation * c.AxisRotation);
        return Vector3.DistanceSquared(offset, c.builtOffset) > 1e-10f || !SameRotation(rotation, c.builtRotation);
    }

    internal static Vector3 WorldScale(Collider c) => AbsScale(c);

    private static Vector3 AbsScale(Collider c) => Vector3.Max(Vector3.Abs(c.Transform.LossyScale), new Vector3(1e-4f));
}
