namespace Dashway.Engine.Particles;

/// <summary>Steps every enabled <see cref="ParticleSystem"/> in the animation phase by game time; renderers walk
/// <see cref="Systems"/> to draw their particles.</summary>
public sealed class ParticleModule : IEngineModule
{
    private readonly List<ParticleSystem> systems = new();

    public static ParticleModule Of(Runtime runtime) => runtime.GetModule<ParticleModule>() ?? runtime.AddModule(new ParticleModule());

    /// <summary>The enabled systems on active objects (their particles may be none).</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;

    internal void Add(ParticleSystem s)
    {
        if (!systems.Contains(s)) systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => systems.Remove(s);

    public void Animate(Runtime runtime)
    {
        var dt = runtime.Time.FrameTime;
        for (var i = 0; i < systems.Count; i++) systems[i].Simulate(dt);
    }
}
