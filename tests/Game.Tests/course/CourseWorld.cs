using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Course;

/// <summary>
/// A small world for the course obstacles: the registered instances they touch are cleared before and after, sounds
/// played are counted, and builders make runners, tagged volumes and plain objects.
/// </summary>
internal sealed class CourseWorld : IDisposable
{
    public CourseWorld(double frameTime = 1.0 / 60.0)
    {
        World = new TestWorld(frameTime: frameTime);
        AudioModule.Of(Runtime).Played += s => Played.Add(s.clip?.Name ?? "");
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public float Dt => (float)World.FrameTime;
    public float Now => World.Time.GameTime;

    /// <summary>Names of the clips played, in order.</summary>
    public List<string> Played { get; } = new();

    public IEnumerable<string> Warnings => World.Warnings;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps whole frames covering about <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds) => World.Step((int)MathF.Round(seconds / Dt));

    public SceneObject Object(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        return Runtime.Spawn(o);
    }

    /// <summary>A live object with one component, set up before it comes to life.</summary>
    public T Add<T>(string name, Action<T>? setup = null, Vector3 position = default, SceneObject? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        var c = new T();
        setup?.Invoke(c);
        o.AddComponent(c);
        Runtime.Spawn(o);
        return c;
    }

    /// <summary>Adds a component to a live object.</summary>
    public static T On<T>(SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        setup?.Invoke(c);
        return (T)o.AddComponent(c);
    }

    /// <summary>A ball standing in for a runner; it floats unless <paramref name="gravity"/>.</summary>
    public Rigidbody Runner(string tag, Vector3 at, bool gravity = false, float radius = 0.4f) =>
        TestBodies.Ball(Runtime, tag, at, radius, gravity: gravity, tag: tag);

    /// <summary>A static box, a trigger when asked, carrying one component of type T.</summary>
    public T Box<T>(Vector3 at, Vector3 size, Action<T>? setup = null, bool trigger = false, bool renderer = false, string name = "Box")
        where T : Component, new()
    {
        PhysicsWorld.Of(Runtime);
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (renderer) o.AddComponent(new MeshRenderer { mesh = Meshes.SharedBox, sharedMaterial = new Material() });
        var c = new T();
        setup?.Invoke(c);
        o.AddComponent(c);
        Runtime.Spawn(o);
        return c;
    }

    public BoxCollider Floor(float top = 0f) => TestBodies.Floor(Runtime, top, width: 60f, tag: "Ground");

    /// <summary>The audio manager with one short clip per name (the clip carries the name).</summary>
    public AudioManager Sounds(params string[] names) => Add<AudioManager>("Audio", m =>
    {
        m.sounds = new Sound[names.Length];
        for (var i = 0; i < names.Length; i++)
            m.sounds[i] = new Sound { name = names[i], clip = new AudioClip(names[i], new float[800], 8000), volume = 1f, pitch = 1f };
    });

    /// <summary>Signed turn in degrees of <paramref name="q"/> about <paramref name="axis"/>, for turns about that axis.</summary>
    public static float TurnAbout(Quaternion q, Vector3 axis)
    {
        if (q.W < 0f) q = -q;
        var s = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), Vector3.Normalize(axis));
        return 2f * MathF.Atan2(s, q.W) * 180f / MathF.PI;
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
