/*
 * Turns the JSON of an event field into a SceneEvent whose calls are bound while the content is
 * read. ReadEvent takes null, one call or a list, and gives each call to BindCall, which resolves
 * the target object and then picks a built-in operation or finds a public method by reflection,
 * converting the arguments with ReadValue. Targets and methods are looked up on built objects, so
 * an event has to be read after the object tree and its components exist. Problems are thrown
 * through At, which carries the place to name in the message.
 */
using System.Reflection;
using System.Text.Json;

namespace Dashway.Engine.Content;

internal sealed partial class ContentBuild
{
    /// <summary>
    /// Null gives an event made without calls rather than a null event. A list keeps the order of
    /// the file, and the index of each entry becomes part of the place reported when that entry
    /// fails.
    /// </summary>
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

    /// <summary>
    /// Works in three stages: collect the keys, resolve the target, then choose an operation or
    /// method. Keys may stand in any order because nothing is looked up until the loop has ended.
    /// </summary>
    private SceneEventCall BindCall(At at, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw at.Fail($"expected a call {{ \"target\": \"@Object\", \"call\": \"Name\", \"args\": [...] }}, got {JsonValues.Describe(v)}");
        string? targetText = null, call = null, componentName = null;
        JsonElement? args = null;
        // EnumerateObject yields a repeated key each time it occurs, so without this set the last
        // of two "call" keys would quietly win.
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

        // The names setActive and destroy act on the object itself and are tried only when no
        // component is named. With "component" given, the same names are looked up as ordinary
        // methods of that component.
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
                // Two components of the same type do not clash: the first in component order
                // becomes the owner. Matches on different types are refused, since choosing by
                // order would make the binding depend on how the object was put together.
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

        // Overloads with the same name and count of parameters are tried in the order reflection
        // gives them, and the first whose arguments all convert is bound. With the built-in number
        // reading, "args": [1.5] fails for an int parameter and then succeeds for a float one.
        ContentException? firstFailure = null;
        foreach (var method in methods)
        {
            var parameters = method.GetParameters();
            var converted = new object?[parameters.Length];
            try
            {
                // Methods kept only candidates with exactly argList.Count parameters, so
                // argList[i] is in range here.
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
        // Set by now: the list of methods is not empty, and each pass that did not return went
        // through the catch.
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
            // Methods declared by object itself, such as GetType, are left out, while an override
            // declared in a component still counts.
            if (m.Name != name || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length != arity) continue;
            var plain = true;
            foreach (var p in ps) plain &= !p.ParameterType.IsByRef && !p.IsOut;
            if (plain) list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Text to append to the "no such method" message, empty when the name is not found at all.
    /// Methods with 0 and 2 parameters give " (there is one taking 0 or 2)". It looks at all
    /// components of the target, even when the call named one.
    /// </summary>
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
}
