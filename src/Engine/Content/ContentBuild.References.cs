/*
 * Turns the text of a reference into a built object, its transform or one of its components. Text
 * starting with '@' is looked up in the objects already built: Resolve picks the starting root
 * from the scope and Descend walks the remaining names. Other text is a template path, loaded
 * through the library. A template's root joins its scope's Roots only after its whole tree is
 * built, so references must be read after building, not during it.
 */
using System.Text.Json;

namespace Dashway.Engine.Content;

internal sealed partial class ContentBuild
{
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
        // The root's own name is not part of a template path, so a placement that renames the root
        // leaves the template's inner references working.
        if (at.Scope.IsTemplate) return rest.Length == 0 ? at.Scope.Roots[0] : Descend(at, at.Scope.Roots[0], rest, reference, null);
        if (rest.Length == 0) throw at.Fail("'@' alone names no object in a scene; start with a top-level object's name, as in \"@Canvas/Play\"");
        var slash = rest.IndexOf('/');
        var first = slash < 0 ? rest : rest[..slash];
        SceneObject? found = null;
        var count = 0;
        // The loop runs on past the first match, because a second root of the same name has to be
        // reported as ambiguous instead of the first one winning.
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
        // Split keeps empty entries, so "A//B" and a trailing slash as in "A/" reach the check
        // below and are refused.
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
            // Nothing has been walked yet only on the first step below a template's root, which is
            // described in words because its name is not written in the path.
            var where = walked is null ? "the template's root" : $"'{walked}'";
            if (count == 0) throw at.Fail($"'{reference}' does not resolve: {where} has no child '{part}'");
            if (count > 1) throw at.Fail($"'{reference}' is ambiguous: {where} has {count} children named '{part}'");
            current = next!;
            walked = walked is null ? part : walked + "/" + part;
        }
        return current;
    }
}
