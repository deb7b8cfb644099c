using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Engine;

/// <summary>
/// The rigid-body world of one runtime. It is made the first time a body or collider needs it. Each fixed step it
/// brings bodies in line with transforms that code moved, steps the simulation, writes the new poses of dynamic
/// bodies back to their transforms, and then runs collision and trigger callbacks.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    // A kinematic body asked to jump further than this in one step is put there instead of swept there.
    private const float KinematicTeleportDistance = 5f;
    private const float KinematicTeleportAngle = 1.5f;
    // A dynamic body moved further than this by code has been teleported rather than nudged.
    private const float TeleportJump = 0.25f;
    private static readonly TimeSpan DefaultSleepDelay = TimeSpan.FromSeconds(1);

    private readonly Runtime runtime;
    private readonly World world;
    private bool alive = true;
    private bool syncing;
    internal bool writingBack;

    private readonly List<PhysicsNode> dirty = new();
    private readonly List<Rigidbody> rebuild = new();
    private readonly List<Rigidbody> kinematics = new();
    private readonly List<Rigidbody> forces = new();
    private readonly List<Collider> triggers = new();
    // Colliders on bodies whose steep contacts take their own friction; their contacts are refreshed every step.
    private readonly List<Collider> sideFrictions = new();
    private readonly Dictionary<ulong, Collider> owners = new();
    private readonly ContactBook contacts = new(triggers: false, graceSteps: 3, prepared: 128);
    private readonly ContactBook overlaps = new(triggers: true, graceSteps: 0, prepared: 64);
    private readonly List<Arbiter> separated = new();
    private long stepCount;
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> scratch = new();
    private readonly Vector3[] contactPoints = new Vector3[4];
    private int nextNodeId = 1;
    private int nextColliderId = 1;
    private int stamp;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            // Same poses in every process (the regular solver orders contacts by a per-process hash).
            SolveMode = SolveMode.Deterministic,
            // Two substeps keep stacks and resting contacts steady at 50 steps a second for little cost.
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            // Continuous detection only for bodies that really move fast: below this surface speed Jitter's swept
            // contacts set a ball resting on the floor rolling away on its own.
            CcdVelocityThreshold = 2f,
        };
        world.DynamicTree.Filter = PairFilter;
        onBegin = OnBegin;
        onEnd = OnEnd;
        // Between steps a contact's points are not marked in use yet; after detection, before solving, they are.
        world.PreSubStep += RefreshSideFrictions;
        rayPre = AcceptProxy;
        sweepPre = AcceptProxy;
    }

    /// <summary>The physics world of <paramref name="runtime"/>, made and added on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetModule<PhysicsWorld>() ?? runtime.AddModule(new PhysicsWorld(runtime));

    internal bool IsAlive => alive;

    internal World JitterWorld => world;

    public Vector3 Gravity
    {
        get => JMath.V(world.Gravity);
        set
        {
            if (!Rigidbody.IsFinite(value)) return;
            world.Gravity = JMath.V(value);
            ReseedGravity();
        }
    }

    /// <summary>Solver substeps per fixed step (at least 1).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set
        {
            world.SubstepCount = Math.Max(1, value);
            ReseedGravity();
        }
    }

    private void ReseedGravity()
    {
        foreach (var body in world.RigidBodies)
        {
            if (body.Tag is Rigidbody { IsKinematic: false } rb) SeedGravity(rb, body);
        }
    }

    // Jitter turns gravity into a velocity change at the end of a step and applies it in the next one; seeding it
    // makes gravity act from a body's very first step, and stop or change at once when it is switched.
    private void SeedGravity(Rigidbody rb, RigidBody body) =>
        body.Data.DeltaVelocity = rb.UseGravity ? world.Gravity * (TimeState.FixedStep / world.SubstepCount) : JVector.Zero;

    /// <summary>Whether casts with <see cref="QueryTriggers.Default"/> see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => world.RigidBodies.Count;
    public int ActiveBodyCount => world.RigidBodies.ActiveCount;

    /// <summary>Pairs of objects touching, and pairs overlapping a trigger, as the last callbacks reported.</summary>
    public int CollisionPairCount => contacts.PairCount;
    public int TriggerPairCount => overlaps.PairCount;

    // ---- the step ----

    void IEngineModule.PhysicsStep(Runtime rt, float stepTime) => Step(stepTime);

    void IEngineModule.Shutdown(Runtime rt)
    {
        if (!alive) return;
        alive = false;
        world.Dispose();
    }

    internal void Step(float dt)
    {
        if (!alive) return;
        Sync();
        DriveKinematics(dt);
        ApplyForces();
        world.Step(dt, multiThread: false);
        RestoreKinematics();
        WriteBack();
        ScanTriggers();
        stepCount++;
        contacts.Deliver(runtime.Lifecycle, stepCount);
        overlaps.Deliver(runtime.Lifecycle, stepCount);
    }

    /// <summary>Brings bodies and shapes in line with everything that changed since the last step or query.</summary>
    internal void Sync()
    {
        if ((dirty.Count == 0 && rebuild.Count == 0) || syncing || !alive) return;
        syncing = true;
        try
        {
            for (var i = 0; i < dirty.Count; i++)
            {
                var node = dirty[i];
                node.InDirtyList = false;
                if (!node.Released) SyncNode(node);
            }
            dirty.Clear();
            for (var i = 0; i < rebuild.Count; i++)
            {
                var rb = rebuild[i];
                rb.inRebuildList = false;
                if (rb.body is not null) Rebuild(rb);
            }
            rebuild.Clear();
        }
        finally
        {
            syncing = false;
        }
    }

    internal void MarkDirty(PhysicsNode node)
    {
        if (node.InDirtyList || node.Released) return;
        node.InDirtyList = true;
        dirty.Add(node);
    }

    private void MarkRebuild(Rigidbody rb)
    {
        rb.shapesDirty = true;
        if (rb.inRebuildList) return;
        rb.inRebuildList = true;
        rebuild.Add(rb);
    }

    private void SyncNode(PhysicsNode node)
    {
        var moved = node.Moved;
        node.Moved = false;
        if (node.Body is { } rb)
        {
            if (rb.body is null) CreateBody(rb);
            else
            {
                if (rb.settingsDirty) ApplySettings(rb);
                if (rb.shapesDirty) MarkRebuild(rb);
                if (moved) BodyMoved(rb);
            }
        }
        var colliders = node.Colliders;
        for (var i = 0; i < colliders.Count; i++) SyncCollider(colliders[i], moved);
    }

    private void SyncCollider(Collider c, bool moved)
    {
        var target = FindBody(c.SceneObject);
        if (c.shape is null || c.needsAttach || target != c.attached || c.shapeIsTrigger != c.IsTrigger)
        {
            Reattach(c, target);
            return;
        }
        if (c.materialDirty) UpdateMaterials(c);
        if (c.attached is { } rb)
        {
            if (c.geometryDirty || (moved && (AbsScale(c) != c.builtScale || (c.node != rb.node && RelativePoseChanged(c, rb)))))
                MarkRebuild(rb);
            return;
        }
        if (!moved && !c.geometryDirty) return;
        var scale = AbsScale(c);
        if (c.geometryDirty || scale != c.builtScale)
        {
            c.ResizeShape(c.primitive!, scale);
            c.builtScale = scale;
        }
        c.geometryDirty = false;
        PlaceStatic(c);
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (!alive || c.world is not null) return;
        c.world = this;
        c.node = NodeFor(c.SceneObject);
        c.node.Colliders.Add(c);
        c.uid = nextColliderId++;
        c.needsAttach = true;
        MarkDirty(c.node);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        DetachShape(c);
        var node = c.node!;
        node.Colliders.Remove(c);
        ReleaseNode(node);
        c.world = null;
        c.node = null;
        c.needsAttach = false;
    }

    internal void Register(Rigidbody rb)
    {
        if (!alive || rb.world is not null) return;
        var node = NodeFor(rb.SceneObject);
        if (node.Body is not null)
        {
            Log.Warning("This object has more than one rigid body; only the first one moves it.", rb);
            return;
        }
        rb.world = this;
        rb.node = node;
        node.Body = rb;
        rb.settingsDirty = true;
        MarkDirty(node);
        // Colliders on and below the object may belong to this body now.
        scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.world != this) continue;
            c.needsAttach = true;
            MarkDirty(c.node!);
        }
        scratch.Clear();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        for (var i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            DetachShape(c);
            // It stays in the world: static, or part of a body further up.
            c.needsAttach = true;
            MarkDirty(c.node!);
        }
        rb.colliders.Clear();
        if (rb.body is { } body)
        {
            if (body.IsValid) world.Remove(body);
            rb.body = null;
        }
        if (rb.inKinematicList)
        {
            kinematics.Remove(rb);
            rb.inKinematicList = false;
        }
        if (rb.hasPendingForces) forces.Remove(rb);
        ClearForces(rb);
        rb.transformMoved = rb.hasMovePosition = rb.hasMoveRotation = false;
        var node = rb.node!;
        node.Body = null;
        ReleaseNode(node);
        rb.world = null;
        rb.node = null;
    }

    private PhysicsNode NodeFor(SceneObject o)
    {
        if (o.Transform.Listener is PhysicsNode existing && existing.World == this && !existing.Released) return existing;
        var node = new PhysicsNode(this, o, nextNodeId++);
        o.Transform.Listener = node;
        return node;
    }

    private static void ReleaseNode(PhysicsNode node)
    {
        if (!node.IsEmpty) return;
        node.Released = true;
        if (node.SceneObject.Transform.Listener == node) node.SceneObject.Transform.Listener = null;
    }

    /// <summary>The nearest live rigid body on the object or above it.</summary>
    private Rigidbody? FindBody(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.Transform.Listener is PhysicsNode { Body: { } rb } node && node.World == this) return rb;
        }
        return null;
    }

    // ---- bodies ----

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
        if (jump > tolerance * tolerance) body.Position = JMath.V(target);
        if (!SameRotation(rotation, JMath.Q(body.Orientation))) body.Orientation = JMath.Q(rotation);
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

        var total = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var scale = AbsScale(c);
            if (c.geometryDirty || scale != c.builtScale)
            {
                c.ResizeShape(c.primitive!, scale);
                c.builtScale = scale;
            }
            c.geometryDirty = false;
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

    private static Vector3 AbsScale(Collider c) => Vector3.Max(Vector3.Abs(c.Transform.LossyScale), new Vector3(1e-4f));

    // ---- colliders ----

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
