/*
 * Turns content JSON into curves, clips and animator controllers. LoadFile and Parse produce a
 * document, whose elements go to ReadCurve, ReadClip or ReadController. A controller is built from
 * the bottom up: parameters first, then the shared clip table, then the layers with their states,
 * blend trees and transitions, and at the end its own validation. The methods share no changing
 * state; a "where" string is passed down and extended at each level, so that an error can name its
 * place. The small readers at the end check an element's JSON kind before taking its value.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Dashway.Engine.Animation;

/// <summary>
/// Reads curves, clips and animator controllers from content JSON. Problems throw <see cref="FormatException"/> with
/// the place in the value ("states[1].transitions[0]: ..."); the content readers turn them into content errors.
/// <para>A curve: <c>[[time, value], [time, value, inTangent, outTangent], ...]</c>, or
/// <c>{ "keys": [...], "tangents": "flat" | "linear" | "smooth" }</c> (keys without tangents are flat by default).</para>
/// <para>A clip: <c>{ "name", "length", "loop", "curves": [{ "path": "Body/Arm", "property": "rotation.x", "keys": ... }],
/// "text": [{ "path", "keys": [[0, "3"], ...] }], "active": [{ "path", "keys": [[0, false], ...] }],
/// "rootVelocity": [x, y, z], "rootVelocityCurves": { "z": curve }, "rootTurnSpeed": degrees per second }</c>.
/// Properties: position.x|y|z, rotation.x|y|z (local Euler degrees), scale.x|y|z, color.r|g|b|a.</para>
/// <para>A controller: <c>{ "name", "parameters": { "Forward": "float", "OnGround": { "type": "bool", "default": true },
/// "Jump": "trigger" }, "clips": { "Run": clip or "animation/run" }, "layers": [{ "name", "default", "states": [...],
/// "anyState": [transitions] }] }</c> (or "states"/"default"/"anyState" at the top for one layer). A state:
/// <c>{ "name", "clip": name or path, "speed", "transitions": [...] }</c> or with
/// <c>"blend": { "x": "Turn", "y": "Forward", "children": [{ "clip": "Run", "at": [0, 1] }] }</c> ("at" is a number for
/// one parameter). A transition: <c>{ "to": "Airborne", "when": ["Jump", "!OnGround", "Forward &gt; 0.1"],
/// "exitTime": 0.9, "duration": 0.1 }</c>.</para>
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Shared by LoadFile and Parse, so a file on disk and a string in memory accept the same
    /// relaxed JSON: comments are skipped and a comma may follow the last item.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Loads a content file relative to the content folder; <paramref name="path"/> may leave out ".json".</summary>
    public static JsonDocument LoadFile(string contentRoot, string path, out string file)
    {
        // "animation/run" becomes "animation/run.json", while "animation/Run.JSON" stays as it is
        // because the ending is compared without case. The completed name is also handed back to
        // the caller and used in the messages below.
        file = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json";
        // A null result means the path can be used and "full" is the path to open. Otherwise
        // "missing" chooses between the not-found message and the problem text itself.
        if (ContentFiles.Problem(contentRoot, file, out var full, out var missing) is { } problem)
            throw new FormatException(missing ? $"'{file}' was not found in the content folder" : problem);
        try
        {
            return ContentFiles.ReadJson(full, Options);
        }
        catch (JsonException e)
        {
            // Syntax errors and read errors are rethrown as FormatException with the file name, so
            // callers handle a bad file in the same way as bad content.
            throw new FormatException($"'{file}' is not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new FormatException($"'{file}' cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// The caller owns the returned document and should dispose it when reading is done. Elements
    /// are views into their document, so finish reading before that; the curves, clips and
    /// controllers built here keep only copied numbers, texts and flags, not elements.
    /// </summary>
    public static JsonDocument Parse(string json) => JsonDocument.Parse(json, Options);

    // ---- curves ----

    public static AnimationCurve ReadCurve(JsonElement e, string where = "curve")
    {
        // Both forms end up in ReadKeys: an object supplies its "keys" and perhaps "tangents", and
        // anything else is taken as the bare key list with flat tangents. A value that is neither
        // an object nor an array is therefore refused in ReadKeys, not here.
        JsonElement keys;
        var tangents = "flat";
        if (e.ValueKind == JsonValueKind.Object)
        {
            Known(e, where, "keys", "tangents");
            if (!e.TryGetProperty("keys", out keys)) throw new FormatException($"{where} needs 'keys'");
            if (e.TryGetProperty("tangents", out var t)) tangents = t.GetString() ?? "";
        }
        else
        {
            keys = e;
        }
        return ReadKeys(keys, tangents, where);
    }

    /// <summary>
    /// Shared by ReadCurve and by the curve entries of a clip, which carry "keys" and "tangents"
    /// next to their path and property. The tangent mode is checked here, so callers pass the text
    /// on unchecked.
    /// </summary>
    private static AnimationCurve ReadKeys(JsonElement keys, string tangents, string where)
    {
        if (keys.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: keys are an array of [time, value] or [time, value, inTangent, outTangent]");
        // AddKey inserts in time order and replaces a key at the same time. The file may therefore
        // list keys in any order, and of two keys at time 1 the later one in the file wins.
        var curve = new AnimationCurve();
        var i = 0;
        var explicitTangents = false;
        foreach (var k in keys.EnumerateArray())
        {
            // The number counts from zero in file order, which can differ from the key's index in
            // the sorted curve.
            var at = $"{where} key {i++}";
            // Allowing only 2 or 4 entries also keeps the copy below inside its four-element
            // buffer.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4))
                throw new FormatException($"{at}: a key is [time, value] or [time, value, inTangent, outTangent]");
            // A fresh array starts at zero, so a two-entry key leaves n[2] and n[3] at 0 and gets
            // flat tangents.
            var n = new float[4];
            var j = 0;
            foreach (var x in k.EnumerateArray()) n[j++] = Float(x, at);
            // One four-entry key is enough to mark the whole curve as having its own tangents,
            // even if its other keys have two entries.
            explicitTangents |= k.GetArrayLength() == 4;
            curve.AddKey(new Keyframe(n[0], n[1], n[2], n[3]));
        }
        if (curve.Length == 0) throw new FormatException($"{where} has no keys");
        // Tangents depend on neighbouring keys, so they are set once the list is complete. For
        // keys (0, 0), (1, 2), (3, 2), "linear" gives the middle key an in-slope of 2 and an
        // out-slope of 0, while "smooth" gives it (2 - 0) / (3 - 0), about 0.67, on both sides and
        // leaves the ends flat.
        switch (tangents)
        {
            case "flat": break;
            case "linear": curve.SetLinearTangents(); break;
            case "smooth": curve.SetSmoothTangents(); break;
            default: throw new FormatException($"{where}: tangents must be flat, linear or smooth, not '{tangents}'");
        }
        // The linear and smooth modes overwrite the tangents of all keys, so slopes written in the
        // file would be lost without notice. An error is raised instead, and the curve built so
        // far is dropped.
        if (explicitTangents && tangents != "flat") throw new FormatException($"{where}: keys with their own tangents cannot also ask for {tangents} tangents");
        return curve;
    }

    // ---- clips ----

    public static AnimationClip ReadClip(JsonElement e, string defaultName, string where = "clip")
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        // A field added to the clip format must be added to this list as well as read below, or
        // files that use it are refused.
        Known(e, where, "name", "length", "loop", "curves", "text", "active", "rootVelocity", "rootVelocityCurves", "rootTurnSpeed");
        // The caller supplies the fallback name; for a clip written inside a controller's "clips"
        // object it is the entry's key.
        var clip = new AnimationClip(e.TryGetProperty("name", out var n) ? String(n, where + ".name") : defaultName);
        if (e.TryGetProperty("loop", out var loop)) clip.Loop = Bool(loop, where + ".loop");
        if (e.TryGetProperty("curves", out var curves))
        {
            var i = 0;
            foreach (var c in Array(curves, where + ".curves"))
            {
                var at = $"{where}.curves[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw new FormatException($"{at} must be an object");
                Known(c, at, "path", "property", "keys", "tangents");
                // A missing path becomes the empty string and is passed on as such; only
                // "property" and "keys" are required.
                var path = c.TryGetProperty("path", out var p) ? String(p, at + ".path") : "";
                if (!c.TryGetProperty("property", out var prop)) throw new FormatException($"{at} needs 'property'");
                var property = Property(String(prop, at + ".property"), at);
                if (!c.TryGetProperty("keys", out var keys)) throw new FormatException($"{at} needs 'keys'");
                var tangents = c.TryGetProperty("tangents", out var t) ? String(t, at + ".tangents") : "flat";
                // The entry itself plays the part of the curve object, so its keys go straight to
                // ReadKeys. ReadCurve would refuse the neighbouring "path" and "property" fields
                // as unknown.
                clip.AddCurve(path, property, ReadKeys(keys, tangents, at));
            }
        }
        if (e.TryGetProperty("text", out var texts))
        {
            var i = 0;
            foreach (var t in Array(texts, where + ".text"))
            {
                var at = $"{where}.text[{i++}]";
                var (path, keys) = Track(t, at);
                // Track has made sure that each key has exactly two entries, so k[0] and k[1]
                // exist; their kinds are checked here. The keys are passed on in file order,
                // without the sorting that curves get.
                clip.AddText(path, keys.Select((k, j) => new DiscreteKey<string>(Float(k[0], $"{at} key {j}"), String(k[1], $"{at} key {j}"))).ToArray());
            }
        }
        if (e.TryGetProperty("active", out var actives))
        {
            var i = 0;
            foreach (var t in Array(actives, where + ".active"))
            {
                var at = $"{where}.active[{i++}]";
                var (path, keys) = Track(t, at);
                clip.AddActive(path, keys.Select((k, j) => new DiscreteKey<bool>(Float(k[0], $"{at} key {j}"), Bool(k[1], $"{at} key {j}"))).ToArray());
            }
        }
        if (e.TryGetProperty("rootVelocity", out var rv)) clip.RootVelocity = Vector(rv, where + ".rootVelocity");
        // Axes are independent: giving only "z" sets RootVelocityZ and leaves the other two
        // properties as the new clip has them. A plain "rootVelocity" may be given as well, since
        // it goes to a property of its own.
        if (e.TryGetProperty("rootVelocityCurves", out var rc))
        {
            if (rc.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}.rootVelocityCurves must be an object of x, y, z curves");
            Known(rc, where + ".rootVelocityCurves", "x", "y", "z");
            if (rc.TryGetProperty("x", out var x)) clip.RootVelocityX = ReadCurve(x, where + ".rootVelocityCurves.x");
            if (rc.TryGetProperty("y", out var y)) clip.RootVelocityY = ReadCurve(y, where + ".rootVelocityCurves.y");
            if (rc.TryGetProperty("z", out var z)) clip.RootVelocityZ = ReadCurve(z, where + ".rootVelocityCurves.z");
        }
        if (e.TryGetProperty("rootTurnSpeed", out var turn)) clip.RootTurnSpeed = Float(turn, where + ".rootTurnSpeed");
        // Applied after the tracks have been added, so a stated length is the last word on
        // clip.Length. Zero is accepted; without the field the clip keeps the length it already
        // has.
        if (e.TryGetProperty("length", out var length))
        {
            var l = Float(length, where + ".length");
            if (l < 0f) throw new FormatException($"{where}.length cannot be negative");
            clip.Length = l;
        }
        return clip;
    }

    /// <summary>
    /// Names are matched exactly, including case. A new animated property needs an arm here and a
    /// mention in the error text.
    /// </summary>
    public static AnimatedProperty Property(string name, string where) => name switch
    {
        "position.x" => AnimatedProperty.PositionX,
        "position.y" => AnimatedProperty.PositionY,
        "position.z" => AnimatedProperty.PositionZ,
        "rotation.x" => AnimatedProperty.RotationX,
        "rotation.y" => AnimatedProperty.RotationY,
        "rotation.z" => AnimatedProperty.RotationZ,
        "scale.x" => AnimatedProperty.ScaleX,
        "scale.y" => AnimatedProperty.ScaleY,
        "scale.z" => AnimatedProperty.ScaleZ,
        "color.r" => AnimatedProperty.ColorR,
        "color.g" => AnimatedProperty.ColorG,
        "color.b" => AnimatedProperty.ColorB,
        "color.a" => AnimatedProperty.ColorA,
        _ => throw new FormatException($"{where}: '{name}' is not an animated property (position.x|y|z, rotation.x|y|z, scale.x|y|z, color.r|g|b|a)"),
    };

    // ---- controllers ----

    /// <summary>Reads a controller; <paramref name="loadClip"/> loads a clip named by content path.</summary>
    public static AnimatorController ReadController(JsonElement e, string defaultName, Func<string, AnimationClip> loadClip, string where = "controller")
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        Known(e, where, "name", "parameters", "clips", "layers", "states", "default", "anyState");
        var controller = new AnimatorController(e.TryGetProperty("name", out var n) ? String(n, where + ".name") : defaultName);

        if (e.TryGetProperty("parameters", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}.parameters must be an object of name: type");
            foreach (var p in ps.EnumerateObject())
            {
                var at = $"{where}.parameters.{p.Name}";
                string type;
                // Stays null when no default is written, which the cases below turn into 0 for a
                // float and false for a bool.
                JsonElement? def = null;
                if (p.Value.ValueKind == JsonValueKind.String) type = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Object)
                {
                    Known(p.Value, at, "type", "default");
                    // A missing "type" becomes the empty string, which matches no case below and
                    // so ends in the parameter type error.
                    type = p.Value.TryGetProperty("type", out var t) ? String(t, at + ".type") : "";
                    if (p.Value.TryGetProperty("default", out var d)) def = d;
                }
                else throw new FormatException($"{at} must be \"float\", \"bool\", \"trigger\" or {{ \"type\", \"default\" }}");
                switch (type)
                {
                    case "float": controller.AddFloat(p.Name, def is { } f ? Float(f, at + ".default") : 0f); break;
                    case "bool": controller.AddBool(p.Name, def is { } b && Bool(b, at + ".default")); break;
                    case "trigger": controller.AddTrigger(p.Name); break;
                    default: throw new FormatException($"{at}: '{type}' is not a parameter type (float, bool, trigger)");
                }
            }
        }

        // Names used by states and blend children are looked up here, with case counting. The
        // table is filled before any layer is read and is shared by all layers of this controller.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (e.TryGetProperty("clips", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}.clips must be an object of name: clip");
            // A text value is handed to loadClip whether or not it contains a slash, and is not
            // looked up among the other entries. A repeated name keeps the last clip.
            foreach (var c in cs.EnumerateObject())
                clips[c.Name] = c.Value.ValueKind == JsonValueKind.String ? loadClip(c.Value.GetString()!) : ReadClip(c.Value, c.Name, $"{where}.clips.{c.Name}");
        }
        AnimationClip Clip(JsonElement value, string at)
        {
            // An object is a clip written in place: it is read anew and not put in the table, so
            // other states cannot refer to it by name.
            if (value.ValueKind == JsonValueKind.Object) return ReadClip(value, "clip", at);
            var name = String(value, at);
            // The table comes before the path rule, so an entry whose name contains a slash hides
            // the file of that path.
            if (clips.TryGetValue(name, out var clip)) return clip;
            // The loaded clip is stored under its path, so two states that name "animation/run"
            // share one clip object and loadClip runs once for them.
            if (name.Contains('/')) return clips[name] = loadClip(name);
            throw new FormatException($"{at}: there is no clip named '{name}' in 'clips' (a clip file is named by its path, such as \"animation/run\")");
        }

        if (e.TryGetProperty("layers", out var layers))
        {
            // States at the top are read only when there are no layers, so having both would leave
            // one set unused; it is refused instead.
            if (e.TryGetProperty("states", out _)) throw new FormatException($"{where} has both 'layers' and 'states'; put the states in the layers");
            var i = 0;
            foreach (var l in Array(layers, where + ".layers"))
            {
                var at = $"{where}.layers[{i}]";
                if (l.ValueKind != JsonValueKind.Object) throw new FormatException($"{at} must be an object");
                Known(l, at, "name", "default", "states", "anyState");
                // The first entry fills the base layer the controller already has, and only later
                // entries add one. "name" is read just for those added layers; the second entry
                // without a name becomes "Layer1".
                var layer = i == 0 ? controller.Base : controller.AddLayer(l.TryGetProperty("name", out var ln) ? String(ln, at + ".name") : $"Layer{i}");
                ReadLayer(l, layer, Clip, at);
                i++;
            }
        }
        else
        {
            // The controller object itself stands in for the single layer, so ReadLayer sees
            // fields such as "parameters" too. That is why unknown fields are checked by the
            // callers and not inside ReadLayer.
            ReadLayer(e, controller.Base, Clip, where);
        }

        // Runs last because parameters, states and transitions must all be in place to be judged
        // together. Its findings are joined into one message, whereas the checks above stop at the
        // first problem.
        var problems = controller.Validate();
        if (problems.Count > 0) throw new FormatException($"{where}: {string.Join("; ", problems)}");
        return controller;
    }

    /// <summary>
    /// Fills a layer that already exists. The caller must have checked that the element is an
    /// object and that its fields are known; "clip" turns a clip reference into a clip using the
    /// controller's table.
    /// </summary>
    private static void ReadLayer(JsonElement e, AnimatorLayer layer, Func<JsonElement, string, AnimationClip> clip, string where)
    {
        if (!e.TryGetProperty("states", out var states)) throw new FormatException($"{where} needs 'states'");
        // Transitions wait here until all states of the layer have been added, so one may lead to
        // a state further down the list. The place text is kept with them, so that late errors
        // still name the right state.
        var pending = new List<(AnimatorState, JsonElement, string)>();
        var i = 0;
        foreach (var s in Array(states, where + ".states"))
        {
            var at = $"{where}.states[{i++}]";
            if (s.ValueKind != JsonValueKind.Object) throw new FormatException($"{at} must be an object");
            Known(s, at, "name", "clip", "blend", "speed", "transitions");
            if (!s.TryGetProperty("name", out var nameValue)) throw new FormatException($"{at} needs 'name'");
            var name = String(nameValue, at + ".name");
            if (layer.FindState(name) is not null) throw new FormatException($"{at}: a second state named '{name}'");
            AnimatorState state;
            // "blend" is looked at first and decides when both fields are present. A state with
            // neither is valid and plays no clip.
            if (s.TryGetProperty("blend", out var blend)) state = layer.AddState(name, ReadTree(blend, clip, at + ".blend"));
            else if (s.TryGetProperty("clip", out var c)) state = layer.AddState(name, clip(c, at + ".clip"));
            else state = layer.AddEmptyState(name);
            if (s.TryGetProperty("speed", out var speed)) state.Speed = Float(speed, at + ".speed");
            if (s.TryGetProperty("transitions", out var ts)) pending.Add((state, ts, at));
        }
        foreach (var (state, ts, at) in pending)
        {
            var j = 0;
            foreach (var t in Array(ts, at + ".transitions")) ReadTransition(t, state.AddTransition, $"{at}.transitions[{j++}]");
        }
        if (e.TryGetProperty("anyState", out var any))
        {
            var j = 0;
            foreach (var t in Array(any, where + ".anyState")) ReadTransition(t, layer.AddAnyStateTransition, $"{where}.anyState[{j++}]");
        }
        // When the field is absent, the layer's own choice of default state is left untouched.
        if (e.TryGetProperty("default", out var d)) layer.DefaultState = String(d, where + ".default");
    }

    /// <summary>
    /// The presence of "y" alone decides the kind of tree, and with it the form of "at" that every
    /// child must use.
    /// </summary>
    private static BlendTree ReadTree(JsonElement e, Func<JsonElement, string, AnimationClip> clip, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        Known(e, where, "x", "y", "children");
        if (!e.TryGetProperty("x", out var x)) throw new FormatException($"{where} needs 'x', the parameter it blends by");
        var twoD = e.TryGetProperty("y", out var y);
        var tree = new BlendTree(twoD ? BlendTreeKind.Freeform2D : BlendTreeKind.Simple1D, String(x, where + ".x"), twoD ? String(y, where + ".y") : null);
        if (!e.TryGetProperty("children", out var children)) throw new FormatException($"{where} needs 'children'");
        var i = 0;
        foreach (var c in Array(children, where + ".children"))
        {
            var at = $"{where}.children[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw new FormatException($"{at} must be an object");
            Known(c, at, "clip", "at");
            if (!c.TryGetProperty("clip", out var cc) || !c.TryGetProperty("at", out var pos)) throw new FormatException($"{at} needs 'clip' and 'at'");
            // In a one-parameter tree "at": 0.5 becomes (0.5, 0). With two parameters it must be a
            // pair such as [0, 1], and a single number is refused.
            var place = twoD ? Vector2(pos, at + ".at") : new Vector2(Float(pos, at + ".at"), 0f);
            tree.Add(clip(cc, at + ".clip"), place);
        }
        return tree;
    }

    /// <summary>
    /// "add" creates the transition from its target name and attaches it to its owner, a state or
    /// the layer's any-state list, so both kinds are read by the same code.
    /// </summary>
    private static void ReadTransition(JsonElement e, Func<string, AnimatorTransition> add, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        Known(e, where, "to", "when", "exitTime", "duration");
        if (!e.TryGetProperty("to", out var to)) throw new FormatException($"{where} needs 'to'");
        var t = add(String(to, where + ".to"));
        // All three remaining fields are optional, and an absent one leaves the new transition's
        // own setting alone. Conditions are added in file order.
        if (e.TryGetProperty("when", out var when))
        {
            var i = 0;
            foreach (var c in Array(when, where + ".when"))
            {
                var (parameter, mode, threshold) = Condition(String(c, $"{where}.when[{i}]"), $"{where}.when[{i}]");
                t.When(parameter, mode, threshold);
                i++;
            }
        }
        if (e.TryGetProperty("exitTime", out var exit)) t.AfterExitTime(Float(exit, where + ".exitTime"));
        if (e.TryGetProperty("duration", out var duration)) t.Over(Float(duration, where + ".duration"));
    }

    /// <summary>"Jump" or "OnGround" (true / set), "!Crouch" (false), "Forward &gt; 0.1", "Forward &lt; 0.5".</summary>
    public static (string, ConditionMode, float) Condition(string text, string where)
    {
        text = text.Trim();
        // Comparisons are tried before the "!" and bare-name forms. "Forward > 0.1" splits at
        // index 8 into "Forward" and 0.1.
        foreach (var (op, mode) in new[] { (">", ConditionMode.Greater), ("<", ConditionMode.Less) })
        {
            var at = text.IndexOf(op, StringComparison.Ordinal);
            if (at < 0) continue;
            var name = text[..at].Trim();
            // The invariant culture makes "0.1" read the same on every machine. "Forward >= 1" is
            // refused, because "= 1" is left to parse as the number.
            if (name.Length == 0 || !float.TryParse(text[(at + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
                throw new FormatException($"{where}: '{text}' should read like \"Forward > 0.1\"");
            return (name, mode, threshold);
        }
        // "!Crouch" gives the name "Crouch" with IfNot. The threshold of 0 here and below only
        // fills the tuple, since these forms compare with no number.
        if (text.StartsWith('!')) return (text[1..].Trim(), ConditionMode.IfNot, 0f);
        if (text.Length == 0) throw new FormatException($"{where}: an empty condition");
        return (text, ConditionMode.If, 0f);
    }

    // ---- small readers ----

    private static (string, List<JsonElement[]>) Track(JsonElement t, string at)
    {
        // Reads the shape that "text" and "active" tracks have in common. The values stay as raw
        // elements because only the caller knows whether to expect texts or flags.
        if (t.ValueKind != JsonValueKind.Object) throw new FormatException($"{at} must be an object");
        Known(t, at, "path", "keys");
        var path = t.TryGetProperty("path", out var p) ? String(p, at + ".path") : "";
        if (!t.TryGetProperty("keys", out var keys)) throw new FormatException($"{at} needs 'keys'");
        var list = new List<JsonElement[]>();
        foreach (var k in Array(keys, at + ".keys"))
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new FormatException($"{at}: a key is [time, value]");
            list.Add(k.EnumerateArray().ToArray());
        }
        return (path, list);
    }

    /// <summary>
    /// Within this class the name Array means this method, so the framework type has to be written
    /// System.Array, as in Known.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"{where} must be an array");

    /// <summary>
    /// Only JSON numbers pass; a number in quotes such as "0.5" is an error.
    /// </summary>
    private static float Float(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new FormatException($"{where}: expected a number");

    private static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"{where}: expected true or false"),
    };

    /// <summary>
    /// JSON null is not of the String kind and is refused, so the result is never null.
    /// </summary>
    private static string String(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"{where}: expected a text");

    private static Vector3 Vector(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new FormatException($"{where}: expected [x, y, z]");
        return new Vector3(Float(e[0], where), Float(e[1], where), Float(e[2], where));
    }

    private static Vector2 Vector2(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException($"{where}: expected [x, y]");
        return new Vector2(Float(e[0], where), Float(e[1], where));
    }

    /// <summary>
    /// Catches misspelt fields, which would otherwise be ignored because optional fields are looked
    /// up by name. Names must match exactly, including case. The element must already be known to
    /// be an object, since listing the properties of any other kind throws a different exception.
    /// </summary>
    private static void Known(JsonElement e, string where, params string[] names)
    {
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(names, p.Name) < 0) throw new FormatException($"{where} has an unknown field '{p.Name}' (known: {string.Join(", ", names)})");
    }
}
