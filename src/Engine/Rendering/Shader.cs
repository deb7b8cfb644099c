namespace Dashway.Engine.Rendering;

/// <summary>
/// A GLSL program by name. Files live under content/shaders: "NAME.frag" and, for shaders that draw meshes,
/// "NAME.vert" (a shader with no vertex file draws images: post-render blits and widgets). Keywords enabled on a
/// material become "#define KEYWORD" lines after the "#version" line; each set of keywords is compiled once, when first
/// drawn. A shader file may say "// queue: 3000" to give its materials a default render queue.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader?> Found = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static int nextId;

    private Shader(string name, string? vertexSource, string fragmentSource, string? origin)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Origin = origin;
        RenderQueue = ReadQueue(fragmentSource) ?? (vertexSource is null ? 0 : ReadQueue(vertexSource)) ?? Material.GeometryQueue;
    }

    public const string LitName = "Lit";

    public string Name { get; }

    /// <summary>Unique per shader: a sort key for batching.</summary>
    public int Id { get; }

    /// <summary>Null for image shaders, which use the default vertex stage for screen-space quads.</summary>
    public string? VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>Where the source came from (a file path), for messages.</summary>
    public string? Origin { get; }

    public bool DrawsMeshes => VertexSource is not null;

    /// <summary>The render queue its materials start with.</summary>
    public int RenderQueue { get; }

    /// <summary>
    /// Whether this device can run the shader: with a window, its plain variant compiles; without one (headless), its
    /// source was found, which is all that can be known.
    /// </summary>
    public bool IsSupported => GraphicsDevice.Current is not { } device || device.Compiles(this);

    /// <summary>A shader built from source text (for tests and code-made effects).</summary>
    public static Shader FromSource(string name, string? vertexSource, string fragmentSource) =>
        new(name, vertexSource, fragmentSource, null);

    /// <summary>The shader of that name under content/shaders, or null (with one warning per name) when there is none.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate)
        {
            if (Found.TryGetValue(name, out var cached)) return cached;
            var shader = Load(name);
            Found[name] = shader;
            if (shader is null && Warned.Add(name))
                Log.Warning($"Shader '{name}' was not found in {AssetPaths.Resolve("shaders") ?? "the content folder (none was found)"}.");
            return shader;
        }
    }

    /// <summary>The standard lit shader; the built-in one stands in when the file is missing.</summary>
    public static Shader Lit => Find(LitName) ?? BuiltinLit;

    /// <summary>A plain lit shader in the program itself, for meshes whose shaders are missing or do not compile.</summary>
    public static Shader BuiltinLit
    {
        get
        {
            lock (Gate) return builtinLit ??= new Shader(LitName, BuiltinShaders.LitVertex, BuiltinShaders.LitFragment, "built-in");
        }
    }

    public bool IsBuiltin => ReferenceEquals(this, builtinLit);

    private static Shader? builtinLit;

    /// <summary>Puts <paramref name="shader"/> in the place of the named one (null: look it up again); returns what was there.</summary>
    internal static Shader? Replace(string name, Shader? shader)
    {
        lock (Gate)
        {
            Found.TryGetValue(name, out var before);
            if (shader is null) Found.Remove(name);
            else Found[name] = shader;
            return before;
        }
    }

    /// <summary>Forgets what was found, so files are read again (after the content folder changed).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Found.Clear();
            Warned.Clear();
        }
    }

    private static Shader? Load(string name)
    {
        var dir = AssetPaths.Resolve("shaders");
        if (dir is null) return null;
        var fragPath = Locate(dir, name, ".frag", out var missing);
        if (fragPath is null)
        {
            if (!missing) Warned.Add(name);
            return null;
        }
        try
        {
            var fs = ContentFiles.ReadAllText(fragPath);
            // "// vertex: OTHER" borrows another shader's vertex stage.
            var vertName = ReadDirective(fs, "// vertex:") ?? name;
            var vertPath = Locate(dir, vertName, ".vert", out _);
            var vs = vertPath is null ? null : ContentFiles.ReadAllText(vertPath);
            if (vs is null && vertName != name) Log.Warning($"Shader '{name}' asks for the vertex stage of '{vertName}', which was not found.");
            return new Shader(name, vs, fs, fragPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shader '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file of a shader stage below the shaders folder; a name that leads elsewhere, or to something other than a file, is warned of once.</summary>
    private static string? Locate(string dir, string name, string extension, out bool missing)
    {
        if (ContentFiles.Problem(dir, name + extension, out var full, out missing, "the shaders folder") is not { } problem) return full;
        if (!missing && Warned.Add(name + extension)) Log.Warning($"Shader '{name}' cannot be used: {problem}.");
        return null;
    }

    private static int? ReadQueue(string source) =>
        int.TryParse(ReadDirective(source, "// queue:"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var q) ? q : null;

    private static string? ReadDirective(string source, string marker)
    {
        var i = source.IndexOf(marker, StringComparison.Ordinal);
        if (i < 0) return null;
        var end = source.IndexOf('\n', i);
        return source.AsSpan(i + marker.Length, (end < 0 ? source.Length : end) - i - marker.Length).Trim().ToString();
    }

    /// <summary>The source with "#define" lines for the keywords put after the "#version" line.</summary>
    internal static string WithDefines(string source, IReadOnlyList<string> keywords)
    {
        if (keywords.Count == 0) return source;
        var defines = new System.Text.StringBuilder();
        foreach (var k in keywords) defines.Append("#define ").Append(k).Append('\n');
        var v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return defines + source;
        var lineEnd = source.IndexOf('\n', v);
        if (lineEnd < 0) return source + "\n" + defines;
        return source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }

    public override string ToString() => $"Shader '{Name}'";
}
