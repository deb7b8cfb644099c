/*
 * Builds small physics worlds for tests and supplies two behaviours to attach to their objects,
 * one recording contacts and one moving its object. The scene owns a test world whose frame time
 * equals the fixed physics step, so stepping n frames advances the simulation n steps. Bodies made
 * here get their components and settings before they are spawned into the runtime. Disposing the
 * scene disposes the world and ends its use.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Physics;

/// <summary>Small physics scenes for the tests: one frame is exactly one physics step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(ulong seed = 1)
    {
        World = new TestWorld(seed, frameTime: TimeState.FixedStep);
        Physics = PhysicsWorld.Of(World.Runtime);
    }

    public TestWorld World { get; }
    public PhysicsWorld Physics { get; }
    public Runtime Runtime => World.Runtime;

    public void Step(int steps = 1) => World.Step(steps);

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public BoxCollider Floor(float top = 0f, float thickness = 1f, float width = 40f, string name = "Floor") =>
        TestBodies.Floor(Runtime, top, width, thickness, name);

    /// <summary>
    /// A null size gives a unit cube, since a vector constant such as One cannot be a default
    /// argument. Mass, kinematic flag and collider are set before the spawn, so the body enters the
    /// world complete.
    /// </summary>
    public Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box", bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        Runtime.Spawn(o);
        return rb;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball") =>
        TestBodies.Ball(Runtime, name, position, radius, mass);

    /// <summary>A runner: feet at the object's origin, capsule standing on them, turning locked.</summary>
    public Rigidbody Runner(Vector3 feet, float height = 1.8f, float radius = 0.3f, float mass = 70f, string name = "Runner")
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.Transform.Position = feet;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.FreezeRotation = true;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Height = height;
        capsule.Radius = radius;
        // Raising the centre by half the height, 0.9 for the default 1.8, puts the capsule's
        // lowest point at the object's origin.
        capsule.Center = new Vector3(0f, height / 2f, 0f);
        Runtime.Spawn(o);
        return rb;
    }

    public BoxCollider Trigger(Vector3 position, Vector3 size, string name = "Trigger") =>
        TestBodies.StaticBox(Runtime, name, position, size, trigger: true);

    public void Dispose() => World.Dispose();
}

/// <summary>Counts the contact callbacks an object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Entries hold names in order of arrival, not object references, so logs from two separate
    /// worlds can be compared directly.
    /// </summary>
    public readonly List<string> Events = new();
    public int Begins, Ends, Enters, Exits;
    /// <summary>
    /// The normal and point count change only when a collision begins, so they still describe that
    /// contact after it ends. The other object is updated at both begin and end; triggers touch
    /// none of the three.
    /// </summary>
    public Vector3 LastNormal;
    public int LastPointCount;
    public SceneObject? LastOther;

    protected internal override void OnCollisionBegin(Collision collision)
    {
        Begins++;
        LastNormal = collision.Normal;
        LastPointCount = collision.Points.Count;
        LastOther = collision.SceneObject;
        Events.Add($"begin {collision.SceneObject.Name}");
    }

    protected internal override void OnCollisionEnd(Collision collision)
    {
        Ends++;
        LastOther = collision.SceneObject;
        Events.Add($"end {collision.SceneObject.Name}");
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters++;
        Events.Add($"enter {other.SceneObject.Name}");
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Exits++;
        Events.Add($"exit {other.SceneObject.Name}");
    }
}

/// <summary>Moves its object by a fixed velocity (and spin) every frame, as course movers do.</summary>
internal sealed class TransformMover : Behaviour
{
    /// <summary>
    /// Units per second, scaled by the frame time: a value of 3 along X moves the object 3 units in
    /// a second of frames.
    /// </summary>
    public Vector3 velocity;
    public Vector3 spinDegrees;

    protected internal override void OnFrame()
    {
        var dt = Time.FrameTime;
        // Writes the transform directly and leaves any body's velocity alone.
        Transform.Position += velocity * dt;
        // Spin is in degrees per second about the world axes; at zero the rotation is not written
        // at all.
        if (spinDegrees != Vector3.Zero) Transform.Rotate(spinDegrees * dt, Space.World);
    }
}
