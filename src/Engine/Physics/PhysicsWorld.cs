using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dashway.Engine.Physics;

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
    private readonly RoundContacts roundContacts;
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
        world.BroadPhaseFilter = roundContacts = new RoundContacts(world);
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

    /// <summary>Pairs of spheres and capsules whose contacts the layer worked out itself.</summary>
    internal long RoundPairsAnswered => roundContacts.Answered;

    /// <summary>Whether sphere and capsule pairs are worked out by the layer (on) or by Jitter's general search.</summary>
    internal bool ExactRoundContacts
    {
        get => world.BroadPhaseFilter is not null;
        set => world.BroadPhaseFilter = value ? roundContacts : null;
    }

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
        PrepareNewBodies();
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
        // A refused collider is tried again only once something about its size changes.
        if (c.refused && !c.needsAttach && !c.geometryDirty && AbsScale(c) == c.refusedScale) return;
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
            if (TooLarge(c.primitive!) is { } problem)
            {
                DetachShape(c);
                Refuse(c, scale, problem);
                return;
            }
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
}
