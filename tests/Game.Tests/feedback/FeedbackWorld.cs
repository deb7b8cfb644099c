using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Feedback;

/// <summary>A test world for the feedback and HUD components: their registered instances are cleared before and after,
/// and one frame is one physics step so that contacts line up with frames.</summary>
internal sealed class FeedbackWorld : IDisposable
{
    public FeedbackWorld(IContentSource? content = null, IPreferenceStore? prefs = null)
    {
        World = new TestWorld(content: content, prefs: prefs, frameTime: TimeState.FixedStep);
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps whole frames covering <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => World.Step((int)MathF.Ceiling(seconds / TimeState.FixedStep - 1e-3f));

    public static AudioClip Tone(string name, float seconds = 1f)
    {
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(2f * MathF.PI * 440f * i / rate);
        return new AudioClip(name, samples, rate);
    }

    public static Sound Sound(string name, float pitch = 1f, bool loop = false, float volume = 1f, bool playOnAwake = false) =>
        new() { name = name, clip = Tone(name.Trim() is { Length: > 0 } n ? n : "silence"), pitch = pitch, loop = loop, volume = volume, playOnawake = playOnAwake };

    public AudioManager Manager(params Sound[] sounds) => World.Create<AudioManager>("Audio", m => m.sounds = sounds);

    /// <summary>A particle controller whose four templates are detached preset objects.</summary>
    public ParticleController Effects()
    {
        var c = new ParticleController
        {
            smokeParticle = Template("smoke", new Vector3(0f, 0f, -50f)),
            confettiParticle = Template("confetti", new Vector3(1f, 2f, 3f)),
            hitParticle = Template("sparks", new Vector3(0f, 0f, -50f)),
            fallballParticle = Template("puff", new Vector3(0f, 0f, -50f)),
        };
        var o = new SceneObject("Effects");
        o.AddComponent(c);
        Runtime.Spawn(o);
        return c;
    }

    private static ParticleSystem Template(string preset, Vector3 at)
    {
        var o = ParticlePresets.Create(preset);
        o.Transform.Position = at;
        return o.GetComponent<ParticleSystem>()!;
    }

    public SceneObject Marker(Vector3 at, string name = "Marker")
    {
        var o = World.Create(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>A floating ball (no gravity) that stands in for a runner; move it with <see cref="Rigidbody.Position"/>.</summary>
    public Rigidbody Runner(string tag, Vector3 at)
    {
        PhysicsWorld.Of(Runtime);
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.4f;
        Runtime.Spawn(o);
        return rb;
    }

    /// <summary>A static trigger box carrying one component of type T.</summary>
    public T Trigger<T>(Vector3 at, Action<T>? setup = null) where T : Component, new()
    {
        PhysicsWorld.Of(Runtime);
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var c = new T();
        setup?.Invoke(c);
        o.AddComponent(c);
        Runtime.Spawn(o);
        return c;
    }

    public BoxCollider Floor(string tag)
    {
        PhysicsWorld.Of(Runtime);
        var o = new SceneObject("Floor") { Tag = tag };
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 1f, 20f);
        Runtime.Spawn(o);
        return box;
    }

    public void Dispose()
    {
        World.Dispose();
    }
}
