using System.Numerics;

namespace Dashway.TestKit;

/// <summary>The physics bodies test scenes build over and over: static boxes and floors, and balls.</summary>
public static class TestBodies
{
    /// <summary>A static box (a trigger when asked) centred on <paramref name="center"/>.</summary>
    public static BoxCollider StaticBox(Runtime runtime, string name, Vector3 center, Vector3 size, bool trigger = false, string? tag = null)
    {
        var o = Placed(runtime, name, center, tag);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        runtime.Spawn(o);
        return box;
    }

    /// <summary>A static square slab under the origin whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(Runtime runtime, float top = 0f, float width = 40f, float thickness = 1f, string name = "Floor", string? tag = null) =>
        StaticBox(runtime, name, new Vector3(0f, top - thickness / 2f, 0f), new Vector3(width, thickness, width), tag: tag);

    /// <summary>A rigid ball; it floats unless <paramref name="gravity"/>.</summary>
    public static Rigidbody Ball(Runtime runtime, string name, Vector3 at, float radius = 0.5f, float mass = 1f, bool gravity = true, string? tag = null)
    {
        var o = Placed(runtime, name, at, tag);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        o.AddComponent<SphereCollider>().Radius = radius;
        runtime.Spawn(o);
        return rb;
    }

    /// <summary>An object at <paramref name="at"/> in a runtime that has its physics world, not spawned yet.</summary>
    private static SceneObject Placed(Runtime runtime, string name, Vector3 at, string? tag)
    {
        PhysicsWorld.Of(runtime);
        var o = new SceneObject(name);
        if (tag is not null) o.Tag = tag;
        o.Transform.Position = at;
        return o;
    }
}
