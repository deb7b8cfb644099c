using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        if (PoseIsSane(t.Position, t.Rotation, rb.node!))
        {
            body.Position = JMath.V(t.Position);
            body.Orientation = JMath.Q(t.Rotation);
        }
        Subscribe(body);
        Unprepared(body);
        rb.body = body;
        rb.com = Vector3.Zero;
        ApplySettings(rb);
        MarkRebuild(rb);
        if (rb.IsKinematic)
        {
            rb.userVelocity = rb.startVelocity;
            rb.userAngularVelocity = rb.startAngularVelocity;
        }
        body.Velocity = JMath.V(rb.startVelocity);
        body.AngularVelocity = JMath.V(rb.startAngularVelocity);
        rb.startVelocity = rb.startAngularVelocity = Vector3.Zero;
    }

    private void Subscribe(RigidBody body)
    {
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
    }

    private void ApplySettings(Rigidbody rb)
    {
        rb.settingsDirty = false;
        var body = rb.body!;
        var kinematic = rb.IsKinematic;
        var type = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            body.MotionType = type;
            if (kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.userVelocity = rb.userAngularVelocity = Vector3.Zero;
            }
            // The centre of mass moves between the object's origin and the middle of the shapes.
            MarkRebuild(rb);
        }
        body.AllowedMotion = rb.AllowedAxes;
        body.Damping = (StepDamping(rb.Drag), StepDamping(rb.AngularDrag));
        body.AffectedByGravity = rb.UseGravity;
        // Runners (all turning locked) must never sleep: they are moved by code that a sleeping body would ignore.
        body.DeactivationTime = rb.CanSleep && !rb.AllRotationFrozen ? DefaultSleepDelay : TimeSpan.MaxValue;
        if (kinematic && !rb.inKinematicList)
        {
            kinematics.Add(rb);
            rb.inKinematicList = true;
        }
        else if (!kinematic && rb.inKinematicList)
        {
            kinematics.Remove(rb);
            rb.inKinematicList = false;
        }
        if (!kinematic) SeedGravity(rb, body);
        if (!rb.shapesDirty) UpdateCcd(rb);
    }

    private static float StepDamping(float perSecond) => Mathx.Clamp01(1f - 1f / (1f + perSecond * TimeState.FixedStep));

    private void BodyMoved(Rigidbody rb)
    {
        if (rb.IsKinematic)
        {
            rb.transformMoved = true;
            return;
        }
        var body = rb.body!;
        var t = rb.Transform;
        var rotation = t.Rotation;
        var target = t.Position + Vector3.Transform(rb.com, rotation);
        if (!PoseIsSane(target, rotation, rb.node!)) return;
        var current = JMath.V(body.Position);
        var tolerance = 1e-6f * MathF.Max(1f, MathF.Abs(target.X) + MathF.Abs(target.Y) + MathF.Abs(target.Z));
        var jump = Vector3.DistanceSquared(target, current);
        var moves = jump > tolerance * tolerance;
        var turns = !SameRotation(rotation, JMath.Q(body.Orientation));
        if (!moves && !turns) return;
        if (jump <= TeleportJump * TeleportJump && body.IsActive && body.MotionType == MotionType.Dynamic)
        {
            // A nudge of an awake body: the next step refreshes its place among its neighbours, as it does for every
            // awake body. Through the setters each nudge re-sorted it there at once, twice when it also turned, and
            // in a crowd of runners that was most of a frame.
            ref var data = ref body.Data;
            if (moves) data.Position = JMath.V(target);
            if (turns) data.Orientation = JMath.Q(rotation);
            return;
        }
        // One setter files the body among its neighbours once for both the move and the turn.
        if (turns) body.Data.Orientation = JMath.Q(rotation);
        body.Position = moves ? JMath.V(target) : body.Position;
        // Nudges (a bot walking by its transform, a carried rider, a turn) keep their contacts; real jumps drop them.
        if (jump > TeleportJump * TeleportJump) DropSeparatedContacts(body);
    }

    /// <summary>
    /// After a teleport, contacts whose shapes no longer come near each other end now (Jitter would keep them one
    /// more step), so a respawned runner hears that it left the ground before it hears where it landed.
    /// </summary>
    private void DropSeparatedContacts(RigidBody body)
    {
        if (body.Contacts.Count == 0) return;
        separated.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (!owners.TryGetValue(data.Key.Key1, out var c1) || !owners.TryGetValue(data.Key.Key2, out var c2)) continue;
            var a = c1.shape!.WorldBoundingBox;
            var b = c2.shape!.WorldBoundingBox;
            if (JBoundingBox.Disjoint(a, b)) separated.Add(arbiter);
        }
        for (var i = 0; i < separated.Count; i++)
        {
            var arbiter = separated[i];
            ref var data = ref arbiter.Handle.Data;
            // Ended here first, so that whatever Jitter reports while removing it finds nothing left to end.
            contacts.End(owners[data.Key.Key1], owners[data.Key.Key2], immediate: true);
            world.Remove(arbiter);
        }
        separated.Clear();
    }

    /// <summary>Bodies resting on something that goes away must not stay asleep in mid-air.</summary>
    private static void WakeTouching(RigidBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
    }

    /// <summary>A transform moved to a pose that is not a number leaves its body where it was, with one warning.</summary>
    private static bool PoseIsSane(Vector3 position, Quaternion rotation, PhysicsNode node)
    {
        if (Rigidbody.IsFinite(position) && Rigidbody.IsFinite(rotation)) return true;
        if (!node.WarnedBadPose)
        {
            node.WarnedBadPose = true;
            Log.Warning("This object was moved to a position or rotation that is not a number; its physics body stays where it was.",
                node.SceneObject);
        }
        return false;
    }

    private static bool SameRotation(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        const float e = 1e-6f;
        return MathF.Abs(a.X - b.X) < e && MathF.Abs(a.Y - b.Y) < e && MathF.Abs(a.Z - b.Z) < e && MathF.Abs(a.W - b.W) < e;
    }
}
