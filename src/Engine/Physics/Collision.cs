using System.Numerics;

namespace Dashway.Engine;

/// <summary>What a collision callback receives: the other object and where the two touch.</summary>
public sealed class Collision
{
    /// <summary>The other scene object of the pair.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The other object's collider that touched first, if known.</summary>
    public Collider? Collider { get; internal set; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>Contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    internal readonly List<Vector3> points = new();

    public IReadOnlyList<Vector3> Points => points;
}
