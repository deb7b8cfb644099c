using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Jitter's broad phase refuses a shape whose bounding box has a surface area past 2^53 (about 9e15). A turned
    /// shape's box has up to three times the area of the upright one, so the limit is kept that far below.
    /// </summary>
    internal const double MaxShapeArea = 3e15;

    /// <summary>
    /// Null when the physics can build this collider at this absolute world scale; otherwise what is wrong with it,
    /// for a message. Content checks ask this before a scene runs; attaching asks it again.
    /// </summary>
    internal static string? Unbuildable(Collider c, Vector3 scale) => TooLarge(c.CreateShape(scale));

    /// <summary>The size of the collider's upright bounding box at this absolute world scale.</summary>
    internal static Vector3 Extent(Collider c, Vector3 scale)
    {
        c.CreateShape(scale).CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return JMath.V(box.Max - box.Min);
    }

    private static string? TooLarge(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        var area = box.GetSurfaceArea();
        if (double.IsFinite(area) && area <= MaxShapeArea) return null;
        var size = JMath.V(box.Max - box.Min);
        return $"it comes to {Units(size.X)} x {Units(size.Y)} x {Units(size.Z)} units, larger than the physics can hold " +
               $"(about {Units((float)Math.Sqrt(MaxShapeArea / 6))} units across at most)";
    }

    private static string Units(float x) =>
        x.ToString(MathF.Abs(x) < 1e5f ? "0.##" : "0.#e0", CultureInfo.InvariantCulture);

    private void Reattach(Collider c, Rigidbody? target)
    {
        DetachShape(c);
        c.needsAttach = false;
        c.geometryDirty = false;
        c.materialDirty = false;
        c.shapeIsTrigger = c.IsTrigger;
        var scale = AbsScale(c);
        c.builtScale = scale;
        var primitive = c.CreateShape(scale);
        if (TooLarge(primitive) is { } problem)
        {
            Refuse(c, scale, problem);
            return;
        }
        c.refused = false;
        c.primitive = primitive;
        // A shape can still fail inside Jitter; that collider is left out and the frame goes on.
        try
        {
            if (target is null) AttachStatic(c);
            else AttachTo(c, target);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            c.shape = null;
            c.primitive = null;
            Refuse(c, scale, e.Message);
            return;
        }
        owners[c.shape!.ShapeId] = c;
        if (c.shapeIsTrigger) triggers.Add(c);
        TrackSideFriction(c);
    }

    private void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var body = world.CreateRigidBody();
        body.Tag = c;
        var position = t.TransformPoint(c.Center);
        var rotation = t.Rotation * c.AxisRotation;
        if (PoseIsSane(position, rotation, c.node!))
        {
            body.Position = JMath.V(position);
            body.Orientation = JMath.Q(rotation);
        }
        try
        {
            body.AddShape(c.primitive!, MassInertiaUpdateMode.Preserve);
        }
        catch
        {
            world.Remove(body);
            throw;
        }
        body.MotionType = MotionType.Static;
        body.Restitution = c.Bounciness;
        Subscribe(body);
        Unprepared(body);
        c.staticBody = body;
        c.shape = c.primitive;
    }

    private void AttachTo(Collider c, Rigidbody target)
    {
        if (target.body is null) CreateBody(target);
        var wrapped = new OwnedOffsetShape(c, c.primitive!);
        target.body!.AddShape(wrapped, MassInertiaUpdateMode.Preserve);
        c.shape = wrapped;
        c.attached = target;
        target.colliders.Add(c);
        MarkRebuild(target);
    }

    /// <summary>Leaves the collider out of the simulation, with one error for each size it is refused at.</summary>
    private static void Refuse(Collider c, Vector3 scale, string problem)
    {
        if (c.refused && c.refusedScale == scale) return;
        c.refused = true;
        c.refusedScale = scale;
        Log.Error($"The physics cannot build this {c.GetType().Name} ({problem}); it is left out of the simulation.", c);
    }

    /// <summary>Takes the collider's shape out of the world; every pair it was part of ends.</summary>
    private void DetachShape(Collider c)
    {
        if (c.shape is null) return;
        contacts.RemoveAll(c);
        overlaps.RemoveAll(c);
        owners.Remove(c.shape.ShapeId);
        if (c.shapeIsTrigger) triggers.Remove(c);
        if (c.inSideList)
        {
            sideFrictions.Remove(c);
            c.inSideList = false;
        }
        if (c.staticBody is { } body)
        {
            if (body.IsValid)
            {
                WakeTouching(body);
                world.Remove(body);
            }
            c.staticBody = null;
        }
        else if (c.attached is { } rb)
        {
            if (rb.body is { IsValid: true } owner)
            {
                WakeTouching(owner);
                owner.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            }
            rb.colliders.Remove(c);
            MarkRebuild(rb);
        }
        c.attached = null;
        c.shape = null;
        c.primitive = null;
    }

    private void PlaceStatic(Collider c)
    {
        var t = c.Transform;
        var position = t.TransformPoint(c.Center);
        var rotation = t.Rotation * c.AxisRotation;
        if (!PoseIsSane(position, rotation, c.node!)) return;
        var body = c.staticBody!;
        WakeTouching(body);
        body.Position = JMath.V(position);
        body.Orientation = JMath.Q(rotation);
        DropSeparatedContacts(body);
    }

    internal void ColliderKindChanged(Collider c)
    {
        c.needsAttach = true;
        MarkDirty(c.node!);
    }

    internal void MaterialChanged(Collider c)
    {
        c.materialDirty = true;
        MarkDirty(c.node!);
    }

    // Trigger shapes never make contacts; their overlaps are found by queries after each step.
    private static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) &&
        !(a is IColliderShape { Owner.shapeIsTrigger: true }) &&
        !(b is IColliderShape { Owner.shapeIsTrigger: true });
}
