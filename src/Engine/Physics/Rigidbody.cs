using System.Numerics;
using Jitter2.Dynamics;

namespace Dashway.Engine.Physics;

/// <summary>
/// Makes its object a physics body: the colliders on it and below it move with it. A dynamic body is moved by the
/// physics world and its transform shows the result after each step; a kinematic body follows its transform (or
/// <see cref="MovePosition"/>) and pushes dynamic bodies as if it moved with that velocity. Code that sets the
/// transform of a dynamic body moves the body there at once (a teleport that keeps its velocity).
/// </summary>
public sealed class Rigidbody : Behaviour, IContentChecked
{
    [Authored] private float mass = 1f;
    [Authored] private float drag;
    [Authored] private float angularDrag = 0.05f;
    [Authored] private bool useGravity = true;
    [Authored] private bool isKinematic;
    [Authored] private bool freezePositionX;
    [Authored] private bool freezePositionY;
    [Authored] private bool freezePositionZ;
    [Authored] private bool freezeRotationX;
    [Authored] private bool freezeRotationY;
    [Authored] private bool freezeRotationZ;
    [Authored] private CollisionDetection collisionDetection;
    [Authored] private bool canSleep = true;

    public float Mass
    {
        get => mass;
        set
        {
            value = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (mass == value) return;
            mass = value;
            ShapesChanged();
        }
    }

    /// <summary>Linear drag: each step divides the speed by 1 + drag × step time (drag 1 leaves about 37 % after a second).</summary>
    public float Drag
    {
        get => drag;
        set => SetSetting(ref drag, MathF.Max(0f, value));
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => SetSetting(ref angularDrag, MathF.Max(0f, value));
    }

    public bool UseGravity
    {
        get => useGravity;
        set => SetSetting(ref useGravity, value);
    }

