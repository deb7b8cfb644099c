using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Dashway.Engine.Content;

/// <summary>
/// A JSON Schema of scene and template files, made from a library's registered component types and their authored
/// fields the way the loader finds and reads them, so that an editor can validate and complete a file before the game
/// loads it. Three files: <see cref="DefinitionsFile"/> holds the definitions, <see cref="SceneFile"/> and
/// <see cref="TemplateFile"/> are what content files name in their "$schema". The output is sorted and stable: the
/// same types give the same text.
/// </summary>
public sealed partial class ContentSchema
{
    public const string DefinitionsFile = "content.json";
    public const string SceneFile = "scene.json";
    public const string TemplateFile = "template.json";

    private const string MetaSchema = "http://json-schema.org/draft-07/schema#";

    private readonly ContentLibrary library;
    private readonly Dictionary<Type, JsonObject> described = new();
    private readonly Dictionary<(Type, string), JsonObject> limits = new();
    private readonly SortedDictionary<string, JsonNode> definitions = new(StringComparer.Ordinal);
    private readonly SortedSet<string> undescribed = new(StringComparer.Ordinal);

    public ContentSchema(ContentLibrary library)
    {
        this.library = library;
        DescribeEngineValues();
        LimitEngineFields();
    }

    /// <summary>
    /// The schema of values of <paramref name="type"/> that a reader added with <see cref="ContentLibrary.AddReader"/>
    /// reads; a reader's type without one is accepted as anything (and listed in <see cref="Undescribed"/>).
    /// </summary>
    public void Describe(Type type, JsonObject schema) => described[type] = schema;

    /// <summary>Adds keywords (such as "exclusiveMinimum") to one authored field, for a range a component's own check holds it to.</summary>
    public void Limit(Type component, string field, JsonObject keywords) => limits[(component, field)] = keywords;

    /// <summary>Types read by a content reader that no description covers, as of the last <see cref="Generate"/>.</summary>
    public IReadOnlyCollection<string> Undescribed => undescribed;

