/*
 * Maps the .NET type of an authored field to the JSON Schema that a content file's value for it
 * must meet. Value picks the rule and calls itself again for nullable, list and record contents;
 * types that have a content reader, and records, become shared definitions that fields point at
 * with "$ref". The constructor runs DescribeEngineValues and LimitEngineFields first, filling the
 * name, schema and limit tables, and each Generate then adds to the definitions it has just
 * cleared. The small static builders return new nodes on each call, because a JsonNode can have
 * only one parent.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Engine.Content;

public sealed partial class ContentSchema
{
    /// <summary>
    /// Holds the definition name of each type that has a reader: Engine sets short ones such as
    /// "Vector3", and ReaderValue adds full names on first use. Generate does not clear it, so
    /// names hold from one run to the next.
    /// </summary>
    private readonly Dictionary<Type, string> definitionNames = new();

    /// <summary>The schema of a field of <paramref name="type"/>, in the loader's order of rules; null when no value can set it.</summary>
    private JsonNode? Value(Type type)
    {
        // A reader decides the form of its type, so it is asked before the general rules;
        // otherwise a struct such as Vector3 would be judged by its shape rather than by what its
        // reader accepts.
        if (library.FindReader(type) is not null) return ReaderValue(type);
        // An int? becomes anyOf of the int schema and null. When the inner type has no schema, the
        // nullable type has none either.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return Value(underlying) is { } inner ? new JsonObject { ["anyOf"] = Array(inner, Null()) } : null;
        if (type == typeof(string)) return new JsonObject { ["type"] = Array("string", "null") };
        if (type == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (type.IsEnum) return Enum(type);
        // Type.IsPrimitive is false for decimal, so decimal is named beside it.
        if (type.IsPrimitive || type == typeof(decimal)) return Number(type);
        if (type == typeof(SceneEvent)) return Ref("#/definitions/event");
        // These fields hold links, not values written in place: a string path or null, as the
        // "reference" definition says.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return Ref("#/definitions/reference");
        // Stricter than the rule above: "objectReference" takes only strings starting with "@",
        // and no null. An interface such as IList<T> also stops here, before the list rules.
        if (type.IsInterface) return Ref("#/definitions/objectReference");
        // Only one-dimensional arrays count as lists. An int[][] works, as a list of lists, but an
        // int[,] is passed on to the rules below.
        if (type.IsArray && type.GetArrayRank() == 1) return List(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return List(type.GetGenericArguments()[0]);
        if (ContentBuild.IsAuthoredRecord(type)) return Record(type);
        // Callers leave out a field whose schema is null; as their objects allow no additional
        // properties, a file that names the field fails validation.
        return null;
    }

    /// <summary>
    /// The list itself may be null, but whether an entry may be null is up to the element's own
    /// schema.
    /// </summary>
    private JsonObject List(Type element) => new()
    {
        ["type"] = Array("array", "null"),
        // An entry of a type no value sets makes every entry an error, so only an empty list passes.
        ["items"] = Value(element) ?? JsonValue.Create(false),
    };

    /// <summary>
    /// Returns a reference and, as a side effect, makes sure its target exists. Generate calls it
    /// for Vector3, Quaternion and Color just for that effect, since other schemas refer to them by
    /// literal name.
    /// </summary>
    private JsonObject ReaderValue(Type type)
    {
        if (!definitionNames.TryGetValue(type, out var name))
        {
            // Reflection joins a nested type to its outer one with '+', so Outer+Inner becomes
            // Outer.Inner.
            name = (type.FullName ?? type.Name).Replace('+', '.');
            definitionNames[type] = name;
        }
        if (!definitions.ContainsKey(name))
        {
            // The clone keeps the stored description separate from this run's definitions, ready
            // for the next Generate.
            if (described.TryGetValue(type, out var schema)) definitions[name] = schema.DeepClone();
            else
            {
                // A schema with nothing but a description accepts any value, so the name is also
                // recorded for callers to find through Undescribed.
                undescribed.Add(name);
                definitions[name] = new JsonObject { ["description"] = $"A {type.Name}, read by a content reader this schema does not describe." };
            }
        }
        return Ref("#/definitions/" + name);
    }

    /// <summary>A nested [Serializable] class or struct: an object of its authored fields (null too for a class).</summary>
    private JsonObject Record(Type type)
    {
        // The prefix keeps record definitions apart from reader definitions, which can be named by
        // full name too.
        var name = "record." + (type.FullName ?? type.Name).Replace('+', '.');
        if (!definitions.ContainsKey(name))
        {
            // This must be in place before the fields are visited: a List<T> field inside T comes
            // back here through Value and List, and would recurse without end if the name were not
            // found.
            definitions[name] = new JsonObject(); // a record holding itself refers to this one
            var p = new JsonObject();
            foreach (var field in SortedFields(type))
                if (Value(field.FieldType) is { } value) p[field.Name] = value;
            // Replaces the empty placeholder, which would have accepted anything. References made
            // meanwhile stay valid because they hold the name, not the node.
            definitions[name] = new JsonObject
            {
                ["type"] = type.IsValueType ? "object" : Array("object", "null"),
                ["properties"] = p,
                ["additionalProperties"] = false,
            };
        }
        return Ref("#/definitions/" + name);
    }

    private static JsonObject Enum(Type type)
    {
        var names = System.Enum.GetNames(type);
        if (type.IsDefined(typeof(FlagsAttribute), false))
        {
            // With members A and B the pattern takes "A", "A,B" and " A , B ", but not "A," or
            // "a". The names are C# identifiers, so they need no regex escaping.
            var one = "(" + string.Join("|", names) + ")";
            return new JsonObject
            {
                ["description"] = $"{type.Name}: member names separated by \", \", or a number.",
                ["anyOf"] = Array(
                    new JsonObject { ["type"] = "string", ["pattern"] = $@"^\s*{one}(\s*,\s*{one})*\s*$", ["examples"] = Array(names) },
                    new JsonObject { ["type"] = "integer" }),
            };
        }
        // Without [Flags] the accepted values can be listed outright: A = 0 and B = 1 give ["A",
        // "B", 0, 1].
        var values = new JsonArray();
        foreach (var n in names) values.Add((JsonNode?)JsonValue.Create(n));
        // Members that share a value would repeat its number; the set keeps one of each, in rising
        // order, so the output stays stable.
        var numbers = new SortedSet<long>();
        foreach (var v in System.Enum.GetValuesAsUnderlyingType(type)) numbers.Add(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        foreach (var n in numbers) values.Add((JsonNode?)JsonValue.Create(n));
        return new JsonObject { ["description"] = type.Name, ["enum"] = values };
    }

    private static JsonObject Number(Type type)
    {
        // char is a primitive too, but is written as a string of exactly one character.
        if (type == typeof(char)) return new JsonObject { ["type"] = "string", ["minLength"] = 1, ["maxLength"] = 1 };
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return new JsonObject { ["type"] = "number" };
        (JsonNode Min, JsonNode Max)? range =
            type == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue) :
            type == typeof(byte) ? (byte.MinValue, byte.MaxValue) :
            type == typeof(short) ? (short.MinValue, short.MaxValue) :
            type == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue) :
            type == typeof(int) ? (int.MinValue, int.MaxValue) :
            type == typeof(uint) ? (uint.MinValue, uint.MaxValue) :
            type == typeof(long) ? (long.MinValue, long.MaxValue) :
            type == typeof(ulong) ? (ulong.MinValue, ulong.MaxValue) :
            null;
        var o = new JsonObject { ["type"] = "integer" };
        // Each listed type gets its own limits, such as 0 to 255 for byte. IntPtr and UIntPtr are
        // primitives that match none of them, so they stay integers without bounds.
        if (range is { } r)
        {
            o["minimum"] = r.Min;
            o["maximum"] = r.Max;
        }
        return o;
    }

    /// <summary>
    /// Accepts exactly n entries, all held to the same item schema. The item becomes a child of the
    /// result, so pass a node that has no parent yet.
    /// </summary>
    private static JsonObject Vector(int n, JsonObject item) => new()
    {
        ["type"] = "array",
        ["items"] = item,
        ["minItems"] = n,
        ["maxItems"] = n,
    };

    // No bound at a float's largest (about 3.4e38): validators read schema numbers as decimals, which stop at 7.9e28.
    private static JsonObject Float() => new() { ["type"] = "number" };

    /// <summary>
    /// The bound is exclusive: 0 fails and 0.001 passes.
    /// </summary>
    private static JsonObject Positive() => new() { ["type"] = "number", ["exclusiveMinimum"] = 0 };

    /// <summary>
    /// Names outside the given properties are rejected. With no required names the keyword is left
    /// out, and {} passes.
    /// </summary>
    private static JsonObject Obj(JsonObject properties, params string[] required)
    {
        var o = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
        if (required.Length > 0) o["required"] = Array(required);
        return o;
    }

    /// <summary>
    /// Each schema passed in becomes a child of the new array, so one that is already used
    /// elsewhere must be cloned first.
    /// </summary>
    private static JsonObject AnyOf(params JsonNode[] schemas) => new() { ["anyOf"] = Array(schemas) };

    private static JsonObject Text(string description) => new() { ["type"] = "string", ["minLength"] = 1, ["description"] = description };

    /// <summary>
    /// Relies on AddStructure having put "contentPath" among the definitions.
    /// </summary>
    private static JsonObject ContentPath() => Ref("#/definitions/contentPath");

    /// <summary>A pattern matching any of <paramref name="names"/> in any case, as the mesh reader reads them.</summary>
    private static string AnyCase(IEnumerable<string> names)
    {
        // Schema patterns have no ignore-case switch, so each letter becomes a pair: "box" gives
        // ^([bB][oO][xX])$. Characters go inside the brackets unescaped, so names should be plain
        // letters.
        var b = new StringBuilder("^(");
        var first = true;
        foreach (var name in names)
        {
            if (!first) b.Append('|');
            first = false;
            foreach (var c in name) b.Append('[').Append(char.ToLowerInvariant(c)).Append(char.ToUpperInvariant(c)).Append(']');
        }
        return b.Append(")$").ToString();
    }

    // ---- the engine's own readers ----

    private void DescribeEngineValues()
    {
        // The names given here are also written out in references elsewhere, such as
        // "#/definitions/Vector3" for an object's position, so a rename must change both. A later
        // Describe for one of these types replaces the schema but keeps the name.
        Engine(typeof(Vector2), "Vector2", Vector(2, Float()));
        Engine(typeof(Vector3), "Vector3", Vector(3, Float()));
        Engine(typeof(Vector4), "Vector4", Vector(4, Float()));
        Engine(typeof(Quaternion), "Quaternion", Described(Vector(3, Float()), "Euler angles in degrees [x, y, z], applied z, then x, then y."));
        var channel = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1 };
        Engine(typeof(Color), "Color", Described(AnyOf(
            new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
            new JsonObject { ["type"] = "array", ["items"] = channel, ["minItems"] = 3, ["maxItems"] = 4 }),
            "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] in 0..1."));

        var key = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 2, ["maxItems"] = 4 };
        var keys = new JsonObject { ["type"] = "array", ["items"] = key };
        // The key list appears twice, bare and under "keys", so the second use is a clone.
        Engine(typeof(AnimationCurve), "AnimationCurve", Described(AnyOf(
            keys, Obj(new JsonObject { ["keys"] = keys.DeepClone(), ["tangents"] = new JsonObject { ["type"] = "string" } }, "keys"), Null()),
            "Keys [time, value] or [time, value, inTangent, outTangent], or { \"keys\", \"tangents\" }."));
        // An object written in place is only checked for being an object; its contents are not
        // described here.
        Engine(typeof(AnimationClip), "AnimationClip", Described(AnyOf(ContentPath(), new JsonObject { ["type"] = "object" }, Null()),
            "A clip file's path (\"animation/countdown\") or a clip written in place."));
        Engine(typeof(AnimatorController), "AnimatorController", Described(AnyOf(ContentPath(), new JsonObject { ["type"] = "object" }, Null()),
            "A controller file's path (\"animation/runner\") or a controller written in place."));
        Engine(typeof(AudioClip), "AudioClip", Described(AnyOf(ContentPath(), new JsonObject { ["type"] = "object" }, Null()),
            "A sound's path (\"sounds/Beep\", \"sounds/wind.ogg\") or a sound recipe written in place."));
        Engine(typeof(AudioMixerGroup), "AudioMixerGroup", AnyOf(Text("A mixer group's name: \"Music\", \"Effects\", \"Master\" or a new one."), Null()));

        // Only sets a lower bound of 0: fractions pass, as the type is "number" and not "integer".
        var whole = new JsonObject { ["type"] = "number", ["minimum"] = 0 };
        // The "not" part cuts length 3 out of the range 2 to 4, so a burst has two or four
        // numbers: cycles and interval come together or not at all.
        Engine(typeof(ParticleBurst), "ParticleBurst", Described(AnyOf(
            new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 2, ["maxItems"] = 4, ["not"] = new JsonObject { ["minItems"] = 3, ["maxItems"] = 3 } },
            Obj(new JsonObject { ["count"] = whole.DeepClone(), ["cycles"] = new JsonObject { ["type"] = "number", ["minimum"] = 1 }, ["interval"] = whole.DeepClone(), ["time"] = whole.DeepClone() }, "count")),
            "[time, count], [time, count, cycles, interval] or { \"time\", \"count\", \"cycles\", \"interval\" }."));
        // An array under "items" checks by position in draft-07: first a number for the time, then
        // a hex colour string.
        var hexKey = new JsonObject
        {
            ["type"] = "array", ["minItems"] = 2, ["maxItems"] = 2,
            ["items"] = Array(new JsonObject { ["type"] = "number" }, new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" }),
        };
        Engine(typeof(ColorRamp), "ColorRamp", Described(AnyOf(
            new JsonObject
            {
                ["type"] = "array", ["minItems"] = 1,
                ["items"] = AnyOf(hexKey, new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 5, ["maxItems"] = 5 }),
            }, Null()),
            "Keys [time, \"#RRGGBBAA\"] or [time, r, g, b, a]."));

        // One list serves both the bare name and the "type" key. The pattern decides what is valid
        // in any case, while "examples" offers the lowercase spellings.
        string[] primitives = ["box", "cube", "sphere", "cylinder", "capsule", "cone", "plane", "quad"];
        Engine(typeof(Mesh), "Mesh", Described(AnyOf(
            new JsonObject { ["type"] = "string", ["pattern"] = AnyCase(primitives), ["examples"] = Array(primitives) },
            Obj(new JsonObject
            {
                ["depth"] = Positive(), ["height"] = Positive(), ["radius"] = Positive(),
                ["size"] = Vector(3, Positive()),
                ["type"] = new JsonObject { ["type"] = "string", ["pattern"] = AnyCase(primitives), ["examples"] = Array(primitives) },
                ["width"] = Positive(),
            }, "type"),
            Null()),
            "A primitive's name, or { \"type\": \"box\", \"size\": [x, y, z] } and the like, every size above 0."));
        Engine(typeof(Shader), "Shader", AnyOf(Text("A shader's name under content/shaders: \"Lit\", \"Hidden/Masker\"."), Null()));
        Engine(typeof(Texture), "Texture", Described(AnyOf(ContentPath(), Null()), "A texture's path under content: \"masks/iris.png\"."));
        Engine(typeof(Sprite), "Sprite", Described(AnyOf(
            ContentPath(),
            Obj(new JsonObject { ["rect"] = Vector(4, new JsonObject { ["type"] = "number" }), ["texture"] = ContentPath() }, "texture"),
            Null()), "A texture's path, or { \"texture\": path, \"rect\": [x, y, w, h] }."));
        var pixels = new JsonObject { ["type"] = "number", ["minimum"] = 1, ["maximum"] = 8192 };
        // No key is required, so {} passes; a width or height that is given must lie within 1 to
        // 8192.
        Engine(typeof(RenderTexture), "RenderTexture", AnyOf(
            Obj(new JsonObject { ["depth"] = new JsonObject { ["type"] = "number" }, ["height"] = pixels.DeepClone(), ["width"] = pixels.DeepClone() }), Null()));
        Engine(typeof(Font), "Font", AnyOf(
            ContentPath(), Obj(new JsonObject { ["atlasSize"] = new JsonObject { ["type"] = "number" }, ["file"] = ContentPath() }, "file"), Null()));
        // Every key is optional. The Color references resolve even when no component has a Color
        // field, because Generate adds that definition itself.
        Engine(typeof(Material), "Material", Described(AnyOf(
            ContentPath(),
            Obj(new JsonObject
            {
                ["color"] = Ref("#/definitions/Color"),
                ["colors"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = Ref("#/definitions/Color") },
                ["floats"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = new JsonObject { ["type"] = "number" } },
                ["keywords"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string" } },
                ["mainTexture"] = AnyOf(ContentPath(), Null()),
                ["name"] = new JsonObject { ["type"] = "string" },
                ["renderQueue"] = new JsonObject { ["type"] = "number" },
                ["shader"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                ["textures"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = AnyOf(ContentPath(), Null()) },
            }),
            Null()), "A material file's path (\"materials/red\") or a material written in place."));
    }

    /// <summary>
    /// Fills both tables together. Describe sets only the schema, so a type without an entry here
    /// is named by its full name.
    /// </summary>
    private void Engine(Type type, string name, JsonObject schema)
    {
        definitionNames[type] = name;
        described[type] = schema;
    }

    /// <summary>
    /// Changes the node it is given and returns that same node, replacing any description already
    /// there.
    /// </summary>
    private static JsonObject Described(JsonObject schema, string description)
    {
        schema["description"] = description;
        return schema;
    }

    /// <summary>The ranges the engine's components hold their own values to once a file is built.</summary>
    private void LimitEngineFields()
    {
        // ComponentSchema joins these to the field's own schema with allOf, so both must hold.
        // Field names must match exactly, as an entry that matches no field adds nothing.
        Limit(typeof(Rigidbody), "mass", new JsonObject { ["exclusiveMinimum"] = 0 });
        Limit(typeof(Rigidbody), "drag", new JsonObject { ["minimum"] = 0 });
        Limit(typeof(Rigidbody), "angularDrag", new JsonObject { ["minimum"] = 0 });
        // Applies to each entry of the array; the count of three still comes from the Vector3
        // definition.
        Limit(typeof(BoxCollider), "size", new JsonObject { ["items"] = new JsonObject { ["exclusiveMinimum"] = 0 } });
        Limit(typeof(SphereCollider), "radius", new JsonObject { ["exclusiveMinimum"] = 0 });
        // Limits are looked up by the component's own type, then by the type that declares the
        // field, so these also reach derived colliders that inherit the fields.
        Limit(typeof(AxialCollider), "radius", new JsonObject { ["exclusiveMinimum"] = 0 });
        Limit(typeof(AxialCollider), "height", new JsonObject { ["exclusiveMinimum"] = 0 });
        // Both ends are included: 0 and 2 pass, 3 fails.
        Limit(typeof(AxialCollider), "direction", new JsonObject { ["minimum"] = 0, ["maximum"] = 2 });
    }
}
