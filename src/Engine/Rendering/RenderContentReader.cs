/*
 * Turns JSON values from content files into the engine's drawing objects and colours. Read picks a
 * private reader by the requested type; those readers share small helpers that check numbers,
 * lists and paths, and bad input ends in an exception made by the context's Fail. Textures, fonts,
 * sprites named by path and materials named by file go through one static cache behind one lock,
 * so all reader instances share them, while render textures and inline materials are made anew on
 * each read. Building a material calls the shader, texture and colour readers again for its nested
 * values.
 */
using System.Text.Json;
using Dashway.Engine.UI;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Reads the drawing side's values in content files:
/// <list type="bullet">
/// <item>Mesh: "box" (a shared primitive by name) or {"type": "box", "size": [1, 2, 3]}, {"type": "sphere", "radius": r},
/// {"type": "cylinder"|"capsule"|"cone", "radius": r, "height": h}, {"type": "plane", "width": w, "depth": d}.</item>
/// <item>Shader: its name under content/shaders ("Lit", "Hidden/Masker").</item>
/// <item>Texture: a path under content ("masks/wipe.png"). Sprite: the same, or {"texture": path, "rect": [x, y, w, h]}.</item>
/// <item>RenderTexture: {"width": w, "height": h, "depth": 24}. Font: a path under content, or {"file": path, "atlasSize": 64}.</item>
/// <item>Material: a path of a material file ("materials/red" for content/materials/red.json, shared by everything that
/// names it), or the object itself: {"shader", "color", "mainTexture", "renderQueue", "floats", "colors", "textures",
/// "keywords"}.</item>
/// </list>
/// Files named by several fields are read once and shared.
/// </summary>
public sealed class RenderContentReader : IContentValueReader
{
    /// <summary>
    /// Keyed by full path for textures and materials, and by a prefixed string for sprites
    /// ("sprite:") and fonts ("font:"). Hits are cast to the type the caller expects, so a new kind
    /// of cached object needs keys that cannot meet another kind's. Keys compare by exact case, and
    /// entries are not removed here.
    /// </summary>
    private static readonly Dictionary<string, object> Shared = new(StringComparer.Ordinal);
    /// <summary>
    /// Held around each access to Shared, lookups included, since a plain Dictionary cannot be read
    /// while another thread writes to it.
    /// </summary>
    private static readonly object Gate = new();

    public bool CanRead(Type type) =>
        type == typeof(Mesh) || type == typeof(Material) || type == typeof(Shader) || type == typeof(Texture) ||
        type == typeof(Sprite) || type == typeof(RenderTexture) || type == typeof(Font);

