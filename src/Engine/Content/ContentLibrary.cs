using System.Reflection;
using System.Text.Json;

namespace Dashway.Engine.Content;

/// <summary>
/// Scenes and templates read from the content folder: scenes at scenes/NAME.json, templates by their path without
/// the extension ("levels/level1" is levels/level1.json). Everything built is detached; the runtime spawns scenes,
/// and templates stay detached (one cached tree per path) for code to instantiate. The format is described in
/// docs/content-format.md.
/// </summary>
public sealed partial class ContentLibrary : IContentSource
{
    private static Type[]? engineReaderTypes;

    private readonly List<IContentValueReader> engineReaders = new();
    private readonly List<IContentValueReader> addedReaders = new();
    private readonly Dictionary<Type, IContentValueReader?> readerByType = new();
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    // Parsed template files, kept only while one load runs so that an edited file is read again next time.
    private readonly Dictionary<string, JsonElement> descriptions = new(StringComparer.Ordinal);
    private readonly List<string> expanding = new();
    private readonly Dictionary<string, IReadOnlyList<SceneObject>> prebuilt = new(StringComparer.Ordinal);
    private Task? prebuilding;
    private CapturingLogSink? prebuildLog;
    // The prebuild's own thread, calling back in through a public entry, must not wait for itself.
    [ThreadStatic] private static bool prebuildingHere;
    private int loadDepth;
    private int objectsThisLoad;

    /// <summary>The most objects one load builds, templates placed in it included (the game scene builds under 3,000).</summary>
    public const int MaxObjectsPerLoad = 50_000;

