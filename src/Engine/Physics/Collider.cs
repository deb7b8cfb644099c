using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Dashway.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body on its object or above it; without one
/// it is static. Sizes are in the object's own units and follow its scale.
/// </summary>
public abstract class Collider : Behaviour, IContentChecked
{
    [Authored] private bool isTrigger;
    [Authored] private Vector3 center;
    [Authored] private float friction = 0.6f;
    [Authored] private float bounciness;
    [Authored] private float sideFriction = -1f;

    /// <summary>A trigger reports enter and exit and has no contact response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.ColliderKindChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Friction coefficient; a contact uses the mean of its two colliders' values.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            value = MathF.Max(0f, value);
            if (friction == value) return;
            friction = value;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>
    /// Friction of this collider's contacts with steep surfaces (walls, box sides, edges, anything more than
    /// <see cref="PhysicsWorld.SideContactSlope"/> off level), whatever the other side's friction; negative: the
    /// ordinary <see cref="Friction"/>. A body that steers itself along walls takes 0, so it slides round corners
    /// instead of sticking to them, and still grips the floor it stands on.
    /// </summary>
    public float SideFriction
    {
        get => sideFriction;
        set
        {
            if (!float.IsFinite(value)) value = -1f;
            if (sideFriction == value) return;
            sideFriction = value;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>0 (no bounce) to 1 (elastic); a contact uses the mean of its two colliders' values.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            value = Mathx.Clamp01(value);
            if (bounciness == value) return;
            bounciness = value;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with; null while it is static or not in a running scene.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            world?.Sync();
            return attached;
        }
    }

    /// <summary>The collider's world-space bounding box (min, max); zero while it is not in a running scene.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            world?.Sync();
            if (shape is null) return (Vector3.Zero, Vector3.Zero);
            var box = shape.WorldBoundingBox;
            return (JMath.V(box.Min), JMath.V(box.Max));
        }
    }

    protected internal sealed override void OnEnabled() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal sealed override void OnDisabled() => world?.Unregister(this);

    protected void GeometryChanged()
    {
        if (world is null) return;
        geometryDirty = true;
        world.MarkDirty(node!);
    }

    // ---- shape of each kind, in world units for the object's world scale ----

    /// <summary>A new Jitter shape of this collider's size for the given absolute world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Resizes a shape made by <see cref="CreateShape"/>.</summary>
    internal abstract void ResizeShape(RigidBodyShape shape, Vector3 scale);

    /// <summary>The authored field that sizes this collider, for messages about its size.</summary>
    internal abstract string SizeField { get; }

    /// <summary>
    /// A collider the physics cannot build, or one reaching past <see cref="ContentBounds.Reach"/>, is a content error:
    /// its own size, or the scale or place that makes it so.
    /// </summary>
    (string Field, string Problem)? IContentChecked.CheckContent()
    {
        if (SizeProblem() is { } size) return size;
        if (PhysicsWorld.Unbuildable(this, Vector3.One) is { } own) return (SizeField, own);
        var scale = PhysicsWorld.WorldScale(this);
        if (PhysicsWorld.Unbuildable(this, scale) is { } scaled) return ("scale", $"a {GetType().Name} at this scale: {scaled}");
        var middle = Transform.TransformPoint(center).Length();
        var halfAcross = PhysicsWorld.Extent(this, scale).Length() / 2f;
        if (!(middle + halfAcross <= ContentBounds.Reach))
        {
            var field = middle > ContentBounds.Reach ? "center" : PhysicsWorld.Extent(this, Vector3.One).Length() / 2f > ContentBounds.Reach ? SizeField : "scale";
            return (field, $"a {GetType().Name} reaching {ContentBounds.Show(middle + halfAcross)} units from the origin, farther than the {ContentBounds.Show(ContentBounds.Reach)} a course may reach");
        }
        return null;
    }

    /// <summary>Null when every size field is a positive number; otherwise the field and why.</summary>
    private protected abstract (string Field, string Problem)? SizeProblem();

    private protected static (string Field, string Problem)? Positive(string field, float value, string what) =>
        value > 0f ? null : (field, $"{what} must be above 0 (got {ContentBounds.Show(value)})");

    /// <summary>Turns the shape's own axis (Jitter's local Y) onto the collider's axis.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal static Quaternion AxisFor(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>Scale along the collider's axis and the largest scale across it.</summary>
    internal static (float Along, float Across) AxisScale(int direction, Vector3 s) => direction switch
    {
        0 => (s.X, MathF.Max(s.Y, s.Z)),
        2 => (s.Z, MathF.Max(s.X, s.Y)),
        _ => (s.Y, MathF.Max(s.X, s.Z)),
    };

    internal const float MinSize = 1e-3f;

    /// <summary>A size Jitter can work with: tiny, negative, infinite and not-a-number sizes become the smallest one.</summary>
    internal static float Sane(float size) => float.IsFinite(size) && size > MinSize ? size : MinSize;

    // ---- engine state, rebuilt on every registration ----

    internal PhysicsWorld? world;
    internal PhysicsNode? node;
    internal int uid;
    internal Rigidbody? attached;
    internal RigidBodyShape? shape;          // the proxy in the world: a primitive (static) or an offset wrapper (on a body)
    internal RigidBodyShape? primitive;      // the sized shape itself
    internal RigidBody? staticBody;
    internal bool needsAttach;
    internal bool geometryDirty;
    internal bool materialDirty;
    internal bool shapeIsTrigger;
    internal bool inSideList;
    internal Vector3 builtScale;

    /// <summary>Set while the physics could not build this collider at <see cref="refusedScale"/>; it is out of the simulation.</summary>
    internal bool refused;
    internal Vector3 refusedScale;
    internal Vector3 builtOffset;             // relative to the body's object, in its unscaled frame
    internal Quaternion builtRotation = Quaternion.Identity;
}
