namespace Dashway.Engine.Physics;

/// <summary>
/// The physics world's record of one scene object that carries a rigid body or colliders. It hears when code moves
/// the object (or an ancestor), so bodies follow at once, and it is one side of a collision or trigger pair.
/// </summary>
internal sealed class PhysicsNode : ITransformListener
{
    public PhysicsNode(PhysicsWorld world, SceneObject sceneObject, int id)
    {
        World = world;
        SceneObject = sceneObject;
        Id = id;
    }

    public readonly PhysicsWorld World;
    public readonly SceneObject SceneObject;

    /// <summary>Creation order; sorts event delivery the same way in every run.</summary>
    public readonly int Id;

    public Rigidbody? Body;
    public readonly List<Collider> Colliders = new(2);

    public bool InDirtyList;
    public bool Moved;
    public bool Released;
    public bool WarnedBadPose;

    public bool IsEmpty => Body is null && Colliders.Count == 0;

    public void OnTransformChanged()
    {
        if (World.writingBack) return;
        Moved = true;
        World.MarkDirty(this);
    }
}
