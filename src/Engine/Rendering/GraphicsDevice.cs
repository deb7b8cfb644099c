/*
 * Turns meshes, textures, render targets and shaders into raylib and GL objects, and draws, copies
 * and reads pixels with them. Meshes, textures and targets carry their GPU object in their own gpu
 * field, while lists here remember them so that closing can unload the objects and clear those
 * fields. To draw, a caller gets a GpuMesh from Upload, asks InstanceScratch for room, fills it
 * with WriteInstance and calls DrawInstanced, which reads that same shared array. Blit copies a
 * render target to another target or to the screen, through a compiled shader variant if its
 * material has a usable one. Pixels read back end up in a PixelImage, which needs no device
 * afterwards.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>
/// The GPU side of the window: meshes, textures, render targets and compiled shaders, made on first use and all
/// released by <see cref="Close"/> before the window closes. It exists only on the thread that opened the window;
/// everywhere else (headless, other threads) <see cref="Current"/> is null and nothing is drawn.
/// </summary>
internal sealed unsafe partial class GraphicsDevice
{
    [ThreadStatic] private static GraphicsDevice? current;

    public const int InstanceFloats = 20;          // model matrix (16) + colour (4)
    public const int InstanceStride = InstanceFloats * sizeof(float);
    private const int VertexFloats = 8;            // position, normal, uv
    private const int GlFloat = 0x1406;
    public const int LocationInstance = 8;         // mat4 at 8..11, colour at 12 (see content/shaders/Lit.vert)
    public const int LocationInstanceColor = 12;

    private readonly List<Mesh> meshes = new();
    private readonly List<Texture> textures = new();
    private readonly List<RenderTexture> targets = new();
    /// <summary>
    /// Keyed by shader id, then searched by keyword list. Variants that failed to compile stay here
    /// too, so they are neither compiled nor logged again.
    /// </summary>
    private readonly Dictionary<int, List<ShaderVariant>> variants = new();
    private readonly List<IGpuResource> others = new();
    /// <summary>
    /// Starts with room for 64 instances and is replaced by a larger array in InstanceScratch when
    /// a draw needs more.
    /// </summary>
    private float[] instanceScratch = new float[InstanceFloats * 64];

    private GraphicsDevice() { }

    public static GraphicsDevice? Current => current;

    /// <summary>Draw calls issued since the counter was last reset (mesh draws, blits, batch flushes we cause).</summary>
    public int DrawCalls;

    /// <summary>Makes the device of the window just opened on this thread.</summary>
    public static GraphicsDevice Open()
    {
        // A second call on the same thread returns the device already made, with its caches
        // intact.
        current ??= new GraphicsDevice();
        return current;
    }

    /// <summary>Releases every GPU resource; call before the window closes.</summary>
    public static void Close()
    {
        var d = current;
        if (d is null) return;
        // Cleared before the release, so code that asks for Current meanwhile finds no device.
        current = null;
        d.ReleaseAll();
    }

    /// <summary>
    /// Hands the resource over to the device, which calls its Unload once, when it closes.
    /// </summary>
    public void Track(IGpuResource resource) => others.Add(resource);

    private void ReleaseAll()
    {
        // Clearing gpu matters as much as unloading: a mesh that kept a stale GpuMesh would be
        // taken as uploaded by a device opened later.
        foreach (var m in meshes) if (m.gpu is GpuMesh g) { g.Unload(); m.gpu = null; }
        meshes.Clear();
        foreach (var t in textures) if (t.gpu is GpuTexture g) { RL.Raylib.UnloadTexture(g.Texture); t.gpu = null; }
        textures.Clear();
        foreach (var t in targets) if (t.gpu is GpuTarget g) { RL.Raylib.UnloadRenderTexture(g.Target); t.gpu = null; }
        targets.Clear();
        // A variant that did not compile may hold raylib's default shader, which does not belong
        // to this device.
        foreach (var list in variants.Values)
            foreach (var v in list) if (v.Ok) RL.Raylib.UnloadShader(v.Program);
        variants.Clear();
        foreach (var o in others) o.Unload();
        others.Clear();
    }

    // ---- meshes ----

    public GpuMesh Upload(Mesh mesh)
    {
        // The version decides whether the GPU copy is current. With version 3 uploaded and the
        // mesh now at 4, the old buffers are unloaded and new ones built; the mesh is not added to
        // the list again, because its first upload did that.
        if (mesh.gpu is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.gpu is GpuMesh old) old.Unload();
        else meshes.Add(mesh);
        g = new GpuMesh(mesh.Version, mesh.Indices.Length);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uv = mesh.TexCoords;
        // Interleaves 8 floats per vertex: vertex 2 starts at float 16, with its position at
        // 16..18, normal at 19..21 and uv at 22..23. Normals and uvs are read by position index,
        // so both arrays must be at least as long as the positions.
        var data = new float[p.Length * VertexFloats];
        for (var i = 0; i < p.Length; i++)
        {
            var o = i * VertexFloats;
            data[o] = p[i].X; data[o + 1] = p[i].Y; data[o + 2] = p[i].Z;
            data[o + 3] = n[i].X; data[o + 4] = n[i].Y; data[o + 5] = n[i].Z;
            data[o + 6] = uv[i].X; data[o + 7] = uv[i].Y;
        }
        g.Vao = RL.Rlgl.LoadVertexArray();
        RL.Rlgl.EnableVertexArray(g.Vao);
        // Loading leaves this buffer bound, and the attribute calls below refer to the bound
        // buffer, so they must come before the instance buffer is loaded.
        fixed (float* d = data) g.Vbo = RL.Rlgl.LoadVertexBuffer(d, data.Length * sizeof(float), false);
        const int stride = VertexFloats * sizeof(float);
        // Locations follow raylib's order (0 position, 1 uv, 2 normal), not the order in memory,
        // so uv is at byte 24 and normal at byte 12 of the 32-byte stride.
        RL.Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        RL.Rlgl.EnableVertexAttribute(0);
        RL.Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 6 * sizeof(float));
        RL.Rlgl.EnableVertexAttribute(1);
        RL.Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 3 * sizeof(float));
        RL.Rlgl.EnableVertexAttribute(2);
        var idx = mesh.Indices;
        // The vertex array records the element buffer bound while it is enabled, so this load must
        // happen before it is disabled. An empty index array pins to a null pointer; the minimum
        // of one index then reserves 2 bytes without copying anything.
        fixed (ushort* ip = idx) g.Ebo = RL.Rlgl.LoadVertexBufferElement(ip, Math.Max(1, idx.Length) * sizeof(ushort), false);
        g.InstanceCapacity = 0;
        EnsureInstanceCapacity(g, 16);
        RL.Rlgl.DisableVertexArray();
        mesh.gpu = g;
        return g;
    }

    /// <summary>
    /// Makes room for at least count instances by doubling from 16 or the present capacity: 40
    /// instances on a capacity of 16 give 64, or 5120 bytes. The old contents are dropped, so
    /// instance data must be uploaded after this call.
    /// </summary>
    private static void EnsureInstanceCapacity(GpuMesh g, int count)
    {
        if (count <= g.InstanceCapacity) return;
        var capacity = Math.Max(16, g.InstanceCapacity);
        while (capacity < count) capacity *= 2;
        if (g.InstanceVbo != 0) RL.Rlgl.UnloadVertexBuffer(g.InstanceVbo);
        // The attributes still refer to the buffer just unloaded, so they have to be set again in
        // this mesh's vertex array whenever the buffer is replaced.
        RL.Rlgl.EnableVertexArray(g.Vao);
        g.InstanceVbo = RL.Rlgl.LoadVertexBuffer(null, capacity * InstanceStride, true);
        // A mat4 attribute takes four locations of four floats: c = 2 is location 10 at byte 32.
        // Divisor 1 advances the attribute once per instance instead of once per vertex.
        for (uint c = 0; c < 4; c++)
        {
            RL.Rlgl.SetVertexAttribute(LocationInstance + c, 4, GlFloat, false, InstanceStride, (int)(c * 4 * sizeof(float)));
            RL.Rlgl.EnableVertexAttribute(LocationInstance + c);
            RL.Rlgl.SetVertexAttributeDivisor(LocationInstance + c, 1);
        }
        RL.Rlgl.SetVertexAttribute(LocationInstanceColor, 4, GlFloat, false, InstanceStride, 16 * sizeof(float));
        RL.Rlgl.EnableVertexAttribute(LocationInstanceColor);
        RL.Rlgl.SetVertexAttributeDivisor(LocationInstanceColor, 1);
        RL.Rlgl.DisableVertexArray();
        g.InstanceCapacity = capacity;
    }

    /// <summary>Room for <paramref name="count"/> instances in the scratch array (model matrix then colour each).</summary>
    public float[] InstanceScratch(int count)
    {
        // Growing does not copy what was written, and an array returned earlier is then no longer
        // the one drawn from, so ask for the full count before writing. 100 instances need 2000
        // floats, which takes the first array from 1280 to 2560.
        if (instanceScratch.Length < count * InstanceFloats)
        {
            var size = instanceScratch.Length;
            while (size < count * InstanceFloats) size *= 2;
            instanceScratch = new float[size];
        }
        return instanceScratch;
    }

    /// <summary>Draws the mesh once per instance written to the scratch array. The shader must be enabled already.</summary>
    public void DrawInstanced(GpuMesh g, int count)
    {
        if (count <= 0 || g.IndexCount == 0) return;
        // Comes before the upload because it may replace the instance buffer and so change its id.
        EnsureInstanceCapacity(g, count);
        // Reads count * 80 bytes from the start of the current scratch array, so InstanceScratch
        // must have been asked for at least this many instances.
        fixed (float* d = instanceScratch) RL.Rlgl.UpdateVertexBuffer(g.InstanceVbo, d, count * InstanceStride, 0);
        RL.Rlgl.EnableVertexArray(g.Vao);
        RL.Rlgl.DrawVertexArrayElementsInstanced(0, g.IndexCount, null, count);
        RL.Rlgl.DisableVertexArray();
        DrawCalls++;
        // Counts triangles over all instances: 36 indices drawn 10 times count as 120. This may
        // hand the work over to the rasterizer at once.
        Drew(g.IndexCount / 3 * count);
    }

    /// <summary>
    /// Instance 3 fills floats 60..75 with its matrix and 76..79 with its colour. This layout must
    /// match the offsets and stride set in EnsureInstanceCapacity.
    /// </summary>
    public static void WriteInstance(float[] into, int index, in Matrix4x4 model, Color color)
    {
        var o = index * InstanceFloats;
        // A row-vector matrix laid out row by row is the column-major GLSL matrix of the same transform.
        MemoryMarshal.Write(MemoryMarshal.AsBytes(into.AsSpan(o, 16)), in model);
        into[o + 16] = color.R;
        into[o + 17] = color.G;
        into[o + 18] = color.B;
        into[o + 19] = color.A;
    }

    // ---- textures ----

    private RL.Texture2D? white;

    /// <summary>The GPU texture of <paramref name="t"/>; null (draw white) when it cannot be loaded.</summary>
    public RL.Texture2D? TextureOf(Texture? t)
    {
        // Render textures are matched before the cached case, because their gpu field holds a
        // GpuTarget and TargetOf makes it when needed. A failed load is cached as well, so a
        // missing image is tried and logged once rather than at each draw.
        switch (t)
        {
            case null: return null;
            case RenderTexture rt: return TargetOf(rt).Texture;
            case { gpu: GpuTexture g }: return g.Failed ? null : g.Texture;
        }
        var loaded = LoadTexture(t);
        textures.Add(t);
        t.gpu = loaded;
        return loaded.Failed ? null : loaded.Texture;
    }

    public uint WhiteTextureId => RL.Rlgl.GetTextureIdDefault();

    public RL.Texture2D WhiteTexture
    {
        get
        {
            // Only describes raylib's own 1x1 default texture, so it is not in the list of
            // textures to unload.
            white ??= new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            return white.Value;
        }
    }

    private static GpuTexture LoadTexture(Texture t)
    {
        RL.Texture2D tex;
        // Pixels in memory win over a path when a texture has both.
        if (t.Pixels is { } px)
        {
            fixed (byte* p = px)
            {
                // The image merely points at the pinned array. The upload finishes inside the
                // fixed block, and the image must not be unloaded, since its memory belongs to the
                // garbage collector.
                var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.Raylib.LoadTextureFromImage(img);
            }
        }
        else if (t.Path is { } path && ContentFiles.KindProblem(path) is { } problem)
        {
            // Checked first: the image library would wait for ever on a named pipe.
            Log.Warning($"Texture '{t.Name}' could not be loaded ({path} {problem}); it draws as white.");
            return new GpuTexture(default, failed: true);
        }
        else if (t.Path is { } file)
        {
            tex = RL.Raylib.LoadTexture(file);
        }
        else
        {
            Log.Warning($"Texture '{t.Name}' could not be loaded ({t.Path ?? "no pixels"}); it draws as white.");
            return new GpuTexture(default, failed: true);
        }
        if (tex.Id == 0)
        {
            Log.Warning($"Texture '{t.Name}' could not be loaded ({t.Path}); it draws as white.");
            return new GpuTexture(default, failed: true);
        }
        // Must come before the filter is set: it updates the mip count in tex, and raylib falls
        // back to bilinear when trilinear is asked of a texture without mipmaps.
        if (t.Filter == TextureFilter.Trilinear) RL.Raylib.GenTextureMipmaps(ref tex);
        RL.Raylib.SetTextureFilter(tex, t.Filter switch
        {
            TextureFilter.Point => RL.TextureFilter.Point,
            TextureFilter.Trilinear => RL.TextureFilter.Trilinear,
            _ => RL.TextureFilter.Bilinear,
        });
        RL.Raylib.SetTextureWrap(tex, t.Wrap == TextureWrap.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        return new GpuTexture(tex, failed: false);
    }

    /// <summary>
    /// The size is read when the target is first made; later calls return the cached target until
    /// Release drops it.
    /// </summary>
    public RL.RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (rt.gpu is GpuTarget g) return g.Target;
        var target = RL.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        rt.gpu = new GpuTarget(target);
        targets.Add(rt);
        return target;
    }

    public void Release(RenderTexture rt)
    {
        if (rt.gpu is not GpuTarget g) return;
        // Draws still queued may sample this target, so they are sent before it is unloaded.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.UnloadRenderTexture(g.Target);
        rt.gpu = null;
        targets.Remove(rt);
    }

    // ---- shaders ----

    /// <summary>The compiled variant of a shader for a set of keywords (compiled on first ask; failures logged once).</summary>
    /// <remarks><paramref name="fallback"/> says, for the one message of a shader that does not compile, what its user draws instead.</remarks>
    public ShaderVariant Variant(Shader shader, IReadOnlyList<string> keywords, string? fallback = null)
    {
        if (!variants.TryGetValue(shader.Id, out var list))
        {
            list = new List<ShaderVariant>();
            variants[shader.Id] = list;
        }
        // The fallback text matters only when nothing matches here, since a cached variant is
        // returned without a message.
        for (var i = 0; i < list.Count; i++)
            if (SameKeywords(list[i].Keywords, keywords)) return list[i];
        var v = Compile(shader, keywords, fallback);
        list.Add(v);
        return v;
    }

    /// <summary>
    /// Compares by position, so the same two keywords in the other order make a second variant;
    /// callers should keep a stable order.
    /// </summary>
    private static bool SameKeywords(string[] a, IReadOnlyList<string> b)
    {
        if (a.Length != b.Count) return false;
        for (var i = 0; i < a.Length; i++) if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>
    /// Really compiles the variant without keywords if it is not cached yet, and logs the error if
    /// that fails.
    /// </summary>
    public bool Compiles(Shader shader) => Variant(shader, Array.Empty<string>()).Ok;

    private static ShaderVariant Compile(Shader shader, IReadOnlyList<string> keywords, string? fallback)
    {
        // A null vertex source makes raylib use its default vertex shader.
        var vs = shader.VertexSource is { } v ? Shader.WithDefines(v, keywords) : null;
        var fs = Shader.WithDefines(shader.FragmentSource, keywords);
        var program = RL.Raylib.LoadShaderFromMemory(vs, fs);
        // On failure raylib can return its default shader instead of id 0, so both ids count as
        // not compiled.
        var ok = program.Id != 0 && program.Id != RL.Rlgl.GetShaderIdDefault();
        // Copied because the array is the cache key: a caller that reuses its list must not change
        // it.
        var kw = new string[keywords.Count];
        for (var i = 0; i < kw.Length; i++) kw[i] = keywords[i];
        if (!ok)
        {
            var what = kw.Length == 0 ? "" : $" with {string.Join(", ", kw)}";
            Log.Error($"Shader '{shader.Name}'{what} does not compile on this device ({shader.Origin ?? "source text"}); {fallback ?? "what needs it goes without it"}.");
        }
        return new ShaderVariant(shader, kw, program, ok);
    }

    // ---- image blits ----

    /// <summary>Where a blit with no destination goes: the screen rectangle of the camera being finished (top-left origin).</summary>
    internal Rect? HookScreenRect;
    /// <summary>
    /// Takes the place of a missing destination in Blit, and wins over HookScreenRect when both are
    /// set.
    /// </summary>
    internal RenderTexture? HookTarget;

    public void Blit(RenderTexture source, RenderTexture? destination, Material? material)
    {
        var src = TargetOf(source).Texture;
        // The negative height flips the source, because GL stores a render target's rows bottom
        // first.
        var srcRect = new RL.Rectangle(0, 0, source.Width, -source.Height);
        var into = destination ?? HookTarget;
        // Sends the draws queued so far while their own target and blending still apply.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rectangle dest;
        if (into is not null)
        {
            RL.Raylib.BeginTextureMode(TargetOf(into));
            dest = new RL.Rectangle(0, 0, into.Width, into.Height);
        }
        else
        {
            var r = HookScreenRect ?? new Rect(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
            dest = new RL.Rectangle(r.X, r.Y, r.Width, r.Height);
        }
        // A copy, not a blend: the image's own alpha must not let the old contents through.
        RL.Rlgl.DisableColorBlend();
        ShaderVariant? variant = null;
        if (material is not null)
        {
            variant = Variant(material.EffectiveShader, material.Keywords, "the image is copied without it");
            // A shader that failed or is meant for meshes is dropped, and the image is copied
            // plainly, still tinted with the material's colour.
            if (!variant.Ok || variant.Shader.DrawsMeshes) variant = null;
        }
        if (variant is not null)
        {
            RL.Raylib.BeginShaderMode(variant.Program);
            variant.ApplyImageInputs(this, material!);
        }
        RL.Raylib.DrawTexturePro(src, srcRect, dest, Vector2.Zero, 0f, ToRl(material?.Color ?? Color.White));
        if (variant is not null) RL.Raylib.EndShaderMode();
        // The quad is only queued until this flush, so it must come before blending is switched on
        // again and the target is left.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
        if (into is not null) RL.Raylib.EndTextureMode();
        DrawCalls++;
    }

    // ---- reading pixels back ----

    /// <summary>The screen as drawn so far this frame (top row first).</summary>
    public PixelImage ReadScreen()
    {
        // Queued draws would otherwise be missing from the picture.
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromScreen();
        try { return PixelImage.From(img); }
        finally { RL.Raylib.UnloadImage(img); }
    }

    public PixelImage ReadTexture(RenderTexture rt)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var img = RL.Raylib.LoadImageFromTexture(TargetOf(rt).Texture);
        try
        {
            // GL gives a texture's rows bottom first; the flip gives PixelImage its top row first.
            RL.Raylib.ImageFlipVertical(ref img);
            return PixelImage.From(img);
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    public static RL.Color ToRl(Color c) =>
        new(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));
}

/// <summary>
/// Lets other code keep its own kinds of GPU object and still have them released along with the
/// device.
/// </summary>
internal interface IGpuResource
{
    void Unload();
}

internal sealed class GpuMesh(int version, int indexCount)
{
    /// <summary>
    /// The mesh's version at upload time, which Upload compares with the current one.
    /// </summary>
    public int Version = version;
    public int IndexCount = indexCount;
    public uint Vao, Vbo, Ebo, InstanceVbo;
    /// <summary>
    /// Counted in instances, not bytes.
    /// </summary>
    public int InstanceCapacity;

    public void Unload()
    {
        if (InstanceVbo != 0) RL.Rlgl.UnloadVertexBuffer(InstanceVbo);
        if (Vbo != 0) RL.Rlgl.UnloadVertexBuffer(Vbo);
        if (Ebo != 0) RL.Rlgl.UnloadVertexBuffer(Ebo);
        if (Vao != 0) RL.Rlgl.UnloadVertexArray(Vao);
        // Id 0 stands for "not made", so a second call unloads nothing.
        Vao = Vbo = Ebo = InstanceVbo = 0;
    }
}

internal sealed class GpuTexture(RL.Texture2D texture, bool failed)
{
    public readonly RL.Texture2D Texture = texture;
    /// <summary>
    /// When set, Texture is the default value and TextureOf returns null, so that the user draws
    /// white.
    /// </summary>
    public readonly bool Failed = failed;
}

internal sealed class GpuTarget(RL.RenderTexture2D target)
{
    public readonly RL.RenderTexture2D Target = target;
}

/// <summary>A picture read back from the GPU: 8-bit RGBA, top row first.</summary>
public sealed class PixelImage
{
    /// <summary>
    /// Keeps the given array rather than a copy, so later changes to it show in the picture. It
    /// should hold width * height * 4 bytes.
    /// </summary>
    public PixelImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. Keep x
            // below Width: x = Width lands on the first pixel of the next row.
            var o = (y * Width + x) * 4;
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
        }
    }

    public Color ColorAt(int x, int y)
    {
        var (r, g, b, a) = this[x, y];
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    /// <summary>Writes the picture as a PNG file, whole or not at all (the folder is made if needed). False when it
    /// cannot be written. Any thread may call it.</summary>
    public bool SavePng(string path) => SavePng(path, out _);

    public bool SavePng(string path, out string? problem) => PngFile.Write(path, Width, Height, Rgba, out problem);

    /// <summary>Reads an image file (PNG and the other formats raylib reads); no window needed. Null when it cannot.</summary>
    public static PixelImage? Load(string path)
    {
        var img = RL.Raylib.LoadImage(path);
        if (!RL.Raylib.IsImageValid(img)) return null;
        try
        {
            return From(img);
        }
        finally
        {
            RL.Raylib.UnloadImage(img);
        }
    }

    internal static unsafe PixelImage From(RL.Image img)
    {
        var w = img.Width;
        var h = img.Height;
        var bytes = new byte[w * h * 4];
        // Converts whatever format the image has to 8-bit RGBA in separate native memory, which is
        // freed below once copied. The image itself stays the caller's to unload.
        var colors = RL.Raylib.LoadImageColors(img);
        try
        {
            new ReadOnlySpan<byte>(colors, w * h * 4).CopyTo(bytes);
        }
        finally
        {
            RL.Raylib.UnloadImageColors(colors);
        }
        return new PixelImage(w, h, bytes);
    }
}