    public ContentLibrary(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
        foreach (var type in EngineReaderTypes())
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
            engineReaders.Add((IContentValueReader)ctor.Invoke(null));
        }
    }

    public string Root { get; }

    public ComponentTypes Types { get; } = new();

    /// <summary>Adds a reader for field values of some type; readers added later are asked first, before the engine's own.</summary>
    public void AddReader(IContentValueReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        JoinPrebuild();
        addedReaders.Add(reader);
        readerByType.Clear();
    }

    /// <summary>The content folder: $DASHWAY_CONTENT, or the nearest "content" folder above the program.</summary>
    public static string? FindRoot(string? startDirectory = null) => FindRoot(startDirectory, out _);

    /// <summary>
    /// The content folder: $DASHWAY_CONTENT when it is set, and then only that folder (a folder that is not there, or
    /// holds no scenes, is <paramref name="problem"/> rather than a quiet fall back to the bundled content); otherwise
    /// the nearest "content" folder above the program.
    /// </summary>
    public static string? FindRoot(string? startDirectory, out string? problem)
    {
        problem = null;
        var env = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");
        if (!string.IsNullOrEmpty(env))
        {
            var full = System.IO.Path.GetFullPath(env);
            if (!Directory.Exists(full)) problem = $"DASHWAY_CONTENT is {full}, which does not exist";
            else if (!HoldsScenes(full)) problem = $"DASHWAY_CONTENT is {full}, which holds no scenes (scenes/NAME.json)";
            return problem is null ? full : null;
        }
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }

    private static bool HoldsScenes(string root)
    {
        var scenes = System.IO.Path.Combine(root, "scenes");
        try
        {
            return Directory.Exists(scenes) && Directory.EnumerateFiles(scenes, "*.json", SearchOption.AllDirectories).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool HasScene(string name) =>
        NormalizePath(name) is { } key && File.Exists(FullPath(SceneFile(key)));

    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        JoinPrebuild();
        return BuildSceneHere(name);
    }

    private IReadOnlyList<SceneObject> BuildSceneHere(string name)
    {
        var key = NormalizePath(name);
        if (key is null) throw new ContentException($"scenes/{name}.json", null, null, $"'{name}' is not a scene name (letters, digits and '/' between names)");
        if (prebuilt.Remove(key, out var ready)) return ready;
        var file = SceneFile(key);
        return Load(() =>
        {
            var document = ReadJson(file, null);
            return new ContentBuild(this).BuildScene(file, document);
        }, file);
    }

    /// <summary>
    /// Hands <paramref name="built"/>, a build of scene <paramref name="name"/> that nothing has spawned or changed (one
    /// that was only read), to the next <see cref="BuildScene"/> of that name, so the scene is not built twice.
    /// </summary>
    public void KeepBuilt(string name, IReadOnlyList<SceneObject> built)
    {
        JoinPrebuild();
        if (NormalizePath(name) is { } key) prebuilt[key] = built;
    }

    /// <summary>
    /// Starts building a scene on another thread before it is asked for, so that its load, some frames later, only
    /// spawns it: the next <see cref="BuildScene"/> of that name hands over these objects, and later ones build
    /// afresh. Anything that builds waits for it first, so the library is never used by two threads at once; its
    /// log lines are passed on then, on that thread. A scene that cannot be built is left for its load to report.
    /// </summary>
    public void PrebuildInBackground(string name)
    {
        JoinPrebuild();
        if (NormalizePath(name) is not { } key || prebuilt.ContainsKey(key)) return;
        var log = new CapturingLogSink();
        prebuildLog = log;
        // A thread of its own: a task on the shared pool could end up run by the very load that waits for it.
        prebuilding = Task.Factory.StartNew(() =>
        {
            using var lines = Log.Capture(log);
            prebuildingHere = true;
            try
            {
                prebuilt[key] = BuildSceneHere(name);
            }
            catch (ContentException)
            {
            }
            finally
            {
                prebuildingHere = false;
            }
        }, TaskCreationOptions.LongRunning);
    }

    private void JoinPrebuild()
    {
        if (prebuildingHere || prebuilding is not { } task) return;
        prebuilding = null;
        task.GetAwaiter().GetResult();
        foreach (var line in prebuildLog!.Entries) Log.Sink.Write(line);
        prebuildLog = null;
    }

    public SceneObject LoadTemplate(string path)
    {
        JoinPrebuild();
        return LoadTemplate(path, null);
    }

    // ---- for the builder ----

    internal SceneObject LoadTemplate(string path, ContentCaller? caller)
    {
        var key = TemplateKey(path, caller);
        if (templates.TryGetValue(key, out var cached)) return cached;
        return Load(() =>
        {
            var document = TemplateDescription(key, caller);
            Enter(key, caller);
            SceneObject root;
            try
            {
                root = new ContentBuild(this).BuildTemplate(TemplateFile(key), LastName(key), document);
            }
            finally
            {
                Leave();
            }
            templates[key] = root;
            return root;
        }, TemplateFile(key));
    }

    /// <summary>A template path in normal form ("levels/level1"), or a failure naming the caller's field.</summary>
    internal string TemplateKey(string path, ContentCaller? caller)
    {
        var trimmed = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
        return NormalizePath(trimmed) ?? throw Problem(caller, path + ".json",
            $"'{path}' is not a template path (names separated by '/', relative to the content folder, such as \"props/spinner\")");
    }

    internal static string TemplateFile(string key) => key + ".json";

    internal static string LastName(string key) => key[(key.LastIndexOf('/') + 1)..];

    /// <summary>The parsed description of a template file (read once per load).</summary>
    internal JsonElement TemplateDescription(string key, ContentCaller? caller)
    {
        if (descriptions.TryGetValue(key, out var known)) return known;
        var document = ReadJson(TemplateFile(key), caller);
        descriptions[key] = document;
        return document;
    }

    /// <summary>Marks a template as being built; building it again inside itself is a cycle.</summary>
    internal void Enter(string key, ContentCaller? caller)
    {
        if (expanding.Contains(key))
        {
            var start = expanding.IndexOf(key);
            var chain = string.Join(" -> ", expanding.GetRange(start, expanding.Count - start)) + " -> " + key;
            throw Problem(caller, TemplateFile(key), $"template cycle: {chain}");
        }
        expanding.Add(key);
    }

    internal void Leave() => expanding.RemoveAt(expanding.Count - 1);

    /// <summary>Counts one more object built by this load; false once there are more than a load may build.</summary>
    internal bool CountObject() => ++objectsThisLoad <= MaxObjectsPerLoad;

    internal IContentValueReader? FindReader(Type type)
    {
        if (readerByType.TryGetValue(type, out var known)) return known;
        IContentValueReader? found = null;
        for (var i = addedReaders.Count - 1; i >= 0 && found is null; i--)
        {
            if (addedReaders[i].CanRead(type)) found = addedReaders[i];
        }
        for (var i = 0; i < engineReaders.Count && found is null; i++)
        {
            if (engineReaders[i].CanRead(type)) found = engineReaders[i];
        }
        readerByType[type] = found;
        return found;
    }

    // ---- files ----

    private T Load<T>(Func<T> load, string file)
    {
        loadDepth++;
        try
        {
            return load();
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e)
        {
            // A fault of the loader itself still reaches the host as one content message.
            throw new ContentException(file, null, null, $"{e.GetType().Name}: {e.Message}", e);
        }
        finally
        {
            if (--loadDepth == 0)
            {
                objectsThisLoad = 0;
                descriptions.Clear();
                expanding.Clear();
            }
        }
    }

    private JsonElement ReadJson(string file, ContentCaller? caller)
    {
        filesRead.Add(file);
        if (ContentFiles.Problem(Root, file, out var full, out var missing) is { } problem)
        {
            if (!missing)
            {
                throw caller is { } asker
                    ? new ContentException(asker.File, asker.ObjectPath, asker.Field, $"the template {file} cannot be read: {problem}" + asker.Suffix)
                    : new ContentException(file, null, null, $"the file cannot be read: {problem}");
            }
            throw caller is { } c
                ? new ContentException(c.File, c.ObjectPath, c.Field, $"there is no template '{file[..^5]}' ({file} does not exist)" + c.Suffix)
                : new ContentException(file, null, null, "the file does not exist");
        }
        try
        {
            using var document = ContentFiles.ReadJson(full, JsonValues.DocumentOptions);
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(file, null, null, $"broken JSON at line {line}, column {column}: {JsonValues.ParserProblem(e)}" + Asker(caller), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, null, $"the file cannot be read: {e.Message}" + Asker(caller));
        }
    }

    private static string Asker(ContentCaller? caller) =>
        caller is { } c ? $" (wanted by {c.File}{(c.ObjectPath is null ? "" : $" at '{c.ObjectPath}'")})" : "";

    private static ContentException Problem(ContentCaller? caller, string ownFile, string problem) =>
        caller is { } c ? new ContentException(c.File, c.ObjectPath, c.Field, problem + c.Suffix) : new ContentException(ownFile, null, null, problem);

    private static string SceneFile(string key) => "scenes/" + key + ".json";

    private string FullPath(string file) => System.IO.Path.Combine(Root, file.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// <summary>"a/b" for a path of plain names below the content folder; null for anything that could leave it.</summary>
    private static string? NormalizePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains(':') || path.StartsWith('/')) return null;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var part in parts)
        {
            if (part is "." or ".." || part.Trim() != part || part.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0) return null;
        }
        return string.Join('/', parts);
    }

    private static Type[] EngineReaderTypes()
    {
        if (engineReaderTypes is { } known) return known;
        var list = new List<Type>();
        foreach (var t in typeof(ContentLibrary).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters || !typeof(IContentValueReader).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
            list.Add(t);
        }
        list.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return engineReaderTypes = list.ToArray();
    }
}

/// <summary>Where a template is asked for, so that a missing or cyclic one is reported at the asking field.</summary>
internal readonly record struct ContentCaller(string File, string? ObjectPath, string? Field, string Suffix);

/// <summary>
/// The component types content files may name: by class name ("Spinner"), or by full name ("Dashway.Game.Spinner")
/// when two registered types share a class name.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    public ComponentTypes() => Register(typeof(Component).Assembly);

    public void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            Add(t);
        }
    }

    public void Register(Type type)
    {
        if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        Add(type);
    }

    /// <summary>The type by class name or full name; null when unknown or when two registered types share the class name.</summary>
    public Type? Find(string name)
    {
        if (byName.TryGetValue(name, out var list)) return list.Count == 1 ? list[0] : null;
        return byFullName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Every registered type with this class name (more than one means content must use the full name).</summary>
    public IReadOnlyList<Type> FindAll(string name) =>
        byName.TryGetValue(name, out var list) ? list : byFullName.TryGetValue(name, out var t) ? new[] { t } : Array.Empty<Type>();

    public IEnumerable<string> Names => byName.Keys;

    private void Add(Type t)
    {
        var fullName = (t.FullName ?? t.Name).Replace('+', '.');
        byFullName[fullName] = t;
        if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }
}
