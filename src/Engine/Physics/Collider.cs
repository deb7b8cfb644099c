namespace Dashway.Engine;

/// <summary>A collision shape on a scene object. Without a rigid body on the object or above it, it is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports enter and exit and has no contact response.</summary>
    public bool isTrigger;
}