    /// <summary>A kinematic body is moved only by its transform or by code, never by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set => SetSetting(ref isKinematic, value);
    }

    /// <summary>Whether the body may fall asleep once it comes to rest. A body with all rotation frozen (a runner) never sleeps.</summary>
    public bool CanSleep
    {
        get => canSleep;
        set => SetSetting(ref canSleep, value);
    }

    public CollisionDetection CollisionDetection
    {
        get => collisionDetection;
        set => SetSetting(ref collisionDetection, value);
    }

    /// <summary>The locked axes, in world space.</summary>
    public BodyConstraints Constraints
    {
        get =>
            (freezePositionX ? BodyConstraints.FreezePositionX : 0) | (freezePositionY ? BodyConstraints.FreezePositionY : 0) |
            (freezePositionZ ? BodyConstraints.FreezePositionZ : 0) | (freezeRotationX ? BodyConstraints.FreezeRotationX : 0) |
            (freezeRotationY ? BodyConstraints.FreezeRotationY : 0) | (freezeRotationZ ? BodyConstraints.FreezeRotationZ : 0);
        set
        {
            if (value == Constraints) return;
            freezePositionX = (value & BodyConstraints.FreezePositionX) != 0;
            freezePositionY = (value & BodyConstraints.FreezePositionY) != 0;
            freezePositionZ = (value & BodyConstraints.FreezePositionZ) != 0;
            freezeRotationX = (value & BodyConstraints.FreezeRotationX) != 0;
            freezeRotationY = (value & BodyConstraints.FreezeRotationY) != 0;
            freezeRotationZ = (value & BodyConstraints.FreezeRotationZ) != 0;
            // Pinning every linear axis moves the turning point to the object's origin.
            ShapesChanged();
        }
    }

    /// <summary>Freezes (or frees) rotation about all three axes.</summary>
    public bool FreezeRotation
    {
        get => freezeRotationX && freezeRotationY && freezeRotationZ;
        set => Constraints = value ? Constraints | BodyConstraints.FreezeRotation : Constraints & ~BodyConstraints.FreezeRotation;
    }

    /// <summary>Velocity of the centre of mass, world units per second.</summary>
    public Vector3 Velocity
    {
        get => HasBody() ? JMath.V(body!.Velocity) : startVelocity;
        set
        {
            if (!IsFinite(value)) Rejected(nameof(Velocity));
            else if (!HasBody()) startVelocity = value;
            else world!.SetVelocity(this, value);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => HasBody() ? JMath.V(body!.AngularVelocity) : startAngularVelocity;
        set
        {
            if (!IsFinite(value)) Rejected(nameof(AngularVelocity));
            else if (!HasBody()) startAngularVelocity = value;
            else world!.SetAngularVelocity(this, value);
        }
    }

    /// <summary>
    /// Where the body has its object's origin. Setting it moves the object (a teleport). A kinematic body answers
    /// with its transform, which leads it.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            if (!HasBody() || isKinematic) return Transform.Position;
            var rotation = JMath.Q(body!.Orientation);
            return JMath.V(body.Position) - Vector3.Transform(com, rotation);
        }
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => HasBody() && !isKinematic ? JMath.Q(body!.Orientation) : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public Vector3 WorldCenterOfMass => HasBody() ? JMath.V(body!.Position) : Transform.Position;

    /// <summary>The centre of mass in the object's frame (unscaled); zero for kinematic and fully pinned bodies.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            HasBody();
            return com;
        }
    }

    public bool IsSleeping => HasBody() && !isKinematic && !body!.IsActive;

    public void WakeUp()
    {
        if (HasBody()) body!.SetActivationState(true);
    }

    public void Sleep()
    {
        if (HasBody()) body!.SetActivationState(false);
    }

    /// <summary>The colliders that move with this body.</summary>
    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            world?.Sync();
            return colliders;
        }
    }

    /// <summary>Queues a force for the next world step. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!HasBody() || isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingImpulse += force * TimeState.FixedStep; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.Acceleration: pendingVelocityChange += force * TimeState.FixedStep; break;
            default: pendingVelocityChange += force; break;
        }
        world!.QueueForces(this);
    }

    /// <summary>A force applied at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!HasBody() || isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var moment = Vector3.Cross(position - JMath.V(body!.Position), force);
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Impulse:
                AddTorque(moment, mode);
                break;
            // The mass-free modes stand for a force, or an impulse, of mass times the vector.
            case ForceMode.Acceleration:
                AddTorque(moment * mass, ForceMode.Force);
                break;
            default:
                AddTorque(moment * mass, ForceMode.Impulse);
                break;
        }
    }

    /// <summary>Queues a torque (world axes) for the next world step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!HasBody() || isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * TimeState.FixedStep; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: pendingAngularVelocityChange += torque * TimeState.FixedStep; break;
            default: pendingAngularVelocityChange += torque; break;
        }
        world!.QueueForces(this);
    }

    /// <summary>
    /// Kinematic: glides to the position during the next step, pushing what is in the way. Dynamic: a teleport.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!HasBody() || !isKinematic)
        {
            Transform.Position = position;
            return;
        }
        movePosition = position;
        if (!hasMoveRotation) moveRotation = JMath.Q(body!.Orientation);
        hasMovePosition = true;
        world!.KinematicTargetSet(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!HasBody() || !isKinematic)
        {
            Transform.Rotation = rotation;
            return;
        }
        moveRotation = Quaternion.Normalize(rotation);
        if (!hasMovePosition) movePosition = JMath.V(body!.Position);
        hasMoveRotation = true;
        world!.KinematicTargetSet(this);
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal override void OnDisabled() => world?.Unregister(this);

    private bool HasBody()
    {
        if (world is null) return false;
        world.Sync();
        return body is not null && world.IsAlive;
    }

    private void SetSetting<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (world is null) return;
        settingsDirty = true;
        world.MarkDirty(node!);
    }

    private void ShapesChanged()
    {
        if (world is null) return;
        settingsDirty = true;
        shapesDirty = true;
        world.MarkDirty(node!);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void Rejected(string what)
    {
        if (warnedBadValue) return;
        warnedBadValue = true;
        Log.Warning($"A {what} that is not a number was ignored.", this);
    }

    internal bool AllRotationFrozen => freezeRotationX && freezeRotationY && freezeRotationZ;
    internal bool AllPositionFrozen => freezePositionX && freezePositionY && freezePositionZ;

    internal MotionAxes AllowedAxes
    {
        get
        {
            var axes = MotionAxes.All;
            if (freezePositionX) axes &= ~MotionAxes.LinearX;
            if (freezePositionY) axes &= ~MotionAxes.LinearY;
            if (freezePositionZ) axes &= ~MotionAxes.LinearZ;
            if (freezeRotationX) axes &= ~MotionAxes.AngularX;
            if (freezeRotationY) axes &= ~MotionAxes.AngularY;
            if (freezeRotationZ) axes &= ~MotionAxes.AngularZ;
            return axes;
        }
    }

    // ---- engine state, rebuilt on every registration ----

    internal PhysicsWorld? world;
    internal PhysicsNode? node;
    internal RigidBody? body;
    internal readonly List<Collider> colliders = new();
    internal Vector3 com;
    internal bool settingsDirty;
    internal bool shapesDirty;
    internal bool inRebuildList;

    internal Vector3 startVelocity;
    internal Vector3 startAngularVelocity;

    internal bool hasPendingForces;
    internal Vector3 pendingImpulse;
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingAngularImpulse;
    internal Vector3 pendingAngularVelocityChange;

    // Kinematic driving: what code set as the body's own velocity, and where its transform or MovePosition wants it.
    internal Vector3 userVelocity;
    internal Vector3 userAngularVelocity;
    internal bool transformMoved;
    internal bool hasMovePosition;
    internal bool hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool drivenThisStep;
    internal bool writeBackThisStep;
    internal bool inKinematicList;
    internal float bounciness;
    internal bool warnedBadValue;

    /// <summary>A mass the physics can divide by, and drags that slow rather than speed up.</summary>
    (string Field, string Problem)? IContentChecked.CheckContent()
    {
        if (!(mass > 0f)) return ("mass", $"a mass must be above 0 (got {ContentBounds.Show(mass)})");
        if (!(drag >= 0f)) return ("drag", $"a drag cannot be below 0 (got {ContentBounds.Show(drag)})");
        if (!(angularDrag >= 0f)) return ("angularDrag", $"a drag cannot be below 0 (got {ContentBounds.Show(angularDrag)})");
        return null;
    }
}
