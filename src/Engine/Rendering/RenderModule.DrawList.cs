using System.Numerics;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>A camera's draw list: the renderers it sees, sorted into runs of one mesh and material, and drawn.</summary>
public sealed partial class RenderModule
{
    // A delegate made once: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<DrawItem> Order = ItemOrder.Compare;
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;
    private Run[] runs = new Run[64];
    private static readonly string[] UntexturedOnly = [Material.UntexturedKeyword];
    private const string UnlitKeyword = "UNLIT";
    private static readonly Comparison<Run> NearFirst = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Depth.CompareTo(b.Depth);

    /// <summary>Every draw through the standard look's full per-pixel work, never its shortcuts (to compare against).</summary>
    internal bool PerPixelShading;

    private void CollectVisible(Camera cam)
    {
        itemCount = 0;
        var eye = cam.Transform.Position;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.SeesLayer(r.SceneObject.Layer)) { Stats.Culled++; continue; }
            var box = r.WorldBounds;
            if (!Inside(box)) { Stats.Culled++; continue; }
            var m = r.sharedMaterial ?? DefaultMaterial;
            var mesh = DetailFor(r.mesh!, box, eye, r.WorldMatrix);
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount++] = new DrawItem
            {
                Renderer = r,
                Material = m,
                Mesh = mesh,
                Queue = m.RenderQueue,
                Transparent = m.IsTransparent || r.opacity < 1f,
                BatchKey = m.BatchKey,
                MeshId = mesh.Id,
                Distance = Vector3.DistanceSquared(box.Center, eye),
                Farthest = Vector3.Distance(box.Center, eye) + box.Extents.Length(),
            };
            Stats.Drawn++;
        }
        items.AsSpan(0, itemCount).Sort(Order);
    }

    /// <summary>
    /// The opaque draws, nearest first, so that the depth test throws away what lies behind them before it is shaded
    /// (the software rasterizer's time goes mostly on fragments): each run of one mesh and material is placed by its
    /// nearest instance, and its instances are drawn near to far. The picture is the same in any order.
    /// </summary>
    private void DrawOpaque(GraphicsDevice device, int count)
    {
        var runCount = 0;
        var i = 0;
        while (i < count)
        {
            var first = items[i];
            var end = i + 1;
            while (end < count && items[end].BatchKey == first.BatchKey && items[end].MeshId == first.MeshId && items[end].Queue == first.Queue) end++;
            if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
            runs[runCount++] = new Run { From = i, To = end, Queue = first.Queue, Depth = first.Farthest };
            i = end;
        }
        runs.AsSpan(0, runCount).Sort(NearFirst);
        for (var r = 0; r < runCount; r++) DrawRuns(device, runs[r].From, runs[r].To);
    }

    private struct Run
    {
        public int From, To, Queue;
        /// <summary>Its nearest instance's depth (see <see cref="DrawItem.Farthest"/>).</summary>
        public float Depth;
    }

    private void DrawRuns(GraphicsDevice device, int from, int to)
    {
        var i = from;
        while (i < to)
        {
            var first = items[i];
            var end = i + 1;
            while (end < to && items[end].BatchKey == first.BatchKey && items[end].MeshId == first.MeshId) end++;
            if (PerPixelShading)
            {
                DrawRun(device, i, end, VariantFor(device, first.Material));
            }
            else if (first.Transparent)
            {
                DrawRun(device, i, end, VariantFor(device, first.Material, first.Mesh.FlatFaces, NearerThanFog(i, end)));
            }
            else
            {
                // An opaque run goes near to far: the part the fog cannot reach is drawn without it.
                var split = i;
                while (split < end && NearerThanFog(split)) split++;
                if (split > i) DrawRun(device, i, split, VariantFor(device, first.Material, first.Mesh.FlatFaces, noFog: true));
                if (split < end) DrawRun(device, split, end, VariantFor(device, first.Material, first.Mesh.FlatFaces, noFog: false));
            }
            i = end;
        }
    }

    /// <summary>Items [from, to), one mesh and material, in one instanced draw.</summary>
    private void DrawRun(GraphicsDevice device, int from, int to, ShaderVariant? variant)
    {
        if (variant is null) return;
        var first = items[from];
        var count = to - from;
        var data = device.InstanceScratch(count);
        for (var k = 0; k < count; k++)
        {
            var it = items[from + k];
            var color = it.Material.Color;
            if (it.Renderer.opacity < 1f) color = color with { A = color.A * Mathx.Clamp01(it.Renderer.opacity) };
            GraphicsDevice.WriteInstance(data, k, it.Renderer.WorldMatrix, color);
        }
        Use(variant);
        variant.ApplyMaterial(device, first.Material);
        var gpu = device.Upload(first.Mesh);
        Recorder?.Record(variant, pass, first.Material, gpu, data.AsSpan(0, count * GraphicsDevice.InstanceFloats), count, first.Transparent, MeshDrawRole.Scene);
        device.DrawInstanced(gpu, count);
    }

    private const string ToLit = "its materials draw with the Lit shader instead";
    private const string ToBuiltin = "meshes draw with the built-in plain shader instead (simple light, no fog)";
    private const string NoneLeft = "meshes that need it are not drawn";

    /// <summary>
    /// Whether every item of [from, to) lies nearer than the fog starts (or there is no fog): then the fog
    /// mixes in nothing at any of their pixels, exactly, and the standard look can leave it out. The margin covers the
    /// rounding of the positions the rasterizer interpolates.
    /// </summary>
    private bool NearerThanFog(int from, int to)
    {
        for (var k = from; k < to; k++) if (!NearerThanFog(k)) return false;
        return true;
    }

    private bool NearerThanFog(int item) => pass.Fog.Z <= 0.5f || items[item].Farthest < pass.Fog.X * 0.99f - 0.05f;

    /// <summary>
    /// The material's own shader, else Lit, else the built-in shader, which needs nothing from the content folder. The
    /// standard look is told when the mesh's faces are all flat (lit per corner) and when the fog cannot reach what is
    /// drawn; both give the same picture for less work per pixel.
    /// </summary>
    private static ShaderVariant? VariantFor(GraphicsDevice device, Material m, bool flatFaces = false, bool noFog = false)
    {
        var shader = m.EffectiveShader;
        if (shader.DrawsMeshes)
        {
            var v = device.Variant(shader, m.DrawKeywords, FallbackOf(shader));
            if (v.Ok)
            {
                if (shader.Name != Shader.LitName || shader.IsBuiltin || (!noFog && !flatFaces)) return v;
                var quick = device.Variant(shader, m.DrawKeywordsWith(flatFaces && !m.IsKeywordEnabled(UnlitKeyword), noFog), "drawn the longer way");
                return quick.Ok ? quick : v;
            }
        }
        var keywords = m.MainTexture is null ? UntexturedOnly : Array.Empty<string>();
        var lit = Shader.Lit;
        if (lit != shader)
        {
            var v = device.Variant(lit, keywords, FallbackOf(lit));
            if (v.Ok) return v;
        }
        if (lit.IsBuiltin || shader.IsBuiltin) return null;
        var builtin = device.Variant(Shader.BuiltinLit, keywords, NoneLeft);
        return builtin.Ok ? builtin : null;
    }

    private static string FallbackOf(Shader s) => s.IsBuiltin ? NoneLeft : s.Name == Shader.LitName ? ToBuiltin : ToLit;

    private void Use(ShaderVariant v)
    {
        RL.Rlgl.EnableShader(v.Program.Id);
        if (v.PassStamp == passStamp) return;
        v.PassStamp = passStamp;
        v.ApplyPass(pass);
    }

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Material Material;
        public Mesh Mesh;
        public int Queue;
        public bool Transparent;
        public int BatchKey;
        public int MeshId;
        public float Distance;
        /// <summary>How far the far side of the box may be: a big floor under everything counts as far, not near.</summary>
        public float Farthest;
    }

    private static class ItemOrder
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Transparent)
            {
                // Far to near, so that nearer glass blends over what is behind it.
                var d = b.Distance.CompareTo(a.Distance);
                if (d != 0) return d;
            }
            if (a.BatchKey != b.BatchKey) return a.BatchKey.CompareTo(b.BatchKey);
            if (a.MeshId != b.MeshId) return a.MeshId.CompareTo(b.MeshId);
            // Near to far within a run of opaque instances.
            return a.Transparent ? 0 : a.Farthest.CompareTo(b.Farthest);
        }
    }
}
