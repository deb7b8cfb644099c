/*
 * Builds the object tree from its JSON description. BuildObject makes one object, applies its
 * properties, adds its components and recurses through AddChildren; a description with "template"
 * goes to Place, which builds the template's tree in a scope of its own and lays the placement's
 * values on top. Component fields are not read here: ApplyComponentValues checks their names and
 * queues them in pending, because a value may refer to an object that is not built yet. The queue
 * is read in order by ResolvePending, so for the same field a value queued later wins.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Dashway.Engine.Content;

internal sealed partial class ContentBuild
{
    /// <summary>
    /// The parent path is the text used in messages and the parent is the actual transform. Both
    /// are null for a root. Inside a template, paths start again at the template's own root.
    /// </summary>
    private SceneObject BuildObject(Scope scope, JsonElement e, string? parentPath, Transform? parent, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new At(scope, parentPath, null).Fail($"an object description is a JSON object, got {JsonValues.Describe(e)}");
        // Decided before anything is created or counted, since Place gets its object from a nested
        // BuildObject call, which does the counting and the first registration.
        if (e.TryGetProperty("template", out var template)) return Place(scope, e, template, parentPath, parent);

        // The written name comes first, then the default passed in (a template file's last name),
        // then "Object". Children get no default, so unnamed siblings are all called "Object" and
        // a path through them is ambiguous.
        var name = ReadName(scope, e, parentPath) ?? defaultName ?? "Object";
        var path = parentPath is null ? name : parentPath + "/" + name;
        var at = new At(scope, path, null);
        if (!library.CountObject())
            throw at.Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"this load builds more than {ContentLibrary.MaxObjectsPerLoad:N0} objects (templates placed in it included)"));
        var o = new SceneObject(name);
        // Lets CheckBuilt name the place in the file when a problem shows up only in the finished
        // tree.
        described[o] = at;
        // The local pose is kept, as the positions, rotations and scales in the file are relative
        // to the parent.
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);

        // Set aside until the loop ends, so the order of keys in the file does not matter: the
        // object's own properties come first, then components, then children.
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
                // When the guard fails, the key falls through to the default case and is refused
                // as unknown, so a nested object cannot carry a schema key.
                case SchemaKey when IsFileRoot(scope, parentPath, parent): CheckSchemaKey(at.Field(p.Name), p.Value); break;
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
        // Null when the placement gives no name. The root then keeps the name the template's tree
        // was built with.
        var givenName = ReadName(scope, e, parentPath);
        if (template.ValueKind != JsonValueKind.String)
        {
            var guess = parentPath is null ? givenName : parentPath + "/" + (givenName ?? "?");
            throw new At(scope, guess, "template").Fail($"expected a template path such as \"props/spinner\", got {JsonValues.Describe(template)}");
        }
        var templatePath = template.GetString()!;
        // With no slash LastIndexOf gives -1, so the slice starts at 0 and takes the whole text;
        // "props/spinner" gives "spinner". This name serves messages only, until the root exists
        // and its real name is known.
        var shownName = givenName ?? templatePath[(templatePath.LastIndexOf('/') + 1)..];
        var placementPath = parentPath is null ? shownName : parentPath + "/" + shownName;
        var caller = new ContentCaller(scope.File, placementPath, "template", scope.Suffix);

        var key = library.TemplateKey(templatePath, caller);
        var description = library.TemplateDescription(key, caller);
        // Paired with Leave in the finally block, so the library's record of entered templates is
        // unwound even when building the template throws.
        library.Enter(key, caller);
        SceneObject root;
        try
        {
            // The suffix tells the reader which placement a problem inside the template belongs
            // to, as the same template file may be placed many times.
            var inner = new Scope(ContentLibrary.TemplateFile(key), isTemplate: true, suffix: $" (in the copy placed by {scope.File} at '{placementPath}')");
            // Built without a parent, so the template's root counts as a file root and its paths
            // start from there. It is attached to the placement's parent further down.
            root = BuildObject(inner, description, null, null, ContentLibrary.LastName(key));
            // References inside the template resolve from this entry. They are read from the
            // pending queue, after it has been added.
            inner.Roots.Add(root);
        }
        finally
        {
            library.Leave();
        }

        if (givenName is not null) root.Name = givenName;
        var path = parentPath is null ? root.Name : parentPath + "/" + root.Name;
        var at = new At(scope, path, null);
        // Replaces the entry made while the template was built: a bad place or scale of the root
        // is now blamed on the placement. Objects below the root keep their entries in the
        // template file.
        described[root] = at;
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);

        JsonElement? overrides = null, components = null, children = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw at.Field(p.Name).Fail("given twice");
            switch (p.Name)
            {
                case "template" or "name": break;
                case SchemaKey when IsFileRoot(scope, parentPath, parent): CheckSchemaKey(at.Field(p.Name), p.Value); break;
                case "override": overrides = p.Value; break;
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
                default:
                    // Runs on the finished root, so a position, scale, tag or layer given by the
                    // placement replaces the template's own value, and one left out keeps it.
                    if (!ApplyObjectProperty(at.Field(p.Name), root, p.Value))
                        throw at.Field(p.Name).Fail($"unknown key; a template placement has {string.Join(", ", PlacementKeys)}");
                    break;
            }
        }
        if (components is { } cs) AddComponents(at.Field("components"), root, cs);
        if (children is { } ch) AddChildren(at.Field("children"), root, ch);
        // Last, so that override keys can reach components and children the placement itself adds,
        // and so that their values stand behind the template's in the pending queue and win.
        if (overrides is { } ov) ApplyOverrides(at.Field("override"), root, ov);
        return root;
    }

    /// <summary>A template file's root object, the one place besides a scene file's top that may name its schema.</summary>
    private static bool IsFileRoot(Scope scope, string? parentPath, Transform? parent) => scope.IsTemplate && parentPath is null && parent is null;

    /// <summary>
    /// Returns null when there is no "name" key, leaving the fallback to the caller. Problems are
    /// reported at the parent's path, as the object has no usable name yet.
    /// </summary>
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

    /// <summary>
    /// The key is taken from the label of the given place. False means the key is not an object
    /// property, and both callers turn that into their own "unknown key" message.
    /// </summary>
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
                // The kind is tested first because TryGetInt32 throws on an element that is not a
                // number.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer is < 0 or > 31)
                    throw at.Fail($"expected a layer number 0..31, got {JsonValues.Describe(v)}");
                o.Layer = layer;
                return true;
            case "position":
                o.Transform.LocalPosition = JsonValues.TryVector3(v, out var position, out var badPosition)
                    ? position
                    : throw at.Fail(Expected("a position [x, y, z]", v, badPosition));
                return true;
            case "rotation":
                o.Transform.LocalRotation = JsonValues.TryVector3(v, out var euler, out var badRotation)
                    ? Rotations.Euler(euler)
                    : throw at.Fail(Expected("Euler angles in degrees [x, y, z]", v, badRotation));
                return true;
            case "scale":
                Vector3 scale;
                if (v.ValueKind == JsonValueKind.Number)
                {
                    // Checked before the cast, so that a number unfit for a float is refused with
                    // its reason. A single number such as 2 then becomes [2, 2, 2].
                    if (JsonValues.FloatProblem(v) is { } why) throw at.Fail($"expected a scale (a number or [x, y, z]); {why.Shown} {why.Why}");
                    scale = new Vector3((float)v.GetDouble());
                }
                else if (!JsonValues.TryVector3(v, out scale, out var badScale))
                    throw at.Fail(Expected("a scale (a number or [x, y, z])", v, badScale));
                // A scale of 0 leaves nothing to stand on or hit, and a negative one turns shapes inside out.
                for (var i = 0; i < 3; i++)
                {
                    if (scale[i] > 0f) continue;
                    // A single number applies to all axes, so naming one would mislead; for a list
                    // such as [1, 0, 1] the message says "its y (0)".
                    var axis = v.ValueKind == JsonValueKind.Number ? "" : $"its {"xyz"[i]} ";
                    throw at.Fail($"a scale must be above 0 on every axis; {axis}({ContentBounds.Show(scale[i])}) is not");
                }
                o.Transform.LocalScale = scale;
                return true;
            default:
                return false;
        }
    }

    private static string Expected(string what, JsonElement v, string? problem) =>
        problem is null ? $"expected {what}, got {JsonValues.Describe(v)}" : $"expected {what}; {problem}";

    private void AddChildren(At at, SceneObject o, JsonElement children)
    {
        if (children.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of objects, got {JsonValues.Describe(children)}");
        // The new object attaches itself to the parent given here, so the return value is not
        // needed.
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
                // Allows a non-public constructor without arguments. A constructor that throws
                // arrives wrapped in TargetInvocationException, so the message below is taken from
                // the inner exception.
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

    /// <summary>
    /// Find gives null both for an unknown name and for one shared by several types; FindAll tells
    /// the two apart so the author learns whether to correct the name or to write it in full.
    /// </summary>
    private Type FindComponentType(At at, string name)
    {
        var type = library.Types.Find(name);
        if (type is not null) return type;
        var all = library.Types.FindAll(name);
        if (all.Count > 1)
        {
            var names = new List<string>();
            // Reflection writes a nested type as Outer+Inner; the message shows Outer.Inner.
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
            // In a new component "type" has already been used to choose the class. In an override
            // it has no such role and is looked up as a field name like the others.
            if (isNew && p.Name == "type") continue;
            var field = AuthoredFields.Find(type, p.Name);
            // An authored field that is itself called "enabled" takes precedence over the switch
            // of a Behaviour. The switch is set at once, as a plain true or false needs no built
            // objects.
            if (field is null && p.Name == "enabled")
            {
                if (component is not Behaviour b) throw fieldAt.Fail($"{type.Name} is not a behaviour and has no enabled switch");
                b.Enabled = ReadBool(fieldAt, p.Value);
                continue;
            }
            if (field is null) throw fieldAt.Fail($"{type.Name} has no authored field '{p.Name}'{KnownFields(type)}");
            // Only the name is checked so far. The JSON is read later against the field's type,
            // and the place is kept with it so a bad value is still reported where it was written.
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
        // Past 16 names the list is dropped, to keep the message short.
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
            // The key "Child/Path:ComponentType" splits into the path "Child/Path" and the type
            // "ComponentType". Without a colon the whole key is the type and the target is the
            // root.
            var colon = p.Name.LastIndexOf(':');
            var childPath = colon < 0 ? "" : p.Name[..colon];
            var typeName = colon < 0 ? p.Name : p.Name[(colon + 1)..];
            var target = root;
            if (childPath.Length > 0)
            {
                target = Descend(keyAt, root, childPath, childPath, root.Name);
            }
            // Bad field values are reported against the file that holds the placement, with the
            // child's path added, because that is where the override is written.
            var targetAt = new At(at.Scope, childPath.Length == 0 ? at.Path : at.Path + "/" + childPath, null);
            var type = FindComponentType(keyAt, typeName);
            var component = target.GetComponent(type)
                ?? throw keyAt.Fail($"the template's object '{(childPath.Length == 0 ? root.Name : childPath)}' has no {type.Name} component");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw keyAt.Fail($"expected an object of field values, got {JsonValues.Describe(p.Value)}");
            ApplyComponentValues(targetAt, component, p.Value, isNew: false);
        }
    }
}
