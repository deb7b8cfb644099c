using System.Numerics;

namespace Dashway.Engine.Physics;

/// <summary>
/// What a collision callback receives: the other object and where the two touch. The physics world reuses these
/// objects, so read what you need during the callback instead of keeping the reference.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object of the pair: its rigid body's object, or the collider's own object when it has no body.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The other object's collider that touched first.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other object's rigid body; null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>This object's collider that touched first.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of this object relative to the other one when they met.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal readonly List<Vector3> points = new(4);

    /// <summary>World-space contact points when the collision began; empty when it ends.</summary>
    public IReadOnlyList<Vector3> Points => points;
}
