using System.Numerics;

namespace Dashway.Engine.Core;

public sealed class RuntimeOptions
{
    public IPreferenceStore? Prefs { get; init; }
    public IContentSource? Content { get; init; }
    public ulong Seed { get; init; } = 1;
}

/// <summary>
/// One running world: its objects, its clocks, its routines, its modules and services, and the frame loop that
/// calls them all in a fixed order. The same loop runs with a window or headless.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    private readonly List<IEngineModule> modules = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> destroyComponentQueue = new();
    private readonly List<SceneObject> scratchRoots = new();
    private string? pendingScene;
    private bool quitting;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Registry = new Registry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Content = options.Content;
        Random = new Rng(options.Seed);
        current = this;
    }

    /// <summary>The runtime most recently made on this thread.</summary>
    public static Runtime? Current => current;

    public void MakeCurrent() => current = this;

    internal Registry Registry { get; }
    internal Lifecycle Lifecycle { get; }

    public TimeState Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public IPreferenceStore Prefs { get; set; }
    public IContentSource? Content { get; set; }
    public Rng Random { get; }
    public Services Services { get; } = new();

    /// <summary>The name of the scene loaded last.</summary>
    public string? SceneName { get; private set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Roots => Registry.Roots;
    public int ObjectCount => Registry.ObjectCount;

    // ---- modules ----

    public T AddModule<T>(T module) where T : class, IEngineModule
    {
        modules.Add(module);
        return module;
    }

    public T? GetModule<T>() where T : class, IEngineModule
    {
        foreach (var m in modules) if (m is T t) return t;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="frameTime"/> real seconds.</summary>
    public void Step(double frameTime)
    {
        current = this;
        Time.BeginFrame(frameTime);
        for (var i = 0; i < modules.Count; i++) modules[i].BeginFrame(this);

        Lifecycle.FlushStarts();
        while (Time.TryBeginPhysicsStep())
        {
            Lifecycle.FlushStarts();
            Lifecycle.RunPhysicsStep();
            for (var i = 0; i < modules.Count; i++) modules[i].PhysicsStep(this, TimeState.FixedStep);
            Time.EndPhysicsStep();
        }

        Lifecycle.FlushStarts();
        Lifecycle.RunFrame();
        Routines.ResumeWaiting();
        for (var i = 0; i < modules.Count; i++) modules[i].Animate(this);
        Lifecycle.RunAfterFrame();

        ProcessDestroyed();
        if (pendingScene is { } scene)
        {
            pendingScene = null;
            LoadSceneNow(scene);
        }

        for (var i = 0; i < modules.Count; i++) modules[i].Render(this);
        Routines.ResumeEndOfFrame();
        Time.EndFrame();
    }

    // ---- creating objects ----

    /// <summary>Brings a detached object tree to life (creation and enable callbacks run now).</summary>
    public SceneObject Spawn(SceneObject root, Transform? parent = null)
    {
        if (root.Runtime is not null) throw new InvalidOperationException($"'{root.Name}' is already part of a running scene.");
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
        Register(root);
        Awaken(root);
        return root;
    }

    public SceneObject CreateObject(string name, Transform? parent = null) => Spawn(new SceneObject(name), parent);

    /// <summary>A live copy of <paramref name="original"/> (live or template) at its own local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCopier.CopyTree(original);
        if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
        return Spawn(copy);
    }

    /// <summary>A live copy of <paramref name="original"/> at a world pose.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.CopyTree(original);
        if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return Spawn(copy);
    }

    /// <summary>Copies a component's object and returns the copy's component of the same type.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var o = Instantiate(original.SceneObject, parent);
        var index = original.SceneObject.components.IndexOf(original);
        return (T)o.components[index < 0 ? 0 : index];
    }

    private void Register(SceneObject o)
    {
        o.Runtime = this;
        Registry.AddObject(o);
        foreach (var child in o.Transform.Children) Register(child.SceneObject);
    }

    private void Awaken(SceneObject o)
    {
        o.RecomputeActiveQuietly();
        AwakenTree(o);
    }

    private void AwakenTree(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsDestroyed && o.ActiveInHierarchy) Lifecycle.Activate(comps[i]);
        }
        var kids = o.Transform.Children;
        for (var i = 0; i < kids.Count; i++) AwakenTree(kids[i].SceneObject);
    }

    internal void OnRootChanged(SceneObject o) => Registry.RootChanged(o, o.Parent is null);

    // ---- destroying ----

    /// <summary>Destroys an object and its descendants at the end of the frame; they read as missing at once.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        MarkDestroyed(o);
        destroyQueue.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        c.IsDestroyed = true;
        if (c is Behaviour b) b.StopAllRoutines();
        destroyComponentQueue.Add(c);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        RoutineScheduler.EndRoutinesOf(o);
        foreach (var c in o.components) c.IsDestroyed = true;
        foreach (var child in o.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    private void ProcessDestroyed()
    {
        for (var i = 0; i < destroyComponentQueue.Count; i++)
        {
            var c = destroyComponentQueue[i];
            if (c.SceneObject.Runtime == this && c.SceneObject.components.Contains(c)) Lifecycle.RemoveComponentNow(c, detach: true);
        }
        destroyComponentQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++) RemoveNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    private void RemoveNow(SceneObject o)
    {
        if (o.Runtime != this) return;
        var wasRoot = o.Parent is null;
        Lifecycle.Remove(o);
        if (!wasRoot) o.Transform.Parent!.DetachChild(o.Transform);
        MarkDetached(o);
    }

    private static void MarkDetached(SceneObject o)
    {
        o.Runtime = null;
        foreach (var child in o.Transform.Children) MarkDetached(child.SceneObject);
    }

    // ---- scenes ----

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public void LoadScene(string name) => pendingScene = name;

    /// <summary>
    /// A scene could not be loaded (its name and why, as the log was told); the scene that was running stays. Hosts
    /// watch it because a failed load can leave nothing to play.
    /// </summary>
    public event Action<string, string>? SceneLoadFailed;

    /// <summary>Replaces the current scene now (for hosts, between frames). False when it could not be built.</summary>
    public bool LoadSceneNow(string name)
    {
        if (Content is null) return LoadFailed(name, $"Scene '{name}' cannot be loaded: no content is installed.");
        IReadOnlyList<SceneObject> built;
        try
        {
            built = Content.BuildScene(name);
        }
        catch (ContentException e)
        {
            return LoadFailed(name, e.Message);
        }
        if (EmptySceneProblem(name, built) is { } empty) return LoadFailed(name, empty);
        LoadBuiltScene(name, built);
        return true;
    }

    /// <summary>Why a build of scene <paramref name="name"/> cannot be run, or null: a scene with no objects is a fault, not a blank screen.</summary>
    public static string? EmptySceneProblem(string name, IReadOnlyList<SceneObject> built) =>
        built.Count == 0 ? $"Scene '{name}' has no objects: an empty scene is not loaded." : null;

    private bool LoadFailed(string name, string message)
    {
        Log.Error(message);
        SceneLoadFailed?.Invoke(name, message);
        return false;
    }

    /// <summary>
    /// Replaces the running scene with roots already built from the content (detached, never spawned), as
    /// <see cref="LoadSceneNow"/> does after building them. Building touches no component, so it may happen
    /// elsewhere beforehand; this, which runs the components' first callbacks, belongs to the frame's thread.
    /// </summary>
    public void LoadBuiltScene(string name, IReadOnlyList<SceneObject> built)
    {
        scratchRoots.Clear();
        scratchRoots.AddRange(Registry.Roots);
        foreach (var root in scratchRoots)
        {
            if (root.PersistAcrossLoads || root.IsDestroyed) continue;
            MarkDestroyed(root);
            RemoveNow(root);
        }
        ProcessDestroyed();
        SceneName = name;
        foreach (var root in built) Spawn(root);
    }

    // ---- finding ----

    public SceneObject? FindWithTag(string tag) => Registry.FindFirstWithTag(tag);

    /// <summary>Adds every active object with the tag to <paramref name="results"/>.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results) => Registry.FindWithTag(tag, results);

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Registry.FindWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>A live component of the type on an active object; never one that is being destroyed.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class => Registry.FindComponent<T>(includeInactive);

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class =>
        Registry.FindComponents(results, includeInactive);

    /// <summary>A root object by name, or any object by a "Root/Child" path.</summary>
    public SceneObject? FindObject(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in Registry.Roots)
        {
            if (root.IsDestroyed || root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- quitting ----

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Last in <see cref="Dispose"/>, once: what lives beside the runtime rather than in it (process-wide state a game
    /// keeps per runtime) is let go here.
    /// </summary>
    public event Action<Runtime>? Disposed;

    /// <summary>
    /// Runs the quit callbacks, shuts the modules down, flushes the preference store and then tells
    /// <see cref="Disposed"/>. Safe to call twice.
    /// </summary>
    public void Dispose()
    {
        if (quitting) return;
        quitting = true;
        scratchRoots.Clear();
        scratchRoots.AddRange(Registry.Roots);
        foreach (var root in scratchRoots) Lifecycle.Quit(root);
        for (var i = modules.Count - 1; i >= 0; i--)
        {
            try { modules[i].Shutdown(this); }
            catch (Exception e) { Log.Error($"{modules[i].GetType().Name} failed to shut down: {e.Message}"); }
        }
        try { Prefs.Flush(); }
        catch (Exception e) { Log.Error($"Preferences could not be saved: {e.Message}"); }
        if (current == this) current = null;
        try { Disposed?.Invoke(this); }
        catch (Exception e) { Log.Error($"A runtime's dispose callback failed: {e.Message}"); }
    }
}
