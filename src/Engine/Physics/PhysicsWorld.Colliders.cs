using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Dashway.Engine;

public sealed partial class PhysicsWorld
{
    private void Reattach(Collider c, Rigidbody? target)
    {
        DetachShape(c);
        c.needsAttach = false;
        c.geometryDirty = false;
        c.materialDirty = false;
        c.shapeIsTrigger = c.IsTrigger;
        var scale = AbsScale(c);
        c.builtScale = scale;
        c.primitive = c.CreateShape(scale);
        if (target is null)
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
            body.AddShape(c.primitive, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Restitution = c.Bounciness;
            Subscribe(body);
            c.staticBody = body;
            c.shape = c.primitive;
        }
        else
        {
            if (target.body is null) CreateBody(target);
            var wrapped = new OwnedOffsetShape(c, c.primitive);
            c.shape = wrapped;
            c.attached = target;
            target.colliders.Add(c);
            target.body!.AddShape(wrapped, MassInertiaUpdateMode.Preserve);
            MarkRebuild(target);
        }
        owners[c.shape.ShapeId] = c;
        if (c.shapeIsTrigger) triggers.Add(c);
        TrackSideFriction(c);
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
