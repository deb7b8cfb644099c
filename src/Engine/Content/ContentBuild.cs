using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Dashway.Engine;

/// <summary>
/// One scene or template being turned into objects. First the whole object structure is made (objects, transforms,
/// components, placed templates); field values are only recorded. Then every recorded value is read in order, so a
/// reference may point at an object described later in the file, and overrides (recorded after the template's own
/// values) win. Any problem throws one <see cref="ContentException"/> and the half-made objects are dropped.
/// </summary>
internal sealed class ContentBuild
{
    private static readonly string[] ObjectKeys =
        { "name", "tag", "active", "layer", "position", "rotation", "scale", "persist", "components", "children" };

    private static readonly string[] PlacementKeys =
        { "template", "name", "tag", "active", "layer", "position", "rotation", "scale", "persist", "override", "components", "children" };

    private readonly ContentLibrary library;
    private readonly List<Pending> pending = new();

    public ContentBuild(ContentLibrary library) => this.library = library;

    public List<SceneObject> BuildScene(string file, JsonElement document)
    {
        var scope = new Scope(file, isTemplate: false, suffix: "");
        var top = new At(scope, null, null);
        if (document.ValueKind != JsonValueKind.Object)
            throw top.Fail($"a scene file holds one JSON object with an \"objects\" list, not {JsonValues.Describe(document)}");
        JsonElement? objects = null;
        foreach (var p in document.EnumerateObject())
        {
            if (p.Name != "objects") throw top.Field(p.Name).Fail("unknown key (a scene file has only \"objects\")");
            if (objects is not null) throw top.Field(p.Name).Fail("given twice");
            objects = p.Value;
        }
        if (objects is not { ValueKind: JsonValueKind.Array } list)
            throw top.Field("objects").Fail(objects is null ? "missing: a scene file needs an \"objects\" list" : $"expected a list of objects, got {JsonValues.Describe(objects.Value)}");
        foreach (var e in list.EnumerateArray()) scope.Roots.Add(BuildObject(scope, e, null, null, null));
        ResolvePending();
        return scope.Roots;
    }

    public SceneObject BuildTemplate(string file, string defaultName, JsonElement document)
    {
        var scope = new Scope(file, isTemplate: true, suffix: "");
        var root = BuildObject(scope, document, null, null, defaultName);
        scope.Roots.Add(root);
        ResolvePending();
        return root;
    }

    // ---- structure ----

    private SceneObject BuildObject(Scope scope, JsonElement e, string? parentPath, Transform? parent, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new At(scope, parentPath, null).Fail($"an object description is a JSON object, got {JsonValues.Describe(e)}");
        if (e.TryGetProperty("template", out var template)) return Place(scope, e, template, parentPath, parent);

        var name = ReadName(scope, e, parentPath) ?? defaultName ?? "Object";
        var path = parentPath is null ? name : parentPath + "/" + name;
        var at = new At(scope, path, null);
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);

