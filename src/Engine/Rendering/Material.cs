namespace Dashway.Engine.Rendering;

/// <summary>
/// How a mesh looks: a shader, a colour, a main texture, named float, colour and texture inputs (uniforms of the same
/// name in the shader), keywords (compile-time switches of the shader) and a render queue. Queues from
/// <see cref="TransparentQueue"/> up are drawn after the opaque ones, back to front, blended.
/// </summary>
public sealed class Material
{
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, int> BatchKeys = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private Shader? shader;
    private Color color = Color.White;
    private Texture? mainTexture;
    private int renderQueue = -1;
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly List<string> keywords = new();
    private int stateVersion;
    private int batchKeyVersion = -1;
    private int batchKey;

    public Material(Shader? shader = null, string name = "Material")
    {
        this.shader = shader;
        Name = name;
    }

    /// <summary>A copy with its own inputs (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        color = source.color;
        mainTexture = source.mainTexture;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        keywords.AddRange(source.keywords);
        // The same keywords draw with the same lists: a copy made mid-race (a tile that fades on its own) makes none.
        if (source.drawKeywords is not null && source.drawKeywordsVersion == source.keywordsVersion)
        {
            drawKeywords = source.drawKeywords;
            drawKeywordsVersion = keywordsVersion;
        }
        if (source.plusKeywords is not null && source.plusKeywordsVersion == source.keywordsVersion)
        {
            plusKeywords = source.plusKeywords;
            plusKeywordsVersion = keywordsVersion;
            plusTextured = source.plusTextured;
        }
    }

    public string Name { get; set; }

    /// <summary>The shader; null draws with the standard lit shader.</summary>
    public Shader? Shader
    {
        get => shader;
        set { if (shader != value) { shader = value; stateVersion++; } }
    }

    /// <summary>The shader that will draw: <see cref="Shader"/> or the lit one.</summary>
    public Shader EffectiveShader => shader ?? Shader.Lit;

    /// <summary>The main colour. Changing only this keeps the material batched with its look-alikes.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    public Texture? MainTexture
    {
        get => mainTexture;
        set { if (mainTexture != value) { mainTexture = value; stateVersion++; } }
    }

    /// <summary>The render queue; unless set, the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : EffectiveShader.RenderQueue;
        set { if (renderQueue != value) { renderQueue = value; stateVersion++; } }
    }

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    // ---- named inputs ----

    public void SetFloat(string name, float value)
    {
        if (floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        floats[name] = value;
        stateVersion++;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        if (colors.TryGetValue(name, out var old) && old == value) return;
        colors[name] = value;
        stateVersion++;
    }

    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.Clear;
    public bool HasColor(string name) => colors.ContainsKey(name);

    /// <summary>A texture input; null is allowed (the shader then samples plain white).</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (textures.TryGetValue(name, out var old) && old == value) return;
        textures[name] = value;
        stateVersion++;
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;
    public bool HasTexture(string name) => textures.ContainsKey(name);

    internal Dictionary<string, float> Floats => floats;
    internal Dictionary<string, Color> Colors => colors;
    internal Dictionary<string, Texture?> Textures => textures;

    // ---- keywords ----

    public void EnableKeyword(string keyword)
    {
        if (keywords.Contains(keyword)) return;
        // Kept sorted so that the same set always names the same compiled variant.
        var i = 0;
        while (i < keywords.Count && string.CompareOrdinal(keywords[i], keyword) < 0) i++;
        keywords.Insert(i, keyword);
        stateVersion++;
        keywordsVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (!keywords.Remove(keyword)) return;
        stateVersion++;
        keywordsVersion++;
    }

    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyList<string> Keywords => keywords;

    /// <summary>Told to a shader (as a keyword) when the material has no main texture: it need not sample one.</summary>
    public const string UntexturedKeyword = "UNTEXTURED";

    private static readonly string[] UntexturedOnly = [UntexturedKeyword];
    private string[]? drawKeywords;
    private int keywordsVersion;
    private int drawKeywordsVersion = -1;

    /// <summary>
    /// The keywords to draw with: the material's own, and <see cref="UntexturedKeyword"/> while it has no main texture
    /// (it would sample the plain white one, which changes nothing; a software rasterizer is spared that on every
    /// pixel). Made again only when the keywords change, never while a material fades or takes a new colour.
    /// </summary>
    internal IReadOnlyList<string> DrawKeywords
    {
        get
        {
            if (mainTexture is not null) return keywords;
            if (keywords.Count == 0) return UntexturedOnly;
            if (drawKeywordsVersion == keywordsVersion && drawKeywords is not null) return drawKeywords;
            var list = new List<string>(keywords.Count + 1);
            list.AddRange(keywords);
            if (!list.Contains(UntexturedKeyword))
            {
                var i = 0;
                while (i < list.Count && string.CompareOrdinal(list[i], UntexturedKeyword) < 0) i++;
                list.Insert(i, UntexturedKeyword);
            }
            drawKeywords = list.ToArray();
            drawKeywordsVersion = keywordsVersion;
            return drawKeywords;
        }
    }

    /// <summary>Told to the standard look when every face of the mesh drawn is flat (see <see cref="Mesh.FlatFaces"/>).</summary>
    public const string FlatKeyword = "FLAT";

    /// <summary>Told to the standard look when nothing drawn reaches as far as the fog starts.</summary>
    public const string NoFogKeyword = "NOFOG";

    // The draw keywords with FLAT, NOFOG or both, in that order of index (1, 2, 3), made once per change of keywords.
    // Copies share the table while their keywords are the same; a change gives a material a table of its own.
    private string[]?[]? plusKeywords;
    private int plusKeywordsVersion = -1;
    private bool plusTextured;

    /// <summary>
    /// <see cref="DrawKeywords"/> with <see cref="FlatKeyword"/> and <see cref="NoFogKeyword"/> added as asked, kept in
    /// order so the same set always names the same variant; made once per change of the material's keywords.
    /// </summary>
    internal IReadOnlyList<string> DrawKeywordsWith(bool flat, bool noFog)
    {
        var index = (flat ? 1 : 0) | (noFog ? 2 : 0);
        var basic = DrawKeywords;
        if (index == 0) return basic;
        var textured = mainTexture is not null;
        if (plusKeywords is null || plusKeywordsVersion != keywordsVersion || plusTextured != textured)
        {
            plusKeywords = new string[]?[4];
            plusKeywordsVersion = keywordsVersion;
            plusTextured = textured;
        }
        if (plusKeywords[index] is { } made) return made;
        var list = new List<string>(basic.Count + 2);
        list.AddRange(basic);
        if (flat) InsertSorted(list, FlatKeyword);
        if (noFog) InsertSorted(list, NoFogKeyword);
        return plusKeywords[index] = list.ToArray();
    }

    private static void InsertSorted(List<string> list, string keyword)
    {
        if (list.Contains(keyword)) return;
        var i = 0;
        while (i < list.Count && string.CompareOrdinal(list[i], keyword) < 0) i++;
        list.Insert(i, keyword);
    }

    /// <summary>Bumped by every change except the main colour.</summary>
    public int StateVersion => stateVersion;

    /// <summary>
    /// Equal for materials that can be drawn in one instanced call (same shader, keywords, textures and inputs; the main
    /// colour travels per instance). Recomputed only after a change other than the main colour.
    /// </summary>
    internal int BatchKey
    {
        get
        {
            if (batchKeyVersion == stateVersion) return batchKey;
            var signature = Signature();
            lock (Gate)
            {
                if (!BatchKeys.TryGetValue(signature, out batchKey))
                {
                    batchKey = BatchKeys.Count + 1;
                    BatchKeys[signature] = batchKey;
                }
            }
            batchKeyVersion = stateVersion;
            return batchKey;
        }
    }

    private string Signature()
    {
        var s = new System.Text.StringBuilder();
        s.Append(EffectiveShader.Id).Append('|').Append(RenderQueue).Append('|').Append(mainTexture?.Id ?? 0);
        foreach (var k in keywords) s.Append("|k").Append(k);
        foreach (var kv in Sorted(floats)) s.Append("|f").Append(kv.Key).Append('=').Append(kv.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var kv in Sorted(colors)) s.Append("|c").Append(kv.Key).Append('=').Append(kv.Value.ToString());
        foreach (var kv in Sorted(textures)) s.Append("|t").Append(kv.Key).Append('=').Append(kv.Value?.Id ?? 0);
        return s.ToString();
    }

    private static List<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d)
    {
        var list = new List<KeyValuePair<string, T>>(d);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public override string ToString() => $"Material '{Name}' ({EffectiveShader.Name})";
}
