/*
 * Checks the parts of rendering that can be computed without drawing: generated geometry, material
 * batching and keywords, shader lookup, camera projection and world bounds. Make turns a shape
 * name into a mesh, and the geometry tests run over those names to check winding, normals and
 * size. The tests that need scene objects each create their own TestWorld and dispose it at the
 * end, so cameras and warnings are read from that world.
 */
using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Meshes, materials, shaders and camera geometry: everything that holds without a GPU.</summary>
public sealed class SceneAssetTests
{
    public static TheoryData<string> Generators => new() { "box", "sphere", "cylinder", "capsule", "cone", "plane", "quad", "gate" };

    /// <summary>
    /// Names without an arm of their own fall through to the gate, so a new generator name needs an
    /// arm here or it silently tests the gate. The gate's second post has a negative X scale, which
    /// mirrors it and would reverse its winding unless Combine makes up for that.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "sphere" => Meshes.Sphere(0.75f),
        "cylinder" => Meshes.Cylinder(0.5f, 3f),
        "capsule" => Meshes.Capsule(0.4f, 1.8f),
        "cone" => Meshes.Cone(0.5f, 2f),
        "plane" => Meshes.Plane(4f, 6f, 3, 2),
        "quad" => Meshes.Quad(2f, 1f),
        _ => Meshes.Combine("gate",
            (Meshes.SharedBox, Matrix4x4.CreateScale(0.5f, 3f, 0.5f) * Matrix4x4.CreateTranslation(-2, 1.5f, 0)),
            (Meshes.SharedBox, Matrix4x4.CreateScale(-0.5f, 3f, 0.5f) * Matrix4x4.CreateTranslation(2, 1.5f, 0))),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void EveryTriangleWindsOutwardsAndAgreesWithItsNormals(string name)
    {
        var m = Make(name);
        var p = m.Positions;
        var n = m.Normals;
        var idx = m.Indices;
        Assert.True(m.TriangleCount > 0);
        for (var i = 0; i < idx.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the triangle's area, so zero means a
            // degenerate triangle.
            var face = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            Assert.True(face.LengthSquared() > 0f, $"{name}: degenerate triangle {i / 3}");
            // Only the sign of the dot product matters, so the three normals are summed without
            // being averaged.
            var normals = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{name}: triangle {i / 3} is wound against its normals");
        }
        for (var i = 0; i < n.Length; i++) Assert.Equal(1f, n[i].Length(), 3);
    }

