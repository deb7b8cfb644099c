using System.Numerics;

namespace Dashway.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one physics step: the velocity changes by force ÷ mass × step time.</summary>
    Force,

    /// <summary>An acceleration acting for one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>A momentum change: the velocity changes by impulse ÷ mass.</summary>
    Impulse,

    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a cast sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (on by default).</summary>
    Default,
    Ignore,
    Collide,
}

/// <summary>Axes a body may not move or turn along (world axes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a body is tested along its path between steps, so that it cannot skip through thin walls.</summary>
public enum CollisionDetection
{
    /// <summary>
    /// Continuous for dynamic bodies that may turn (balls, boxes); discrete for rotation-locked runners and for bouncy
    /// bodies, since a swept contact stops a body at the surface and it would not bounce.
    /// </summary>
    Auto,
    Discrete,
    Continuous,
}

/// <summary>What a ray or sphere cast found.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The object of the collider that was hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Where the surface was hit, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray, or the sphere's centre, travelled.</summary>
    public float Distance { get; }
}