    /// <summary>
    /// JSON null gives null for each supported type. Material has no test of its own and takes
    /// whatever is left, so a type added to CanRead also needs a branch here, or its values would
    /// be read as materials.
    /// </summary>
    public object? Read(JsonElement value, Type type, ContentReadContext context)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (type == typeof(Mesh)) return ReadMesh(value, context);
        if (type == typeof(Shader)) return ReadShader(value, context);
        if (type == typeof(Texture)) return ReadTexture(value, context);
        if (type == typeof(Sprite)) return ReadSprite(value, context);
        if (type == typeof(RenderTexture)) return ReadRenderTexture(value, context);
        if (type == typeof(Font)) return ReadFont(value, context);
        return ReadMaterial(value, context);
    }

    /// <summary>
    /// A string is looked up among the shared primitives, while an object has its sizes passed to a
    /// mesh factory. Only the chosen shape's sizes are read, so a "radius" given to a box is
    /// ignored.
    /// </summary>
    private static Mesh ReadMesh(JsonElement v, ContentReadContext ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Meshes.SharedByName(v.GetString()!) ?? throw ctx.Fail($"there is no mesh named '{v.GetString()}' (box, sphere, cylinder, capsule, cone, plane, quad)");
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw ctx.Fail("a mesh is a primitive's name or an object with a \"type\"");
        // The fallback stands in only for an absent property. One that is present must be a number
        // above 0, so "radius": 0 fails instead of becoming 0.5.
        float F(string name, float fallback) => v.TryGetProperty(name, out var p) ? Size(Number(p, ctx, name), ctx, name) : fallback;
        System.Numerics.Vector3 BoxSize()
        {
            if (!v.TryGetProperty("size", out var s)) return System.Numerics.Vector3.One;
            var size = Vector(s, ctx);
            // Called only for the exception, with the result dropped: [1, 0, 3] passes X and then
            // fails on Y.
            Size(size.X, ctx, "size");
            Size(size.Y, ctx, "size");
            Size(size.Z, ctx, "size");
            return size;
        }
        // Lower-casing lets "Box" and "box" name the same type.
        return t.GetString()!.ToLowerInvariant() switch
        {
            "box" or "cube" => Meshes.Box(BoxSize()),
            "sphere" => Meshes.Sphere(F("radius", 0.5f)),
            "cylinder" => Meshes.Cylinder(F("radius", 0.5f), F("height", 2f)),
            "capsule" => Meshes.Capsule(F("radius", 0.5f), F("height", 2f)),
            "cone" => Meshes.Cone(F("radius", 0.5f), F("height", 1f)),
            "plane" => Meshes.Plane(F("width", 10f), F("depth", 10f)),
            "quad" => Meshes.Quad(F("width", 1f), F("height", 1f)),
            var other => throw ctx.Fail($"there is no mesh type '{other}'"),
        };
    }

    /// <summary>
    /// NaN fails the first comparison. The finite check is for infinity, which GetSingle returns
    /// for a JSON number too large for a float, such as 1e99.
    /// </summary>
    private static float Size(float x, ContentReadContext ctx, string name) =>
        x > 0f && float.IsFinite(x) ? x : throw ctx.Fail($"a mesh's {name} must be a number above 0 (got {ContentBounds.Show(x)})");

    private static Shader ReadShader(JsonElement v, ContentReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String) throw ctx.Fail("a shader is given by its name");
        var name = v.GetString()!;
        // A missing .frag file is let through on purpose: Shader.Find then gets the name, and its
        // null result produces the "no shader" message. Other problems with the name stop here,
        // before the lookup.
        if (ContentFiles.Problem(Path.Combine(ctx.ContentRoot, "shaders"), name + ".frag", out _, out var missing, "the shaders folder") is { } problem && !missing)
            throw ctx.Fail($"the shader {problem}");
        return Shader.Find(name) ?? throw ctx.Fail($"there is no shader '{name}' in content/shaders");
    }

    private static Texture ReadTexture(JsonElement v, ContentReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String) throw ctx.Fail("a texture is given by its path under content");
        var full = FileUnder(ctx, v.GetString()!);
        return Cached(full, () => Texture.FromFile(full));
    }

    private static Sprite ReadSprite(JsonElement v, ContentReadContext ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var texture = ReadTexture(v, ctx);
            // Keyed by the texture's own path, so sprites that name the same texture by string are
            // one object. The prefix keeps this entry apart from the texture itself.
            return Cached("sprite:" + texture.Path, () => new Sprite(texture));
        }
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("texture", out var t))
            throw ctx.Fail("a sprite is a texture path or {\"texture\": path, \"rect\": [x, y, w, h]}");
        // The object form makes a new Sprite on each read, even without a "rect", but its texture
        // still comes from the cache.
        var tex = ReadTexture(t, ctx);
        Rect? rect = null;
        if (v.TryGetProperty("rect", out var r))
        {
            var n = Numbers(r, ctx, 4);
            rect = new Rect(n[0], n[1], n[2], n[3]);
        }
        return new Sprite(tex, rect);
    }

    private static RenderTexture ReadRenderTexture(JsonElement v, ContentReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Object) throw ctx.Fail("a render texture is {\"width\": w, \"height\": h}");
        // The cast drops the fraction before the range check: 256.9 becomes 256, and 0.9 becomes
        // 0, which is refused below.
        int I(string name, int fallback) => v.TryGetProperty(name, out var p) ? (int)Number(p, ctx, name) : fallback;
        var w = I("width", 256);
        var h = I("height", 256);
        if (w < 1 || h < 1 || w > 8192 || h > 8192) throw ctx.Fail($"a render texture of {w}x{h} is out of range (1 to 8192)");
        return new RenderTexture(w, h, I("depth", 24));
    }

    private static Font ReadFont(JsonElement v, ContentReadContext ctx)
    {
        var path = v.ValueKind == JsonValueKind.String ? v.GetString()!
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()!
            : throw ctx.Fail("a font is a path under content, or {\"file\": path, \"atlasSize\": n}");
        var size = v.ValueKind == JsonValueKind.Object && v.TryGetProperty("atlasSize", out var s) ? (int)Number(s, ctx, "atlasSize") : 64;
        var full = FileUnder(ctx, path);
        // The size is part of the key because it shapes the font built: one file at 32 and at 64
        // gives two entries.
        return Cached($"font:{full}:{size}", () => new Font(full, size));
    }

    private static Material ReadMaterial(JsonElement v, ContentReadContext ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var relative = v.GetString()!;
            if (!relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) relative += ".json";
            var full = FileUnder(ctx, relative);
            // Only the lookup is locked here. The file is read and the material built outside the
            // lock, so two threads may both get past this point for the same path.
            lock (Gate)
                if (Shared.TryGetValue(full, out var known)) return (Material)known;
            JsonDocument doc;
            try
            {
                doc = ContentFiles.ReadJson(full, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw ctx.Fail($"the material file {relative} is not valid JSON: {e.Message}");
            }
            catch (IOException e)
            {
                throw ctx.Fail($"the material file {relative} cannot be read: {e.Message}");
            }
            // The document must stay open until Build returns, because its elements read from the
            // document's memory.
            using (doc)
            {
                var m = Build(doc.RootElement, ctx, Path.GetFileNameWithoutExtension(full));
                // If another thread stored this path meanwhile, its material is returned and the
                // one just built is dropped, so callers all hold the same instance. A Build that
                // throws stores nothing, and the next read tries again.
                lock (Gate) return (Material)(Shared.TryGetValue(full, out var raced) ? raced : Shared[full] = m);
            }
        }
        if (v.ValueKind != JsonValueKind.Object) throw ctx.Fail("a material is a material file's path or an object");
        return Build(v, ctx, "Material");
    }

    private static Material Build(JsonElement v, ContentReadContext ctx, string defaultName)
    {
        var m = new Material(null, v.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName);
        // Fields are applied in the order they are written, so when one is repeated the later
        // value is set last.
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already used for the constructor above; without this case the name would reach
                // the default branch and be refused.
                case "name": break;
                // Calls ReadShader directly, without Read's null handling, so "shader": null is an
                // error while "mainTexture": null clears the texture.
                case "shader": m.Shader = ReadShader(p.Value, ctx); break;
                case "color": m.Color = ColorContentReader.Parse(p.Value, ctx); break;
                case "mainTexture": m.MainTexture = p.Value.ValueKind == JsonValueKind.Null ? null : ReadTexture(p.Value, ctx); break;
                case "renderQueue": m.RenderQueue = (int)Number(p.Value, ctx, "renderQueue"); break;
                case "floats":
                    foreach (var f in Entries(p.Value, ctx, "floats")) m.SetFloat(f.Name, Number(f.Value, ctx, f.Name));
                    break;
                case "colors":
                    foreach (var c in Entries(p.Value, ctx, "colors")) m.SetColor(c.Name, ColorContentReader.Parse(c.Value, ctx));
                    break;
                case "textures":
                    foreach (var t in Entries(p.Value, ctx, "textures"))
                        m.SetTexture(t.Name, t.Value.ValueKind == JsonValueKind.Null ? null : ReadTexture(t.Value, ctx));
                    break;
                case "keywords":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw ctx.Fail("a material's \"keywords\" is a list of names");
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.String) throw ctx.Fail("a material's \"keywords\" is a list of names");
                        m.EnableKeyword(k.GetString()!);
                    }
                    break;
                default:
                    // Unknown fields are refused, so a misspelt "colour" is reported instead of
                    // silently having no effect.
                    throw ctx.Fail($"a material has no field '{p.Name}' (shader, color, mainTexture, renderQueue, floats, colors, textures, keywords)");
            }
        }
        return m;
    }

    /// <summary>
    /// Checks the kind first because EnumerateObject throws its own exception on anything else,
    /// which would lack the context's message.
    /// </summary>
    private static JsonElement.ObjectEnumerator Entries(JsonElement v, ContentReadContext ctx, string what) =>
        v.ValueKind == JsonValueKind.Object ? v.EnumerateObject() : throw ctx.Fail($"a material's \"{what}\" is an object of named values");

    private static string FileUnder(ContentReadContext ctx, string relative)
    {
        // A null problem means the path was accepted, and only then is full used. Unlike in
        // ReadShader, a missing file counts as a failure here.
        if (ContentFiles.Problem(ctx.ContentRoot, relative, out var full, out _) is { } problem) throw ctx.Fail(problem);
        return full;
    }

    /// <summary>
    /// Runs make while holding the lock, so two threads asking for one key cannot both load it,
    /// though loads of different keys also wait for each other. If make throws, nothing is stored
    /// and a later call tries again.
    /// </summary>
    private static T Cached<T>(string key, Func<T> make) where T : class
    {
        lock (Gate)
        {
            if (Shared.TryGetValue(key, out var known)) return (T)known;
            var made = make();
            Shared[key] = made;
            return made;
        }
    }

    internal static float Number(JsonElement v, ContentReadContext ctx, string what) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw ctx.Fail($"'{what}' must be a number");

    private static float[] Numbers(JsonElement v, ContentReadContext ctx, int count)
    {
        // The exact length check is what keeps the index below within the array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw ctx.Fail($"expected a list of {count} numbers");
        var a = new float[count];
        var i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = Number(e, ctx, "a list entry");
        return a;
    }

    private static System.Numerics.Vector3 Vector(JsonElement v, ContentReadContext ctx)
    {
        var n = Numbers(v, ctx, 3);
        return new System.Numerics.Vector3(n[0], n[1], n[2]);
    }
}

/// <summary>Reads a colour: "#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] with channels 0..1.</summary>
public sealed class ColorContentReader : IContentValueReader
{
    public bool CanRead(Type type) => type == typeof(Color);

    public object? Read(JsonElement value, Type type, ContentReadContext context) => Parse(value, context);

    public static Color Parse(JsonElement v, ContentReadContext ctx)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw ctx.Fail($"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // The length limit keeps the writes below inside the four slots.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            Span<float> ch = stackalloc float[4];
            // Alpha starts opaque and is overwritten only by a fourth entry: [1, 0, 0] gives (1,
            // 0, 0, 1).
            ch[3] = 1f;
            var i = 0;
            foreach (var e in v.EnumerateArray()) ch[i++] = RenderContentReader.Number(e, ctx, "a colour channel");
            return new Color(ch[0], ch[1], ch[2], ch[3]);
        }
        throw ctx.Fail("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or a list of 3 or 4 numbers from 0 to 1");
    }
}
