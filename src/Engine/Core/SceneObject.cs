namespace Dashway.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a transform and components. An object made with
/// <c>new</c> is detached (a template); it comes to life when a <see cref="Runtime"/> spawns it or a copy of it.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private string tag = Untagged;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    internal readonly List<Component> components = new();

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The runtime this object lives in; null for a detached template.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>True from the moment the object is destroyed: code that checks sees it as missing at once.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Physics and camera layer, 0..31; casts and cameras filter by masks of these bits.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    private int layer;

    /// <summary>Keeps a root object alive when another scene is loaded.</summary>
    public bool PersistAcrossLoads { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (value == tag) return;
            Runtime?.Registry.Retag(this, tag, value);
            tag = value;
        }
    }

    public bool CompareTag(string other) => tag == other;

    public bool ActiveSelf => activeSelf;

    /// <summary>Own flag and every ancestor's flag are set.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Names from the root down, joined by "/".</summary>
    public string Path
    {
        get
        {
            // Kept while neither the name nor the parent's path changes: logging with an object costs no new text.
            var parentPath = Parent?.Path;
            if (path is null || !ReferenceEquals(pathName, Name) || !ReferenceEquals(pathParent, parentPath))
            {
                path = parentPath is null ? Name : parentPath + "/" + Name;
                pathName = Name;
                pathParent = parentPath;
            }
            return path;
        }
    }

    private string? path, pathName, pathParent;

    public override string ToString() => Path;

    public void SetActive(bool value)
    {
        if (value == activeSelf) return;
        var was = activeInHierarchy;
        activeSelf = value;
        RefreshActive(was);
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (Runtime is { } runtime && !IsDestroyed) runtime.OnRootChanged(this);
        RefreshActive(wasActive);
    }

    private void RefreshActive(bool wasActive)
    {
        var now = activeSelf && (Parent?.activeInHierarchy ?? true);
        if (now == wasActive && now == activeInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool parentChainActive)
    {
        var now = activeSelf && parentChainActive;
        var was = activeInHierarchy;
        activeInHierarchy = now;
        if (was != now && Runtime is { } runtime && !IsDestroyed) runtime.Lifecycle.OnActiveChanged(this, now);
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++) kids[i].SceneObject.PropagateActive(now);
    }

    /// <summary>Recomputes the hierarchy flag of a detached tree after its parent link was set without a runtime.</summary>
    internal void RecomputeActiveQuietly()
    {
        activeInHierarchy = activeSelf && (Parent?.activeInHierarchy ?? true);
        foreach (var child in Transform.Children) child.SceneObject.RecomputeActiveQuietly();
    }

    internal void SetActiveSelfQuietly(bool value) => activeSelf = value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (fields can be set before it comes to life).</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        if (IsDestroyed) throw new InvalidOperationException($"'{Path}' is destroyed.");
        component.SceneObject = this;
        components.Add(component);
        Runtime?.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its descendants, depth first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++) kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A descendant by a "/"-separated path of names.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Depth-first walk of this object and its descendants.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        foreach (var child in Transform.Children) child.SceneObject.Walk(visit);
    }

    internal int RootIndex() => Runtime?.Registry.RootIndex(this) ?? 0;

    /// <summary>True when <paramref name="o"/> is null or destroyed.</summary>
    public static bool IsMissing(SceneObject? o) => o is null || o.IsDestroyed;
}