        JsonElement? components = null, children = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw at.Field(p.Name).Fail("given twice");
            switch (p.Name)
            {
                case "name": break;
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
                case "override": throw at.Field(p.Name).Fail("\"override\" belongs to a template placement (an object with \"template\")");
                default:
                    if (!ApplyObjectProperty(at.Field(p.Name), o, p.Value))
                        throw at.Field(p.Name).Fail($"unknown key; an object has {string.Join(", ", ObjectKeys)}");
                    break;
            }
        }
        if (components is { } cs) AddComponents(at.Field("components"), o, cs);
        if (children is { } ch) AddChildren(at.Field("children"), o, ch);
        return o;
    }

    /// <summary>A copy of a template's tree, built fresh from its description, with the placement's values on top.</summary>
    private SceneObject Place(Scope scope, JsonElement e, JsonElement template, string? parentPath, Transform? parent)
    {
        var givenName = ReadName(scope, e, parentPath);
        if (template.ValueKind != JsonValueKind.String)
        {
            var guess = parentPath is null ? givenName : parentPath + "/" + (givenName ?? "?");
            throw new At(scope, guess, "template").Fail($"expected a template path such as \"props/spinner\", got {JsonValues.Describe(template)}");
        }
        var templatePath = template.GetString()!;
        var shownName = givenName ?? templatePath[(templatePath.LastIndexOf('/') + 1)..];
        var placementPath = parentPath is null ? shownName : parentPath + "/" + shownName;
        var caller = new ContentCaller(scope.File, placementPath, "template", scope.Suffix);

        var key = library.TemplateKey(templatePath, caller);
        var description = library.TemplateDescription(key, caller);
        library.Enter(key, caller);
        SceneObject root;
        try
        {
            var inner = new Scope(ContentLibrary.TemplateFile(key), isTemplate: true, suffix: $" (in the copy placed by {scope.File} at '{placementPath}')");
            root = BuildObject(inner, description, null, null, ContentLibrary.LastName(key));
            inner.Roots.Add(root);
        }
        finally
        {
            library.Leave();
        }

        if (givenName is not null) root.Name = givenName;
        var path = parentPath is null ? root.Name : parentPath + "/" + root.Name;
        var at = new At(scope, path, null);
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);

        JsonElement? overrides = null, components = null, children = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw at.Field(p.Name).Fail("given twice");
            switch (p.Name)
            {
                case "template" or "name": break;
                case "override": overrides = p.Value; break;
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
                default:
                    if (!ApplyObjectProperty(at.Field(p.Name), root, p.Value))
                        throw at.Field(p.Name).Fail($"unknown key; a template placement has {string.Join(", ", PlacementKeys)}");
                    break;
            }
        }
        if (components is { } cs) AddComponents(at.Field("components"), root, cs);
        if (children is { } ch) AddChildren(at.Field("children"), root, ch);
        if (overrides is { } ov) ApplyOverrides(at.Field("override"), root, ov);
        return root;
    }

    private static string? ReadName(Scope scope, JsonElement e, string? parentPath)
    {
        if (!e.TryGetProperty("name", out var n)) return null;
        var at = new At(scope, parentPath, "name");
        if (n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            throw at.Fail($"expected a non-empty name, got {JsonValues.Describe(n)}");
        var name = n.GetString()!;
        if (name.Contains('/')) throw at.Fail($"'{name}': a name cannot contain '/' (paths are made of names)");
        return name;
    }

    private bool ApplyObjectProperty(At at, SceneObject o, JsonElement v)
    {
        switch (at.Label)
        {
            case "tag":
                o.Tag = v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString())
                    ? v.GetString()!
                    : throw at.Fail($"expected a tag name, got {JsonValues.Describe(v)}");
                return true;
            case "active":
                o.SetActive(ReadBool(at, v));
                return true;
            case "persist":
                o.PersistAcrossLoads = ReadBool(at, v);
                return true;
            case "layer":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer is < 0 or > 31)
                    throw at.Fail($"expected a layer number 0..31, got {JsonValues.Describe(v)}");
                o.Layer = layer;
                return true;
            case "position":
                o.Transform.LocalPosition = JsonValues.TryVector3(v, out var position)
                    ? position
                    : throw at.Fail($"expected a position [x, y, z], got {JsonValues.Describe(v)}");
                return true;
            case "rotation":
                o.Transform.LocalRotation = JsonValues.TryVector3(v, out var euler)
                    ? Rotations.Euler(euler)
                    : throw at.Fail($"expected Euler angles in degrees [x, y, z], got {JsonValues.Describe(v)}");
                return true;
            case "scale":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var uniform) && double.IsFinite(uniform))
                    o.Transform.LocalScale = new Vector3((float)uniform);
                else if (JsonValues.TryVector3(v, out var scale))
                    o.Transform.LocalScale = scale;
                else
                    throw at.Fail($"expected a scale (a number or [x, y, z]), got {JsonValues.Describe(v)}");
                return true;
            default:
                return false;
        }
    }

    private void AddChildren(At at, SceneObject o, JsonElement children)
    {
        if (children.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of objects, got {JsonValues.Describe(children)}");
        foreach (var child in children.EnumerateArray()) BuildObject(at.Scope, child, at.Path, o.Transform, null);
    }

    private void AddComponents(At at, SceneObject o, JsonElement components)
    {
        if (components.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of components, got {JsonValues.Describe(components)}");
        foreach (var c in components.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object)
                throw at.Fail($"a component is an object with a \"type\", got {JsonValues.Describe(c)}");
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw at.Field("type").Fail("each component needs a \"type\": its class name");
            var type = FindComponentType(at.Field("type"), typeName.GetString()!);
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (MissingMethodException)
            {
                throw at.Field("type").Fail($"{type.Name} has no constructor without arguments");
            }
            catch (TargetInvocationException e)
            {
                var cause = e.InnerException ?? e;
                throw at.Field("type").Fail($"the constructor of {type.Name} failed: {cause.GetType().Name}: {cause.Message}");
            }
            o.AddComponent(component);
            ApplyComponentValues(at, component, c, isNew: true);
        }
    }

    private Type FindComponentType(At at, string name)
    {
        var type = library.Types.Find(name);
        if (type is not null) return type;
        var all = library.Types.FindAll(name);
        if (all.Count > 1)
        {
            var names = new List<string>();
            foreach (var t in all) names.Add((t.FullName ?? t.Name).Replace('+', '.'));
            throw at.Fail($"'{name}' names more than one component type ({string.Join(", ", names)}); use the full name");
        }
        throw at.Fail($"unknown component type '{name}'");
    }

    /// <summary>Records the fields of one component description (or one override block) to be read later.</summary>
    private void ApplyComponentValues(At at, Component component, JsonElement values, bool isNew)
    {
        var type = component.GetType();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject())
        {
            var fieldAt = at.Field(type.Name + "." + p.Name);
            if (!seen.Add(p.Name)) throw fieldAt.Fail("given twice");
            if (isNew && p.Name == "type") continue;
            var field = AuthoredFields.Find(type, p.Name);
            if (field is null && p.Name == "enabled")
            {
                if (component is not Behaviour b) throw fieldAt.Fail($"{type.Name} is not a behaviour and has no enabled switch");
                b.Enabled = ReadBool(fieldAt, p.Value);
                continue;
            }
            if (field is null) throw fieldAt.Fail($"{type.Name} has no authored field '{p.Name}'{KnownFields(type)}");
            pending.Add(new Pending(fieldAt, component, field, p.Value));
        }
    }

    private static string KnownFields(Type type)
    {
        var fields = AuthoredFields.Of(type);
        var names = new List<string>();
        foreach (var f in fields) names.Add(f.Name);
        if (typeof(Behaviour).IsAssignableFrom(type)) names.Add("enabled");
        if (names.Count == 0) return " (it has no authored fields)";
        return names.Count <= 16 ? $" (it has {string.Join(", ", names)})" : "";
    }

    private void ApplyOverrides(At at, SceneObject root, JsonElement overrides)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
            throw at.Fail($"expected an object of \"ComponentType\" or \"Child/Path:ComponentType\" keys, got {JsonValues.Describe(overrides)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in overrides.EnumerateObject())
        {
            var keyAt = at.Field("override." + p.Name);
            if (!seen.Add(p.Name)) throw keyAt.Fail("given twice");
            var colon = p.Name.LastIndexOf(':');
            var childPath = colon < 0 ? "" : p.Name[..colon];
            var typeName = colon < 0 ? p.Name : p.Name[(colon + 1)..];
            var target = root;
            if (childPath.Length > 0)
            {
                target = Descend(keyAt, root, childPath, childPath, root.Name);
            }
            var targetAt = new At(at.Scope, childPath.Length == 0 ? at.Path : at.Path + "/" + childPath, null);
            var type = FindComponentType(keyAt, typeName);
            var component = target.GetComponent(type)
                ?? throw keyAt.Fail($"the template's object '{(childPath.Length == 0 ? root.Name : childPath)}' has no {type.Name} component");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw keyAt.Fail($"expected an object of field values, got {JsonValues.Describe(p.Value)}");
            ApplyComponentValues(targetAt, component, p.Value, isNew: false);
        }
    }

    // ---- values ----

    private void ResolvePending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            var current = p.Field.GetValue(p.Target);
            var value = ReadValue(p.At, p.Field.FieldType, p.Value, current);
            p.Field.SetValue(p.Target, value);
        }
        pending.Clear();
    }

    /// <summary>Reads a value for a field of <paramref name="type"/>; <paramref name="current"/> is merged into for nested objects.</summary>
    private object? ReadValue(At at, Type type, JsonElement v, object? current)
    {
        if (library.FindReader(type) is { } reader) return ReadWith(at, reader, type, v);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return v.ValueKind == JsonValueKind.Null ? null : ReadValue(at, underlying, v, null);
        if (type == typeof(string))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw at.Fail($"expected text, got {JsonValues.Describe(v)}"),
            };
        }
        if (type == typeof(bool)) return ReadBool(at, v);
        if (type.IsEnum) return ReadEnum(at, type, v);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(at, type, v);
        if (type == typeof(SceneEvent)) return ReadEvent(at, v);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadReference(at, type, v);
        if (type.IsInterface && v.ValueKind == JsonValueKind.String && v.GetString()!.StartsWith('@'))
            return ReadReference(at, type, v);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of {JsonValues.TypeName(element)}, got {JsonValues.Describe(v)}");
            var array = Array.CreateInstance(element, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                array.SetValue(ReadValue(at.Index(i), element, item, null), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of {JsonValues.TypeName(element)}, got {JsonValues.Describe(v)}");
            var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
            var i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(ReadValue(at.Index(i++), element, item, null));
            return list;
        }
        if (IsAuthoredRecord(type)) return ReadRecord(at, type, v, current);
        throw at.Fail($"a field of type {JsonValues.TypeName(type)} cannot be set from content (no reader handles it)");
    }

    private object? ReadWith(At at, IContentValueReader reader, Type type, JsonElement v)
    {
        var context = new ContentReadContext(library, library.Root, at.Scope.File, at.Path, at.Label)
        {
            NestedReader = (value, t) => ReadValue(at, t, value, null),
        };
        object? result;
        try
        {
            result = reader.Read(v, type, context);
        }
        catch (ContentException e) when (at.Scope.Suffix.Length > 0 && e.File == at.Scope.File && !e.Problem.EndsWith(at.Scope.Suffix, StringComparison.Ordinal))
        {
            throw new ContentException(e.File, e.ObjectPath, e.Field, e.Problem + at.Scope.Suffix, e.InnerException);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw at.Fail($"{reader.GetType().Name} could not read {JsonValues.Describe(v)}: {e.GetType().Name}: {e.Message}");
        }
        if (result is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(result))
            throw at.Fail($"{reader.GetType().Name} gave {(result is null ? "null" : result.GetType().Name)} for a {JsonValues.TypeName(type)} field");
        return result;
    }

    private static bool ReadBool(At at, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw at.Fail($"expected true or false, got {JsonValues.Describe(v)}"),
    };

    private static object ReadNumber(At at, Type type, JsonElement v)
    {
        if (type == typeof(char))
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s) return s[0];
            throw at.Fail($"expected a single character, got {JsonValues.Describe(v)}");
        }
        if (v.ValueKind != JsonValueKind.Number) throw at.Fail($"expected a number ({JsonValues.TypeName(type)}), got {JsonValues.Describe(v)}");
        if (type == typeof(float) || type == typeof(double))
        {
            var d = v.GetDouble();
            if (!double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
                throw at.Fail($"{v.GetRawText()} is out of range for {JsonValues.TypeName(type)}");
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (!v.TryGetDecimal(out var m) || m != decimal.Truncate(m))
            throw at.Fail($"expected a whole number ({JsonValues.TypeName(type)}), got {JsonValues.Describe(v)}");
        try
        {
            return Convert.ChangeType(m, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw at.Fail($"{v.GetRawText()} is out of range for {JsonValues.TypeName(type)}");
        }
    }

    private static object ReadEnum(At at, Type type, JsonElement v)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        object? value = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            if (!char.IsDigit(text.TrimStart('-').FirstOrDefault()) && Enum.TryParse(type, text, ignoreCase: false, out var parsed)) value = parsed;
        }
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            value = Enum.ToObject(type, n);
        }
        if (value is not null && (flags || Enum.IsDefined(type, value))) return value;
        throw at.Fail($"expected one of {string.Join(", ", Enum.GetNames(type))} ({type.Name}), got {JsonValues.Describe(v)}");
    }

    // Framework types (object, DateTime, KeyValuePair...) carry [Serializable] too but have no authored fields.
    private static bool IsAuthoredRecord(Type type) =>
        type.Assembly != typeof(object).Assembly && type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract &&
        (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>A nested [Serializable] class or struct, given as an object of its authored fields; merged into the current value.</summary>
    private object? ReadRecord(At at, Type type, JsonElement v, object? current)
    {
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (v.ValueKind != JsonValueKind.Object) throw at.Fail($"expected an object of {type.Name} fields, got {JsonValues.Describe(v)}");
        var target = current ?? Activator.CreateInstance(type, nonPublic: true)!; // a struct arrives boxed: fields are set on the box
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            var fieldAt = at.Member(p.Name);
            if (!seen.Add(p.Name)) throw fieldAt.Fail("given twice");
            var field = AuthoredFields.Find(type, p.Name) ?? throw fieldAt.Fail($"{type.Name} has no authored field '{p.Name}'{KnownFields(type)}");
            field.SetValue(target, ReadValue(fieldAt, field.FieldType, p.Value, field.GetValue(target)));
        }
        return target;
    }

    // ---- references ----

    private object? ReadReference(At at, Type type, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String)
            throw at.Fail($"expected a reference \"@Path/To/Object\" or a template path, got {JsonValues.Describe(v)}");
        var text = v.GetString()!;
        SceneObject o;
        if (text.StartsWith('@'))
        {
            o = Resolve(at, text);
        }
        else
        {
            o = library.LoadTemplate(text, new ContentCaller(at.Scope.File, at.Path, at.Label, at.Scope.Suffix));
        }
        if (type == typeof(SceneObject)) return o;
        if (type == typeof(Transform)) return o.Transform;
        return o.GetComponent(type) ?? throw at.Fail($"'{text}' has no {JsonValues.TypeName(type)} component");
    }

    /// <summary>
    /// The object an "@" path names. In a scene the path starts with a top-level object's name; in a template it
    /// starts below the template's root ("@" alone is the root). Paths resolve in the built objects, so they reach into
    /// placed templates by the placement's name.
    /// </summary>
    private static SceneObject Resolve(At at, string reference)
    {
        var rest = reference[1..];
        if (at.Scope.IsTemplate) return rest.Length == 0 ? at.Scope.Roots[0] : Descend(at, at.Scope.Roots[0], rest, reference, null);
        if (rest.Length == 0) throw at.Fail("'@' alone names no object in a scene; start with a top-level object's name, as in \"@Canvas/Play\"");
        var slash = rest.IndexOf('/');
        var first = slash < 0 ? rest : rest[..slash];
        SceneObject? found = null;
        var count = 0;
        foreach (var root in at.Scope.Roots)
        {
            if (root.Name != first) continue;
            found ??= root;
            count++;
        }
        if (count == 0) throw at.Fail($"'{reference}' does not resolve: the scene has no top-level object '{first}'");
        if (count > 1) throw at.Fail($"'{reference}' is ambiguous: the scene has {count} top-level objects named '{first}'");
        return slash < 0 ? found! : Descend(at, found!, rest[(slash + 1)..], reference, found!.Name);
    }

    /// <summary>Walks child names below <paramref name="from"/>; each step must match exactly one child.</summary>
    private static SceneObject Descend(At at, SceneObject from, string path, string reference, string? fromLabel)
    {
        var current = from;
        var walked = fromLabel;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) throw at.Fail($"'{reference}' has an empty name in it");
            SceneObject? next = null;
            var count = 0;
            foreach (var child in current.Transform.Children)
            {
                if (child.SceneObject.Name != part) continue;
                next ??= child.SceneObject;
                count++;
            }
            var where = walked is null ? "the template's root" : $"'{walked}'";
            if (count == 0) throw at.Fail($"'{reference}' does not resolve: {where} has no child '{part}'");
            if (count > 1) throw at.Fail($"'{reference}' is ambiguous: {where} has {count} children named '{part}'");
            current = next!;
            walked = walked is null ? part : walked + "/" + part;
        }
        return current;
    }

    // ---- events ----

    private SceneEvent ReadEvent(At at, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return new SceneEvent();
            case JsonValueKind.Object:
                return new SceneEvent(new[] { BindCall(at, v) });
            case JsonValueKind.Array:
            {
                var calls = new SceneEventCall[v.GetArrayLength()];
                var i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    calls[i] = BindCall(at.Index(i), item);
                    i++;
                }
                return new SceneEvent(calls);
            }
            default:
                throw at.Fail($"expected a call {{ \"target\": \"@Object\", \"call\": \"Name\", \"args\": [...] }} or a list of them, got {JsonValues.Describe(v)}");
        }
    }

    private SceneEventCall BindCall(At at, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw at.Fail($"expected a call {{ \"target\": \"@Object\", \"call\": \"Name\", \"args\": [...] }}, got {JsonValues.Describe(v)}");
        string? targetText = null, call = null, componentName = null;
        JsonElement? args = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            var keyAt = at.Member(p.Name);
            if (!seen.Add(p.Name)) throw keyAt.Fail("given twice");
            switch (p.Name)
            {
                case "target": targetText = Text(keyAt, p.Value); break;
                case "call": call = Text(keyAt, p.Value); break;
                case "component": componentName = Text(keyAt, p.Value); break;
                case "args":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw keyAt.Fail($"expected a list of arguments, got {JsonValues.Describe(p.Value)}");
                    args = p.Value;
                    break;
                default: throw keyAt.Fail("unknown key; a call has target, call, args and optionally component");
            }
        }
        if (targetText is null) throw at.Member("target").Fail("missing: the object to call, as \"@Path/To/Object\"");
        if (call is null) throw at.Member("call").Fail("missing: the operation or method to call");
        if (!targetText.StartsWith('@')) throw at.Member("target").Fail($"'{targetText}': a call's target is a reference such as \"@Path/To/Object\"");
        var target = Resolve(at.Member("target"), targetText);
        var argList = new List<JsonElement>();
        if (args is { } a) foreach (var item in a.EnumerateArray()) argList.Add(item);

        if (componentName is null)
        {
            if (call == "setActive")
            {
                if (argList.Count != 1) throw at.Member("args").Fail($"setActive takes one argument (true or false), got {argList.Count}");
                return SceneEventCall.SetActive(target, ReadBool(at.Member("args").Index(0), argList[0]));
            }
            if (call == "destroy")
            {
                if (argList.Count != 0) throw at.Member("args").Fail($"destroy takes no arguments, got {argList.Count}");
                return SceneEventCall.Destroy(target);
            }
        }

        Component? owner = null;
        List<MethodInfo>? methods = null;
        if (componentName is not null)
        {
            var type = FindComponentType(at.Member("component"), componentName);
            owner = target.GetComponent(type) ?? throw at.Member("component").Fail($"'{targetText}' has no {type.Name} component");
            methods = Methods(owner.GetType(), call, argList.Count);
        }
        else
        {
            foreach (var c in target.Components)
            {
                var found = Methods(c.GetType(), call, argList.Count);
                if (found.Count == 0) continue;
                if (owner is not null && owner.GetType() != c.GetType())
                    throw at.Member("call").Fail($"both {owner.GetType().Name} and {c.GetType().Name} on '{targetText}' have '{call}'; add \"component\": \"{owner.GetType().Name}\"");
                if (owner is null) { owner = c; methods = found; }
            }
        }
        if (owner is null || methods is null || methods.Count == 0)
        {
            var on = componentName is null ? $"no component on '{targetText}'" : $"{componentName} on '{targetText}'";
            throw at.Member("call").Fail($"{on} has a public method '{call}' taking {argList.Count} argument{(argList.Count == 1 ? "" : "s")}{OtherArities(target, call)}");
        }

        ContentException? firstFailure = null;
        foreach (var method in methods)
        {
            var parameters = method.GetParameters();
            var converted = new object?[parameters.Length];
            try
            {
                for (var i = 0; i < parameters.Length; i++)
                    converted[i] = ReadValue(at.Member("args").Index(i), parameters[i].ParameterType, argList[i], null);
            }
            catch (ContentException e)
            {
                firstFailure ??= e;
                continue;
            }
            return SceneEventCall.Method(owner, method, converted);
        }
        throw firstFailure!;
    }

    private static string Text(At at, JsonElement v) =>
        v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) ? v.GetString()! : throw at.Fail($"expected text, got {JsonValues.Describe(v)}");

    /// <summary>Public instance methods a content file may bind: by name and number of arguments, no generics or ref arguments.</summary>
    private static List<MethodInfo> Methods(Type type, string name, int arity)
    {
        var list = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length != arity) continue;
            var plain = true;
            foreach (var p in ps) plain &= !p.ParameterType.IsByRef && !p.IsOut;
            if (plain) list.Add(m);
        }
        return list;
    }

    private static string OtherArities(SceneObject target, string name)
    {
        var arities = new SortedSet<int>();
        foreach (var c in target.Components)
        {
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition) arities.Add(m.GetParameters().Length);
            }
        }
        return arities.Count == 0 ? "" : $" (there is one taking {string.Join(" or ", arities)})";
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