    [Theory]
    [MemberData(nameof(Generators))]
    public void ClosedShapesFaceAwayFromTheirCentre(string name)
    {
        // A plane and a quad have no inside, and the gate's bounds centre lies between its posts,
        // where their inner faces rightly point towards it. These names pass without a check.
        if (name is "plane" or "quad" or "gate") return;
        var m = Make(name);
        var p = m.Positions;
        var idx = m.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var face = Vector3.Cross(p[idx[i + 1]] - a, p[idx[i + 2]] - a);
            var centroid = (a + p[idx[i + 1]] + p[idx[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - m.Bounds.Center) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("box", 0.5f, 1f, 1.5f)]
    [InlineData("sphere", 0.75f, 0.75f, 0.75f)]
    [InlineData("cylinder", 0.5f, 1.5f, 0.5f)]
    [InlineData("capsule", 0.4f, 0.9f, 0.4f)]
    [InlineData("cone", 0.5f, 1f, 0.5f)]
    [InlineData("plane", 2f, 0f, 3f)]
    public void GeneratedMeshesAreCentredWithTheRequestedSize(string name, float ex, float ey, float ez)
    {
        // Extents are half sizes: the cylinder of height 3 has 1.5 in Y, and the capsule's 1.8
        // includes its caps, giving 0.9.
        var b = Make(name).Bounds;
        Assert.Equal(0f, b.Center.Length(), 3);
        Assert.Equal(ex, b.Extents.X, 3);
        Assert.Equal(ey, b.Extents.Y, 3);
        Assert.Equal(ez, b.Extents.Z, 3);
    }

    [Fact]
    public void CombinedMeshesKeepEachPartWhereItWasPlaced()
    {
        var gate = Make("gate");
        // Two boxes of 24 vertices make 48, four for each face. The left post is centred at X -2
        // with a half width of 0.25, hence -2.25, and its height of 3 about Y 1.5 runs from 0 to
        // 3.
        Assert.Equal(48, gate.VertexCount);
        Assert.Equal(new Vector3(-2.25f, 0f, -0.25f), gate.Bounds.Min);
        Assert.Equal(new Vector3(2.25f, 3f, 0.25f), gate.Bounds.Max);
    }

    [Fact]
    public void MeshesBeyondTheIndexRangeAreRefused() =>
        Assert.Throws<ArgumentException>(() => Meshes.Plane(1, 1, 300, 300));

    [Fact]
    public void MaterialsThatDifferOnlyInColourBatchTogether()
    {
        var a = new Material { Color = Color.Red };
        var b = new Material { Color = Color.Blue };
        Assert.Equal(a.BatchKey, b.BatchKey);
        // A float set on one material splits the batch, and the same value on the other joins it
        // again, so the key compares values and not the materials themselves.
        b.SetFloat("_Glow", 0.5f);
        Assert.NotEqual(a.BatchKey, b.BatchKey);
        a.SetFloat("_Glow", 0.5f);
        Assert.Equal(a.BatchKey, b.BatchKey);
        a.EnableKeyword("UNLIT");
        Assert.NotEqual(a.BatchKey, b.BatchKey);
        a.RenderQueue = Material.TransparentQueue;
        Assert.True(a.IsTransparent);
    }

    [Fact]
    public void KeywordsAreKeptSortedAndSwitchedOnce()
    {
        var m = new Material();
        m.EnableKeyword("NO_MASK");
        m.EnableKeyword("INVERT_MASK");
        m.EnableKeyword("NO_MASK");
        Assert.Equal(new[] { "INVERT_MASK", "NO_MASK" }, m.Keywords);
        // Enabling a keyword that is already on must leave the version alone, so that a repeated
        // call does not count as a change of state.
        var v = m.StateVersion;
        m.SetKeyword("NO_MASK", true);
        Assert.Equal(v, m.StateVersion);
        m.SetKeyword("NO_MASK", false);
        Assert.False(m.IsKeywordEnabled("NO_MASK"));
    }

    [Fact]
    public void KeywordDefinesGoRightAfterTheVersionLine()
    {
        // GLSL requires the version directive to come before other code, so defines cannot simply
        // be put at the front of the source.
        var src = "#version 330\nvoid main() {}\n";
        Assert.Equal("#version 330\n#define A\n#define B\nvoid main() {}\n", Shader.WithDefines(src, ["A", "B"]));
    }

    [Fact]
    public void ARendererGetsItsOwnMaterialOnFirstUse()
    {
        using var w = new TestWorld();
        var shared = new Material { Color = Color.Green };
        var a = w.Create<MeshRenderer>("A", r => { r.mesh = Meshes.SharedBox; r.sharedMaterial = shared; });
        var b = w.Create<MeshRenderer>("B", r => { r.mesh = Meshes.SharedBox; r.sharedMaterial = shared; });
        // Reading Material gives this renderer its own copy and puts it in sharedMaterial, so the
        // red reaches neither the shared material nor the other renderer. Later reads return that
        // same copy.
        a.Material.Color = Color.Red;
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(Color.Red, a.sharedMaterial!.Color);
    }

    [Fact]
    public void TheShippedShadersAreFoundAndAMissingOneWarnsOnce()
    {
        using var w = new TestWorld();
        foreach (var name in new[] { "Lit", "Hidden/Masker", "Hidden/SdfText", "Hidden/BlobShadow" })
        {
            var s = Shader.Find(name);
            Assert.NotNull(s);
            Assert.True(s.IsSupported);   // headless: the source was found
        }
        Assert.True(Shader.Find("Lit")!.DrawsMeshes);
        Assert.True(Shader.Find("Hidden/BlobShadow")!.DrawsMeshes);
        Assert.False(Shader.Find("Hidden/Masker")!.DrawsMeshes);
        Assert.Equal(2500, Shader.Find("Hidden/BlobShadow")!.RenderQueue);
        Assert.Null(Shader.Find("No/Such"));
        // The second lookup is deliberate: two misses must still leave a single warning.
        Assert.Null(Shader.Find("No/Such"));
        Assert.Single(w.Warnings, m => m.Contains("No/Such"));
    }

    [Fact]
    public void TheMainCameraIsTheEnabledOneWithTheTag()
    {
        using var w = new TestWorld();
        Assert.Null(Camera.FindMain(w.Runtime));
        // This camera is enabled but untagged, so the null result after the main one is disabled
        // shows that lookup does not fall back to just any camera.
        var other = w.Create<Camera>("Side");
        var main = new SceneObject("Main") { Tag = Camera.MainCameraTag };
        var cam = (Camera)main.AddComponent(new Camera());
        w.Runtime.Spawn(main);
        Assert.Same(cam, Camera.FindMain(w.Runtime));
        Assert.Same(cam, Camera.Main);
        cam.Enabled = false;
        Assert.Null(Camera.FindMain(w.Runtime));
        _ = other;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]      // straight ahead: the centre of a 540x960 screen
    [InlineData(2f, 0f, 10f, -1f, 480f)]       // +X lands right of centre
    [InlineData(0f, 2f, 10f, 270f, -1f)]       // +Y lands above centre
    public void WorldPointsProjectOntoTheScreen(float x, float y, float z, float sx, float sy)
    {
        using var w = new TestWorld();
        var cam = w.Create<Camera>("Camera");
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // Z carries the depth in front of the camera, which is 10 for each of the rows.
        Assert.Equal(10f, p.Z, 3);
        // An expected value of -1 means that only the side of the centre is checked. Screen Y
        // grows downwards, so a point above the centre has a Y below 480.
        if (sx >= 0) Assert.Equal(sx, p.X, 2); else Assert.True(p.X > 270f);
        if (sy >= 0) Assert.Equal(sy, p.Y, 2); else Assert.True(p.Y < 480f);
        // Going back along the ray by the point's distance from its origin must land on the point
        // again, which ties the two conversions together.
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        var back = origin + dir * (Vector3.Distance(origin, new Vector3(x, y, z)));
        Assert.Equal(0f, Vector3.Distance(back, new Vector3(x, y, z)), 2);
    }

    [Fact]
    public void AViewportIsMeasuredFromTheBottomLeft()
    {
        using var w = new TestWorld();
        var cam = w.Create<Camera>("Camera", c => c.viewport = new Rect(0.5f, 0f, 0.5f, 0.25f));
        // The viewport counts from the bottom but the pixel rectangle from the top: a quarter of
        // 960 is 240 high, so its top edge is at 960 - 240 = 720.
        Assert.Equal(new Rect(270, 720, 270, 240), cam.PixelRect);
        Assert.Equal(270f / 240f, cam.Aspect, 4);
    }

    [Fact]
    public void HeadlessNothingDrawsAndOnDemandRenderingIsHarmless()
    {
        using var w = new TestWorld();
        var module = w.Runtime.AddModule(new RenderModule());
        var cam = w.Create<Camera>("Camera");
        w.Create<MeshRenderer>("Box", r => r.mesh = Meshes.SharedBox);
        w.Step(3);
        // Asking for a render directly must also do nothing here, so the count stays at 0 after
        // both the steps and this call.
        cam.Render();
        Assert.Equal(0, cam.RenderCount);
        Assert.Equal(0, module.Stats.DrawCalls);
        Assert.False(new RenderTexture(8, 8).IsCreated);
    }

    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        using var w = new TestWorld();
        var r = w.Create<MeshRenderer>("Box", x => x.mesh = Meshes.SharedBox);
        Assert.Equal(new Vector3(0.5f), r.WorldBounds.Extents);
        r.Transform.Position = new Vector3(3, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.Rotation = Rotations.Euler(0, 90, 0);
        Assert.Equal(new Vector3(3, 0, 0), r.WorldBounds.Center);
        // The scale doubles the box along its own X, and the quarter turn about Y lays that length
        // along world Z, so the half sizes become 0.5 in X and 1 in Z.
        Assert.Equal(0.5f, r.WorldBounds.Extents.X, 4);
        Assert.Equal(1f, r.WorldBounds.Extents.Z, 4);
    }
}
