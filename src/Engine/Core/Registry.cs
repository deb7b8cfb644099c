namespace Dashway.Engine.Core;

/// <summary>Indexes of the live objects of a runtime: roots in order, objects by tag, components by type.</summary>
internal sealed class Registry
{
    private readonly List<SceneObject> roots = new();
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, List<Component>> byType = new();
    /// <summary>
    /// Maps a searched type to those keys of byType that can be assigned to it.
    /// </summary>
    private readonly Dictionary<Type, Type[]> assignableCache = new();
    private int objectCount;

    /// <summary>
    /// A live view of the list, not a snapshot: it changes as objects are added, removed or
    /// reparented.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => roots;
    public int ObjectCount => objectCount;

    /// <summary>Goes up with every component added, so a module can tell cheaply whether anything new came in.</summary>
    public long ComponentsAdded { get; private set; }

    /// <summary>
    /// Call once per object, since a repeat would count and list it again. Components already
    /// attached are registered here too.
    /// </summary>
    public void AddObject(SceneObject o)
    {
        objectCount++;
        if (!byTag.TryGetValue(o.Tag, out var list)) byTag[o.Tag] = list = new List<SceneObject>();
        list.Add(o);
        if (o.Parent is null) roots.Add(o);
        foreach (var c in o.components) AddComponent(c);
    }

    public void RemoveObject(SceneObject o)
    {
        objectCount--;
        // Looks under the current tag, so a tag change must have gone through Retag or the object
        // stays in its old list.
        if (byTag.TryGetValue(o.Tag, out var list)) list.Remove(o);
        roots.Remove(o);
        foreach (var c in o.components) RemoveComponent(c);
    }

    public void RootChanged(SceneObject o, bool isRoot)
    {
        // The check keeps an object that AddObject already listed from appearing twice.
        if (isRoot) { if (!roots.Contains(o)) roots.Add(o); }
        else roots.Remove(o);
    }

    public int RootIndex(SceneObject o) => roots.IndexOf(o);

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var old)) old.Remove(o);
        if (!byTag.TryGetValue(newTag, out var list)) byTag[newTag] = list = new List<SceneObject>();
        // The object joins the end of the new list, so FindFirstWithTag prefers those that had the
        // tag earlier.
        list.Add(o);
    }

    public void AddComponent(Component c)
    {
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var list))
        {
            byType[type] = list = new List<Component>();
            ForgetTypesTaking(type);
        }
        list.Add(c);
        ComponentsAdded++;
    }

    public void RemoveComponent(Component c)
    {
        // An emptied list keeps its key, because cached type arrays index byType directly and
        // would throw if the key were gone.
        if (byType.TryGetValue(c.GetType(), out var list)) list.Remove(c);
    }

    private readonly List<Type> staleTypes = new();

    // A new kind of component only changes the lookups it can answer: the others keep theirs, so an object of a new
    // kind made in the middle of a race does not make every later lookup build its list again.
    private void ForgetTypesTaking(Type added)
    {
        staleTypes.Clear();
        // Keys are collected first so that the cache is not modified while it is being enumerated.
        foreach (var wanted in assignableCache.Keys) if (wanted.IsAssignableFrom(added)) staleTypes.Add(wanted);
        for (var i = 0; i < staleTypes.Count; i++) assignableCache.Remove(staleTypes[i]);
        staleTypes.Clear();
    }

    private Type[] TypesAssignableTo(Type wanted)
    {
        if (assignableCache.TryGetValue(wanted, out var types)) return types;
        var found = new List<Type>();
        foreach (var t in byType.Keys) if (wanted.IsAssignableFrom(t)) found.Add(t);
        types = found.ToArray();
        // An empty answer is cached as well, and lasts until a type that fits it is first
        // registered.
        assignableCache[wanted] = types;
        return types;
    }

    /// <summary>
    /// Returns the first match by type and then by order within that type's list, which need not be
    /// the earliest registered overall.
    /// </summary>
    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var type in TypesAssignableTo(typeof(T)))
        {
            var list = byType[type];
            for (var i = 0; i < list.Count; i++)
            {
                if (Findable(list[i], includeInactive)) return (T)(object)list[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller reusing a list must empty it first.
    /// </summary>
    public void FindComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var type in TypesAssignableTo(typeof(T)))
        {
            var list = byType[type];
            for (var i = 0; i < list.Count; i++)
            {
                if (Findable(list[i], includeInactive)) results.Add((T)(object)list[i]);
            }
        }
    }

    /// <summary>Never a component that is being destroyed; inactive ones only when asked for.</summary>
    private static bool Findable(Component c, bool includeInactive) =>
        !c.IsDestroyed && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Appends active objects in list order; an unknown tag leaves results untouched.
    /// </summary>
    public void FindWithTag(string tag, List<SceneObject> results)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
        }
    }

    public SceneObject? FindFirstWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }
}