    /// <summary>The schema files by name (<see cref="DefinitionsFile"/>, <see cref="SceneFile"/>, <see cref="TemplateFile"/>), as text.</summary>
    public IReadOnlyDictionary<string, string> Generate()
    {
        definitions.Clear();
        undescribed.Clear();
        AddStructure();
        // Objects' own position and rotation, and materials' colours, refer to these.
        ReaderValue(typeof(System.Numerics.Vector3));
        ReaderValue(typeof(System.Numerics.Quaternion));
        ReaderValue(typeof(Color));
        var components = ComponentNames();
        AddComponents(components);

        var defs = new JsonObject();
        foreach (var (name, node) in definitions) defs[name] = node.DeepClone();
        var whole = new JsonObject
        {
            ["$schema"] = MetaSchema,
            ["$comment"] = "Generated from the component types: do not edit (see docs/content-format.md, \"Schema\").",
            ["definitions"] = defs,
        };
        var scene = new JsonObject
        {
            ["$schema"] = MetaSchema,
            ["title"] = "Scene",
            ["description"] = "A scene file: { \"objects\": [ object, ... ] }.",
            ["type"] = "object",
            ["required"] = Array("objects"),
            ["properties"] = new JsonObject
            {
                ["$schema"] = SchemaKey(),
                ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref(DefinitionsFile + "#/definitions/node") },
            },
            ["additionalProperties"] = false,
        };
        var template = new JsonObject
        {
            ["$schema"] = MetaSchema,
            ["title"] = "Template",
            ["description"] = "A template file: one object, its root (or a placement of another template).",
            ["$ref"] = DefinitionsFile + "#/definitions/templateRoot",
        };
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [DefinitionsFile] = Serialize(whole),
            [SceneFile] = Serialize(scene),
            [TemplateFile] = Serialize(template),
        };
    }

    /// <summary>Writes the schema files into <paramref name="folder"/>; returns the names of those whose text changed.</summary>
    public IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var changed = new List<string>();
        foreach (var (name, text) in Generate())
        {
            var path = System.IO.Path.Combine(folder, name);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            File.WriteAllText(path, text);
            changed.Add(name);
        }
        return changed;
    }

    // ---- objects and placements ----

    private void AddStructure()
    {
        definitions["node"] = Node("placement", "object", "An object, or a placement of a template (an object with \"template\").");
        definitions["templateRoot"] = Node("rootPlacement", "rootObject", "A template's root: an object, or a placement of another template.");
        definitions["object"] = ObjectSchema(placement: false, root: false);
        definitions["rootObject"] = ObjectSchema(placement: false, root: true);
        definitions["placement"] = ObjectSchema(placement: true, root: false);
        definitions["rootPlacement"] = ObjectSchema(placement: true, root: true);
        definitions["reference"] = new JsonObject
        {
            ["description"] = "\"@Path/To/Object\" in the same file, or a template path such as \"props/spinner\"; or null.",
            ["type"] = Array("string", "null"),
            ["pattern"] = @"^(@.*|[^@/\\:][^\\:]*)$",
        };
        definitions["objectReference"] = new JsonObject
        {
            ["description"] = "\"@Path/To/Object\" in the same file.",
            ["type"] = "string",
            ["pattern"] = "^@",
        };
        definitions["templatePath"] = new JsonObject
        {
            ["description"] = "A template's path below the content folder, without .json: \"props/spinner\".",
            ["type"] = "string",
            ["pattern"] = @"^[^@/\\:][^\\:]*$",
        };
        definitions["contentPath"] = new JsonObject
        {
            ["description"] = "A file's path below the content folder, '/' between names: \"masks/iris.png\".",
            ["type"] = "string",
            ["pattern"] = @"^(?![A-Za-z]:)[^/\\][^\\]*$",
        };
        definitions["event"] = new JsonObject
        {
            ["description"] = "One call or a list of calls, bound when the file loads.",
            ["anyOf"] = Array(Ref("#/definitions/call"), new JsonObject { ["type"] = "array", ["items"] = Ref("#/definitions/call") }, Null()),
        };
        definitions["call"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = Array("target", "call"),
            ["properties"] = new JsonObject
            {
                ["target"] = Ref("#/definitions/objectReference"),
                ["call"] = new JsonObject
                {
                    ["description"] = "setActive (one bool), destroy, or a public method of one of the target's components.",
                    ["type"] = "string",
                    ["minLength"] = 1,
                    ["examples"] = Array("setActive", "destroy"),
                },
                ["args"] = new JsonObject { ["type"] = "array" },
                ["component"] = new JsonObject
                {
                    ["description"] = "The component type whose method is called.",
                    ["type"] = "string",
                    ["minLength"] = 1,
                },
            },
            ["additionalProperties"] = false,
        };
    }

    private static JsonObject Node(string placement, string plain, string description) => new()
    {
        ["description"] = description,
        ["if"] = new JsonObject { ["type"] = "object", ["required"] = Array("template") },
        ["then"] = Ref("#/definitions/" + placement),
        ["else"] = Ref("#/definitions/" + plain),
    };

    private static JsonObject ObjectSchema(bool placement, bool root)
    {
        var p = new JsonObject();
        if (root) p["$schema"] = SchemaKey();
        p["active"] = new JsonObject { ["type"] = "boolean" };
        p["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("#/definitions/node") };
        p["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("#/definitions/component") };
        p["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 };
        p["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["pattern"] = "^[^/]*$" };
        if (placement) p["override"] = Ref("#/definitions/override");
        p["persist"] = new JsonObject { ["type"] = "boolean", ["description"] = "Kept across scene loads (on root objects)." };
        p["position"] = Ref("#/definitions/Vector3");
        p["rotation"] = Ref("#/definitions/Quaternion");
        p["scale"] = new JsonObject
        {
            ["description"] = "A number or [x, y, z], above 0 on every axis.",
            ["anyOf"] = Array(
                Positive(), Vector(3, Positive())),
        };
        p["tag"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 };
        if (placement) p["template"] = Ref("#/definitions/templatePath");
        var o = new JsonObject { ["type"] = "object", ["properties"] = p, ["additionalProperties"] = false };
        if (placement) o["required"] = Array("template");
        return o;
    }

    // ---- components ----

    /// <summary>Each registered component type with the names content may give it (its class name when no other type has it, and its full name).</summary>
    private SortedDictionary<string, (Type Type, List<string> Names)> ComponentNames()
    {
        var types = library.Types;
        var byKey = new SortedDictionary<string, (Type, List<string>)>(StringComparer.Ordinal);
        foreach (var name in types.Names)
        {
            foreach (var t in types.FindAll(name))
            {
                var full = (t.FullName ?? t.Name).Replace('+', '.');
                if (!byKey.TryGetValue(full, out var entry)) byKey[full] = entry = (t, new List<string>());
                if (types.Find(t.Name) == t && !entry.Item2.Contains(t.Name)) entry.Item2.Add(t.Name);
                if (types.Find(full) == t && !entry.Item2.Contains(full)) entry.Item2.Add(full);
                entry.Item2.Sort(StringComparer.Ordinal);
            }
        }
        return byKey;
    }

    private void AddComponents(SortedDictionary<string, (Type Type, List<string> Names)> components)
    {
        var allNames = new SortedSet<string>(StringComparer.Ordinal);
        var choices = new List<(List<string> Names, string Key)>();
        var overrides = new JsonObject();
        foreach (var (key, (type, names)) in components)
        {
            if (names.Count == 0) continue;
            foreach (var n in names) allNames.Add(n);
            definitions["component." + key] = ComponentSchema(type, names);
            choices.Add((names, key));
            var alternatives = string.Join("|", names.Select(Regex.Escape));
            overrides["^(.*:)?(" + alternatives + ")$"] = new JsonObject
            {
                ["allOf"] = Array(Ref("#/definitions/component." + key), new JsonObject { ["not"] = new JsonObject { ["required"] = Array("type") } }),
            };
        }
        definitions["component"] = new JsonObject
        {
            ["description"] = "{ \"type\": \"ClassName\", \"field\": value, ... }",
            ["type"] = "object",
            ["required"] = Array("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = Array(allNames.ToArray()) } },
            ["allOf"] = Array(Choose(choices, 0, choices.Count)),
        };
        definitions["override"] = new JsonObject
        {
            ["description"] = "\"ComponentType\" (on the template's root) or \"Child/Path:ComponentType\" keys, each an object of field values.",
            ["type"] = "object",
            ["patternProperties"] = overrides,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// The schema of the component type a "type" names, halving the list at each step: a validator then tries a few
    /// conditions per component rather than one per registered type.
    /// </summary>
    /// <remarks>Each step is a definition of its own, so that a validator builds only the steps it takes.</remarks>
    private JsonObject Choose(List<(List<string> Names, string Key)> choices, int from, int to)
    {
        if (to - from == 1) return Ref("#/definitions/component." + choices[from].Key);
        var middle = (from + to) / 2;
        var first = new List<string>();
        for (var i = from; i < middle; i++) first.AddRange(choices[i].Names);
        var name = $"componentChoice.{from}-{to}";
        definitions[name] = new JsonObject
        {
            ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = Array(first.ToArray()) } } },
            ["then"] = Choose(choices, from, middle),
            ["else"] = Choose(choices, middle, to),
        };
        return Ref("#/definitions/" + name);
    }

    private JsonObject ComponentSchema(Type type, List<string> names)
    {
        var p = new JsonObject { ["type"] = new JsonObject { ["enum"] = Array(names.ToArray()) } };
        if (typeof(Behaviour).IsAssignableFrom(type)) p["enabled"] = new JsonObject { ["type"] = "boolean" };
        foreach (var field in SortedFields(type))
        {
            if (Value(field.FieldType) is not { } value) continue; // the loader refuses any value for it
            if (limits.TryGetValue((type, field.Name), out var extra) || limits.TryGetValue((field.DeclaringType!, field.Name), out extra))
                value = new JsonObject { ["allOf"] = Array(value, extra.DeepClone()) };
            p[field.Name] = value;
        }
        return new JsonObject { ["type"] = "object", ["properties"] = p, ["additionalProperties"] = false };
    }

    private static IEnumerable<FieldInfo> SortedFields(Type type)
    {
        // The loader takes the first field of a name, base types first, when a derived type declares one again.
        var first = new SortedDictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in AuthoredFields.Of(type)) first.TryAdd(f.Name, f);
        return first.Values;
    }

    // ---- output ----

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static string Serialize(JsonNode node)
    {
        var text = node.ToJsonString(Indented).Replace("\r\n", "\n");
        return text + "\n";
    }

    private static JsonObject SchemaKey() => new()
    {
        ["description"] = "This file's schema, a relative path (such as \"../schema/scene.json\"); the loader ignores it.",
        ["type"] = "string",
    };

    private static JsonObject Ref(string to) => new() { ["$ref"] = to };

    private static JsonObject Null() => new() { ["type"] = "null" };

    private static JsonArray Array(params string[] items)
    {
        var a = new JsonArray();
        foreach (var s in items) a.Add((JsonNode?)JsonValue.Create(s));
        return a;
    }

    private static JsonArray Array(params JsonNode[] items)
    {
        var a = new JsonArray();
        foreach (var n in items) a.Add((JsonNode?)n);
        return a;
    }
}
