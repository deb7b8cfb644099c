/*
 * Carries motion between game rigid bodies and Jitter bodies around a physics step, and turns
 * trigger overlaps and Jitter's contact events into tracked collider pairs. Forces and kinematic
 * moves wait in two lists until ApplyForces and DriveKinematics turn them into velocities for the
 * coming step. Once the step is done, RestoreKinematics takes the driving velocity out again and
 * WriteBack copies poses to the transforms, both going by flags DriveKinematics sets for that
 * step. The contact handlers resolve shape ids to colliders through the owners map. Rebuild uses
 * the Inertia struct to combine the shapes of one body.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;

    // ---- velocities and forces ----

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        var body = rb.body!;
        // Kept apart from the body's velocity, because DriveKinematics adds the move on top of it
        // and RestoreKinematics returns to it.
        if (rb.IsKinematic) rb.userVelocity = v;
        body.Velocity = JMath.V(v);
        // A zero velocity does not wake a sleeping body, so stopping something at rest leaves it
        // asleep.
        if (v != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
    }

    /// <summary>
    /// Works as SetVelocity does, for spin in radians per second about the world axes.
    /// </summary>
    internal void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        var body = rb.body!;
        if (rb.IsKinematic) rb.userAngularVelocity = w;
        body.AngularVelocity = JMath.V(w);
        if (w != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
    }

    internal void QueueForces(Rigidbody rb)
    {
        // The flag keeps a body in the list once, however often it is queued; ClearForces resets
        // it so the body can queue again.
        if (rb.hasPendingForces) return;
        rb.hasPendingForces = true;
        forces.Add(rb);
    }

    internal void KinematicTargetSet(Rigidbody rb)
    {
        // DriveKinematics does not empty this list, so a body added once is visited on later steps
        // too.
        if (!rb.inKinematicList)
        {
            kinematics.Add(rb);
            rb.inKinematicList = true;
        }
    }

    private static void ClearForces(Rigidbody rb)
    {
        rb.hasPendingForces = false;
        rb.pendingImpulse = rb.pendingVelocityChange = Vector3.Zero;
        rb.pendingAngularImpulse = rb.pendingAngularVelocityChange = Vector3.Zero;
    }

    /// <summary>
    /// Queued forces go straight into the velocity change the coming step applies, spread over its substeps as
    /// gravity is. (Jitter's own AddForce would only act one step later.)
    /// </summary>
    private void ApplyForces()
    {
        if (forces.Count == 0) return;
        // The step adds the delta once per substep: with 4 substeps, a change of 2 goes in as 0.5
        // each time.
        var perSubstep = 1f / world.SubstepCount;
        for (var i = 0; i < forces.Count; i++)
        {
            var rb = forces[i];
            var body = rb.body;
            // A missing or kinematic body takes no forces, but its queue is still cleared below,
            // so they are dropped rather than saved.
            if (body is not null && !rb.IsKinematic)
            {
                if (!body.IsActive) body.SetActivationState(true);
                ref var data = ref body.Data;
                var inverseMass = JMath.V(data.InverseMassVector);
                // A zero inverse mass marks a frozen axis. The impulse is masked by the
                // multiplication, but a velocity change ignores mass and needs its own mask:
                // inverse mass (0.5, 0, 0.5), impulse (4, 4, 4) and change (1, 1, 1) give (3, 0,
                // 3).
                var free = new Vector3(inverseMass.X != 0f ? 1f : 0f, inverseMass.Y != 0f ? 1f : 0f, inverseMass.Z != 0f ? 1f : 0f);
                var dv = rb.pendingImpulse * inverseMass + rb.pendingVelocityChange * free;
                var angularImpulse = JMath.V(rb.pendingAngularImpulse);
                var dw = JMath.V(JVector.Transform(angularImpulse, data.InverseInertiaWorld)) + rb.pendingAngularVelocityChange;
                data.DeltaVelocity += JMath.V(dv * perSubstep);
                data.DeltaAngularVelocity += JMath.V(dw * perSubstep);
            }
            ClearForces(rb);
        }
        forces.Clear();
    }

    /// <summary>
    /// A kinematic body moved by its transform (or by MovePosition) gets the velocity that carries it there during
    /// this step, on top of any velocity code gave it, so it pushes and carries dynamic bodies instead of jumping.
    /// </summary>
    private void DriveKinematics(float dt)
    {
        for (var i = 0; i < kinematics.Count; i++)
        {
            var rb = kinematics[i];
            var body = rb.body;
            // Reset before any early exit, so RestoreKinematics and WriteBack never act on flags
            // from the step before.
            rb.drivenThisStep = false;
            rb.writeBackThisStep = false;
            if (body is null) continue;
            var v = rb.userVelocity;
            var w = rb.userAngularVelocity;
            var explicitMove = rb.hasMovePosition || rb.hasMoveRotation;
            var move = rb.transformMoved || explicitMove;
            if (move)
            {
                Vector3 targetPosition;
                Quaternion targetRotation;
                if (explicitMove)
                {
                    // Both fields are read even if only one of the two flags is set, so whoever
                    // sets one must have filled the other.
                    targetPosition = rb.movePosition;
                    targetRotation = rb.moveRotation;
                }
                else
                {
                    targetPosition = rb.Transform.Position;
                    targetRotation = rb.Transform.Rotation;
                }
                // Cleared before the pose is checked, so a refused target is dropped and not tried
                // again next step.
                rb.transformMoved = rb.hasMovePosition = rb.hasMoveRotation = false;
                if (!PoseIsSane(targetPosition, targetRotation, rb.node!)) continue;

                // Rebuild keeps a kinematic body's centre of mass at its object's origin, so the
                // two positions compare directly.
                var delta = targetPosition - JMath.V(body.Position);
                // Past the limit the body jumps and gains no velocity from the move. Below it, 0.1
                // units in a step of 0.02 s adds 5 units per second.
                if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance) body.Position = JMath.V(targetPosition);
                else v += delta / dt;

                var turn = targetRotation * Quaternion.Conjugate(JMath.Q(body.Orientation));
                // A quaternion and its negative are the same rotation; a positive W picks the
                // short way round, so 350 degrees becomes 10 the other way.
                if (turn.W < 0f) turn = -turn;
                var sin = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
                var angle = 2f * MathF.Atan2(sin, turn.W);
                // The vector part divided by sin is the unit axis, and angle / dt the rate about
                // it. The check on sin avoids dividing by zero when there is no turn.
                if (angle > KinematicTeleportAngle) body.Orientation = JMath.Q(targetRotation);
                else if (sin > 1e-9f) w += new Vector3(turn.X, turn.Y, turn.Z) * (angle / (sin * dt));
            }
            // An idle body is left alone, so it can sleep. A move of zero length still passes and
            // sets the velocity afresh.
            if (!move && v == Vector3.Zero && w == Vector3.Zero) continue;
            body.Velocity = JMath.V(v);
            body.AngularVelocity = JMath.V(w);
            if (!body.IsActive) body.SetActivationState(true);
            rb.drivenThisStep = true;
            // The transform already shows where it goes unless code moved it by velocity or MovePosition.
            rb.writeBackThisStep = explicitMove || rb.userVelocity != Vector3.Zero || rb.userAngularVelocity != Vector3.Zero;
        }
    }

    private void RestoreKinematics()
    {
        // Without this the body would coast on past its target: with a user velocity of 1 and a
        // drive of 5 it moves at 6 during the step, then goes back to 1.
        for (var i = 0; i < kinematics.Count; i++)
        {
            var rb = kinematics[i];
            if (!rb.drivenThisStep || rb.body is not { } body) continue;
            body.Velocity = JMath.V(rb.userVelocity);
            body.AngularVelocity = JMath.V(rb.userAngularVelocity);
        }
    }

    /// <summary>Awake bodies show their new pose on their transforms (without counting as moved by code).</summary>
    private void WriteBack()
    {
        writingBack = true;
        try
        {
            var active = world.RigidBodies.Active;
            for (var i = 0; i < active.Length; i++)
            {
                var body = active[i];
                if (body.Tag is not Rigidbody rb) continue;
                if (rb.IsKinematic && !rb.writeBackThisStep) continue;
                var rotation = JMath.Q(body.Orientation);
                // The body's position is its centre of mass, so the turned offset comes off to
                // give the object's origin, the reverse of what Rebuild does.
                var position = JMath.V(body.Position) - Vector3.Transform(rb.com, rotation);
                rb.Transform.SetPositionAndRotation(position, rotation);
            }
        }
        finally
        {
            writingBack = false;
        }
    }

    // ---- triggers ----

    /// <summary>
    /// Finds what overlaps each trigger by querying the tree, so triggers see kinematic, static-moved and sleeping
    /// bodies too (a body asleep inside a trigger stays inside).
    /// </summary>
    private void ScanTriggers()
    {
        // With no triggers left, the scan still runs while links remain, so that Sweep can deal
        // with them.
        if (triggers.Count == 0 && overlaps.LinkCount == 0) return;
        // Pairs met in this scan carry this stamp, which lets Sweep tell them from pairs left over
        // from earlier scans.
        var current = ++stamp;
        var tree = world.DynamicTree;
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var triggerShape = trigger.shape!;
            var triggerBody = triggerShape.RigidBody;
            // Colliders under one body share its node, so a trigger does not report other parts of
            // its own body.
            var triggerSide = trigger.attached?.node ?? trigger.node;
            var box = triggerShape.WorldBoundingBox;
            candidates.Clear();
            tree.Query(candidates, box);
            for (var k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape otherShape || otherShape == triggerShape) continue;
                if (otherShape is not IColliderShape { Owner: var other }) continue;
                // Static against static never reports; two triggers are tested once, by the older one.
                if (trigger.attached is null && other.attached is null) continue;
                // With uids 3 and 7, the scan from 7 skips 3, and the scan from 3 tests 7.
                if (other.shapeIsTrigger && other.uid < trigger.uid) continue;
                if ((other.attached?.node ?? other.node) == triggerSide) continue;
                var otherBody = otherShape.RigidBody;
                var q1 = triggerBody.Orientation;
                var q2 = otherBody.Orientation;
                var p1 = triggerBody.Position;
                var p2 = otherBody.Position;
                // The tree compares bounding boxes only; this tests the shapes themselves.
                if (!NarrowPhase.Overlap(triggerShape, otherShape, q1, q2, p1, p2)) continue;
                if (!overlaps.Refresh(trigger, other, current)) overlaps.Begin(trigger, other, Vector3.Zero, Vector3.Zero, default, current);
            }
        }
        candidates.Clear();
        overlaps.Sweep(current);
    }

    // ---- contacts, raised by Jitter during the step ----

    private void OnBegin(Arbiter arbiter)
    {
        // Taken by reference, so the friction and restitution set below land in the arbiter's own
        // data.
        ref var data = ref arbiter.Handle.Data;
        if (!owners.TryGetValue(data.Key.Key1, out var c1) || !owners.TryGetValue(data.Key.Key2, out var c2)) return;
        // Per collider materials: Jitter itself would take the larger of the two bodies' values.
        data.Friction = ContactFriction(c1, c2, ref data);
        data.Restitution = CombineBounciness(c1, c2);
        // Comes after the materials are set, so a new arbiter for a pair already in contact still
        // gets them. Contains and End receive the pair in key order but Begin in body order, so
        // the lookup must not depend on order.
        if (contacts.Contains(c1, c2)) return;

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // The key order need not match the body order; first must be Body1's collider to agree
        // with the normal and the relative velocity.
        var first = c1.shape!.RigidBody == body1 ? c1 : c2;
        var second = first == c1 ? c2 : c1;
        var origin = JMath.V(body1.Position);
        var count = 0;
        var normal = Vector3.UnitY;
        // The low four bits say which contact slots are in use. Points are packed as they are
        // added: a mask of 5 puts contacts 0 and 2 at indices 0 and 1.
        var mask = data.UsageMask;
        if ((mask & 1u) != 0) AddPoint(ref count, ref normal, origin, data.Contact0);
        if ((mask & 2u) != 0) AddPoint(ref count, ref normal, origin, data.Contact1);
        if ((mask & 4u) != 0) AddPoint(ref count, ref normal, origin, data.Contact2);
        if ((mask & 8u) != 0) AddPoint(ref count, ref normal, origin, data.Contact3);
        var relative = JMath.V(body1.Velocity) - JMath.V(body2.Velocity);
        // Jitter's normal points from Body1 towards Body2.
        contacts.Begin(first, second, normal, relative, contactPoints.AsSpan(0, count));
    }

    private void AddPoint(ref int count, ref Vector3 normal, Vector3 origin, in ContactData.Contact contact)
    {
        // The first used contact supplies the normal for the whole pair.
        if (count == 0) normal = JMath.V(contact.Normal);
        // The stored position is relative to Body1, so adding that body's position gives a world
        // point. The buffer is shared and the next contact overwrites it.
        contactPoints[count++] = origin + JMath.V(contact.RelativePosition1);
    }

    private void OnEnd(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!owners.TryGetValue(data.Key.Key1, out var c1) || !owners.TryGetValue(data.Key.Key2, out var c2)) return;
        contacts.End(c1, c2);
    }
}

/// <summary>Sums the inertia of shapes turned and moved inside a body (about the body's origin).</summary>
internal struct Inertia
{
    /// <summary>
    /// A symmetric matrix has six distinct entries; these are running sums that start at zero.
    /// </summary>
    private float xx, xy, xz, yy, yz, zz;

    /// <summary>
    /// Expects own about the shape's own centre and offset measured from the point the sum is
    /// about, which Rebuild makes the centre of mass.
    /// </summary>
    public void Add(in JSymmetricMatrix own, Quaternion rotation, float mass, Vector3 offset)
    {
        // R I Rt: the shape's own inertia turned into the body's frame.
        var r = Matrix4x4.CreateFromQuaternion(rotation); // row vectors: r.Mij = R(j,i)
        float r11 = r.M11, r12 = r.M21, r13 = r.M31, r21 = r.M12, r22 = r.M22, r23 = r.M32, r31 = r.M13, r32 = r.M23, r33 = r.M33;
        float i11 = own.M11, i12 = own.M12, i13 = own.M13, i22 = own.M22, i23 = own.M23, i33 = own.M33;
        // A = R I
        float a11 = r11 * i11 + r12 * i12 + r13 * i13, a12 = r11 * i12 + r12 * i22 + r13 * i23, a13 = r11 * i13 + r12 * i23 + r13 * i33;
        float a21 = r21 * i11 + r22 * i12 + r23 * i13, a22 = r21 * i12 + r22 * i22 + r23 * i23, a23 = r21 * i13 + r22 * i23 + r23 * i33;
        float a31 = r31 * i11 + r32 * i12 + r33 * i13, a32 = r31 * i12 + r32 * i22 + r33 * i23, a33 = r31 * i13 + r32 * i23 + r33 * i33;
        // Multiplies A by R transposed. The result is symmetric, so the upper triangle is enough.
        xx += a11 * r11 + a12 * r12 + a13 * r13;
        xy += a11 * r21 + a12 * r22 + a13 * r23;
        xz += a11 * r31 + a12 * r32 + a13 * r33;
        yy += a21 * r21 + a22 * r22 + a23 * r23;
        yz += a21 * r31 + a22 * r32 + a23 * r33;
        zz += a31 * r31 + a32 * r32 + a33 * r33;
        // Parallel axes: m (|d|^2 E - d dt).
        float dx = offset.X, dy = offset.Y, dz = offset.Z;
        // A mass of 2 at (3, 0, 0) adds nothing to xx and 18 to both yy and zz.
        xx += mass * (dy * dy + dz * dz);
        yy += mass * (dx * dx + dz * dz);
        zz += mass * (dx * dx + dy * dy);
        xy -= mass * dx * dy;
        xz -= mass * dx * dz;
        yz -= mass * dy * dz;
    }

    /// <summary>
    /// Inertia grows in proportion to mass, so one factor fits the sum to the body's set mass:
    /// shapes totalling 4 in a body of mass 2 are scaled by 0.5.
    /// </summary>
    public readonly JSymmetricMatrix Scaled(float k) => new(xx * k, xy * k, xz * k, yy * k, yz * k, zz * k);
}
