using System.Reflection;
using System.Text.Json;

namespace Dashway.Engine.Content;

/// <summary>
/// One scene or template being turned into objects. First the whole object structure is made (objects, transforms,
/// components, placed templates); field values are only recorded. Then every recorded value is read in order, so a
/// reference may point at an object described later in the file, and overrides (recorded after the template's own
/// values) win. Any problem throws one <see cref="ContentException"/> and the half-made objects are dropped.
/// </summary>
internal sealed partial class ContentBuild
{
    private static readonly string[] ObjectKeys =
        { "name", "tag", "active", "layer", "position", "rotation", "scale", "persist", "components", "children" };

    private static readonly string[] PlacementKeys =
        { "template", "name", "tag", "active", "layer", "position", "rotation", "scale", "persist", "override", "components", "children" };

    /// <summary>The editor's pointer to the file's schema, allowed at the top of a file only and otherwise ignored.</summary>
    internal const string SchemaKey = "$schema";

    private readonly ContentLibrary library;
    private readonly List<Pending> pending = new();

    public ContentBuild(ContentLibrary library) => this.library = library;

    /// <summary>
    /// When set (a content check), a field that cannot be read or an object that cannot run is added here and the
    /// build goes on; what the structure itself gets wrong still stops it. Such a build is never handed out.
    /// </summary>
    public List<ContentException>? Faults { get; init; }

    public List<SceneObject> BuildScene(string file, JsonElement document)
    {
        var scope = new Scope(file, isTemplate: false, suffix: "");
        var top = new At(scope, null, null);
        if (document.ValueKind != JsonValueKind.Object)
            throw top.Fail($"a scene file holds one JSON object with an \"objects\" list, not {JsonValues.Describe(document)}");
        JsonElement? objects = null;
        foreach (var p in document.EnumerateObject())
        {
            if (p.Name == SchemaKey)
            {
                CheckSchemaKey(top.Field(p.Name), p.Value);
                continue;
            }
            if (p.Name != "objects") throw top.Field(p.Name).Fail("unknown key (a scene file has only \"objects\")");
            if (objects is not null) throw top.Field(p.Name).Fail("given twice");
            objects = p.Value;
        }
        if (objects is not { ValueKind: JsonValueKind.Array } list)
            throw top.Field("objects").Fail(objects is null ? "missing: a scene file needs an \"objects\" list" : $"expected a list of objects, got {JsonValues.Describe(objects.Value)}");
        foreach (var e in list.EnumerateArray()) scope.Roots.Add(BuildObject(scope, e, null, null, null));
        ResolvePending();
        foreach (var root in scope.Roots) CheckBuilt(root);
        return scope.Roots;
    }

    public SceneObject BuildTemplate(string file, string defaultName, JsonElement document)
    {
        var scope = new Scope(file, isTemplate: true, suffix: "");
        var root = BuildObject(scope, document, null, null, defaultName);
        scope.Roots.Add(root);
        ResolvePending();
        CheckBuilt(root);
        return root;
    }

    private static void CheckSchemaKey(At at, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) throw at.Fail($"expected the schema's path as text (such as \"../schema/scene.json\"), got {JsonValues.Describe(v)}");
    }

    // ---- bookkeeping ----

    /// <summary>One file's objects: the roots that "@" paths start from.</summary>
    private sealed class Scope(string file, bool isTemplate, string suffix)
    {
        public string File { get; } = file;
        public bool IsTemplate { get; } = isTemplate;

        /// <summary>Added to every problem found in this file, naming where its copy was placed.</summary>
        public string Suffix { get; } = suffix;

        public List<SceneObject> Roots { get; } = new();
    }

    /// <summary>Where a value is read: the file, the object path and the field, for messages.</summary>
    private readonly record struct At(Scope Scope, string? Path, string? Label)
    {
        public At Field(string label) => this with { Label = label };
        public At Member(string name) => this with { Label = Label is null ? name : Label + "." + name };
        public At Index(int i) => this with { Label = $"{Label}[{i}]" };
        public ContentException Fail(string problem) => new(Scope.File, Path, Label, problem + Scope.Suffix);
    }

    private readonly record struct Pending(At At, Component Target, FieldInfo Field, JsonElement Value);
}
