namespace Dashway.Engine.Core;

/// <summary>Marks a non-public field as authored: set by content files and copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Keeps a public field out of content files and instantiation copies (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute;

/// <summary>A part of a scene object. Public fields are authored values; the rest is run-time state.</summary>
public abstract class Component
{
    /// <summary>The object this component belongs to; set when it is added.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>True from the moment the component or its object is destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The runtime of the owning object. Throws for a component of a detached template.</summary>
    public Runtime Runtime => SceneObject?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} is not part of a running scene.");

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public static bool IsMissing(Component? c) => c is null || c.IsDestroyed;

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Path} ({GetType().Name})";


    /// <summary>How the log names this component: its object's path and its type, kept while the path stays.</summary>
    internal string LogContext()
    {
        if (SceneObject is not { } owner) return GetType().Name;
        var path = owner.Path;
        if (logContext is null || !ReferenceEquals(logContextPath, path))
        {
            logContext = $"{path} {GetType().Name}";
            logContextPath = path;
        }
        return logContext;
    }

    private string? logContext, logContextPath;

    // Engine bookkeeping, reset on every copy.
    internal bool created;
    internal bool started;
    internal bool live;          // counted as enabled and active by the runtime
    internal int slotPhysics = -1, slotFrame = -1, slotAfter = -1;
    internal List<Routine>? routines;

    internal void ResetEngineState()
    {
        SceneObject = null!;
        IsDestroyed = false;
        created = started = live = false;
        slotPhysics = slotFrame = slotAfter = -1;
        routines = null;
    }
}
