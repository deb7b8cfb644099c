/*
 * Turns the authored sizes of box, sphere, capsule and cylinder colliders into Jitter shapes in
 * world units. A setter stores the raw value and calls GeometryChanged, which does nothing until
 * the collider is registered with a world and then marks it for rebuilding. CreateShape and
 * ResizeShape of a kind both compute through one helper or pair of helpers, so a resized shape
 * matches a newly made one. Those helpers take absolute values and floor sizes with Sane, while
 * SizeProblem reports the unaltered fields to the content check.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dashway.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) about <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            GeometryChanged();
        }
    }

    internal override string SizeField => "size";

    /// <summary>
    /// Written as "greater than zero" on each axis so that a NaN component is reported too.
    /// </summary>
    private protected override (string Field, string Problem)? SizeProblem() =>
        size.X > 0f && size.Y > 0f && size.Z > 0f
            ? null
            : ("size", $"a box's size must be above 0 on every axis (got {ContentBounds.Show(size.X)}, {ContentBounds.Show(size.Y)}, {ContentBounds.Show(size.Z)})");

    internal override RigidBodyShape CreateShape(Vector3 scale) => new OwnedBox(this, JMath.V(Extents(scale)));

    /// <summary>
    /// The cast holds only for a shape this class's CreateShape made, since OwnedBox derives from
    /// BoxShape.
    /// </summary>
    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale) => ((BoxShape)shape).Size = JMath.V(Extents(scale));

    private Vector3 Extents(Vector3 scale)
    {
        // Each axis scales on its own: size (2, 1, 0) at scale (1, 3, 1) gives (2, 3, 0.001), the
        // zero raised to MinSize.
        var e = Vector3.Abs(size) * scale;
        return new Vector3(Sane(e.X), Sane(e.Y), Sane(e.Z));
    }
}

/// <summary>A sphere of <see cref="Radius"/> about <see cref="Collider.Center"/>; the largest scale axis sizes it.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    internal override string SizeField => "radius";

    private protected override (string Field, string Problem)? SizeProblem() => Positive("radius", radius, "a sphere's radius");

    internal override RigidBodyShape CreateShape(Vector3 scale) => new OwnedSphere(this, WorldRadius(scale));

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale) => ((SphereShape)shape).Radius = WorldRadius(scale);

    /// <summary>
    /// A sphere cannot stretch, so radius 0.5 at scale (1, 3, 2) becomes 1.5 in every direction.
    /// </summary>
    private float WorldRadius(Vector3 scale) => Sane(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}

/// <summary>A round shape along an axis of its object: <see cref="Direction"/> 0 = X, 1 = Y, 2 = Z.</summary>
public abstract class AxialCollider : Collider
{
    [Authored] private protected float radius = 0.5f;
    [Authored] private protected float height = 2f;
    [Authored] private protected int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            height = value;
            GeometryChanged();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            // Clamping comes before the comparison, so setting 5 while the direction is already 2
            // changes nothing and triggers no rebuild.
            value = Math.Clamp(value, 0, 2);
            if (direction == value) return;
            direction = value;
            GeometryChanged();
        }
    }

    internal override Quaternion AxisRotation => AxisFor(direction);

    /// <summary>
    /// Blames the larger number, height on a tie; it compares the radius, not the diameter.
    /// </summary>
    internal override string SizeField => MathF.Abs(height) >= MathF.Abs(radius) ? "height" : "radius";

    private protected override (string Field, string Problem)? SizeProblem()
    {
        // Any subclass other than the capsule is called a cylinder in these messages, so a new
        // kind needs its own case here.
        var kind = GetType() == typeof(CapsuleCollider) ? "capsule" : "cylinder";
        if (!(direction is >= 0 and <= 2)) return ("direction", $"a {kind}'s direction is 0 (x), 1 (y) or 2 (z) (got {direction.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        // Height is checked only once the radius has passed, so one problem is reported at a time.
        return Positive("radius", radius, $"a {kind}'s radius") ?? Positive("height", height, $"a {kind}'s height");
    }
}

/// <summary>
/// A capsule along <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z) whose <see cref="Height"/> includes both caps.
/// Height and centre may change at run time (crouching): the body keeps its object where it is and drops stale contacts.
/// </summary>
public sealed class CapsuleCollider : AxialCollider
{
    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, length) = Dimensions(scale);
        return new OwnedCapsule(this, r, length);
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        var (r, length) = Dimensions(scale);
        var capsule = (CapsuleShape)shape;
        capsule.Radius = r;
        capsule.Length = length;
    }

    /// <summary>World radius and the length of the straight part between the caps.</summary>
    internal (float Radius, float Length) Dimensions(Vector3 scale)
    {
        var (along, across) = AxisScale(direction, scale);
        var r = Sane(MathF.Abs(radius) * across);
        // The caps take one radius at each end: height 2 and radius 0.5 along Y at scale (1, 2, 1)
        // leave 4 - 1 = 3.
        var length = MathF.Abs(height) * along - 2f * r;
        // A height below twice the radius leaves no straight part, so the capsule becomes a sphere
        // that is taller than its height.
        return (r, float.IsFinite(length) && length > 0f ? length : 0f);
    }
}

/// <summary>A cylinder along <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z) with flat ends.</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (h, r) = Dimensions(scale);
        return new OwnedCylinder(this, h, r);
    }

    internal override void ResizeShape(RigidBodyShape shape, Vector3 scale)
    {
        var (h, r) = Dimensions(scale);
        var cylinder = (CylinderShape)shape;
        cylinder.Height = h;
        cylinder.Radius = r;
    }

    /// <summary>
    /// Returns height before radius, the reverse of the capsule's helper and the order
    /// OwnedCylinder takes.
    /// </summary>
    private (float Height, float Radius) Dimensions(Vector3 scale)
    {
        var (along, across) = AxisScale(direction, scale);
        return (Sane(MathF.Abs(height) * along), Sane(MathF.Abs(radius) * across));
    }
}
