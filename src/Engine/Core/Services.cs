namespace Dashway.Engine.Core;

/// <summary>
/// The outside services a runtime offers (a loading screen, vibration and the like), each by its interface, so that
/// the desktop host and tests can put their own in.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> byType = new();

    public void Set<T>(T service) where T : class => byType[typeof(T)] = service;

    public T? Get<T>() where T : class => byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is installed.");

    public bool Remove<T>() where T : class => byType.Remove(typeof(T));
}

/// <summary>A part of the engine that runs at fixed points of the frame (physics, animation, drawing, input).</summary>
public interface IEngineModule
{
    /// <summary>Frame start: input is sampled here.</summary>
    void BeginFrame(Runtime runtime) { }

    /// <summary>After the physics-step callbacks of one fixed step: the world step and its contact callbacks.</summary>
    void PhysicsStep(Runtime runtime, float stepTime) { }

    /// <summary>After routines resumed: animators evaluate and hand out root motion.</summary>
    void Animate(Runtime runtime) { }

    /// <summary>After destruction and scene loading: cameras and UI draw.</summary>
    void Render(Runtime runtime) { }

    /// <summary>The runtime is shutting down; release what the module holds.</summary>
    void Shutdown(Runtime runtime) { }
}
