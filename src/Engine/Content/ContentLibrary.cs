using System.Reflection;

namespace Dashway.Engine;

/// <summary>Scenes and templates read from the content folder. (Placeholder until the loader lands.)</summary>
public sealed class ContentLibrary : IContentSource
{
    private readonly List<IContentValueReader> readers = new();

    public ContentLibrary(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
    }

    public string Root { get; }

    public ComponentTypes Types { get; } = new();

    public void AddReader(IContentValueReader reader) => readers.Add(reader);

    /// <summary>The content folder: $DASHWAY_CONTENT, or the nearest "content" folder above the program.</summary>
    public static string? FindRoot(string? startDirectory = null)
    {
        var env = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return System.IO.Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }

    public bool HasScene(string name) => File.Exists(System.IO.Path.Combine(Root, "scenes", name + ".json"));

    public IReadOnlyList<SceneObject> BuildScene(string name) =>
        throw new ContentException($"scenes/{name}.json", null, null, "the content loader is not built yet");

    public SceneObject LoadTemplate(string path) =>
        throw new ContentException(path + ".json", null, null, "the content loader is not built yet");
}

/// <summary>The component types content files may name, by their class name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    public ComponentTypes() => Register(typeof(Component).Assembly);

    public void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            byName[t.Name] = t;
        }
    }

    public void Register(Type type) => byName[type.Name] = type;

    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> Names => byName.Keys;
}
