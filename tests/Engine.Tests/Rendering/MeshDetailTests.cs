using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Curved meshes drawn small on screen through their coarser copies.</summary>
[Collection(DisplayCollection.Name)]
public sealed class MeshDetailTests(DisplayFixture display)
{
    public static TheoryData<string, Mesh> Curved => new()
    {
        { "sphere", Meshes.Sphere(0.5f) },
        { "cylinder", Meshes.Cylinder(0.5f, 2f) },
        { "capsule", Meshes.Capsule(0.5f, 2f) },
        { "cone", Meshes.Cone(0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Curved))]
    public void EachCopyIsCoarserKeepsTheShapesBoxAndStandsInOnlyWhereItsOutlineStaysWithinHalfAPixel(string kind, Mesh full)
    {
        var copies = 0;
        for (var m = full; m.Coarser is { } coarser; m = coarser, copies++)
        {
            Assert.True(coarser.TriangleCount < m.TriangleCount, kind);
            Assert.Equal(full.Bounds.Extents.X, coarser.Bounds.Extents.X, 3);
            Assert.Equal(full.Bounds.Extents.Y, coarser.Bounds.Extents.Y, 3);
            // A circle of n flats is off the true one by r(1 - cos(pi/n)) at most.
            var segments = new[] { 16, 12, 8, 6 }[copies];
            Assert.True(m.CoarserUpToPixels * (1f - MathF.Cos(MathF.PI / segments)) <= 0.5f + 1e-4f, kind);
            // Seen from the side, a round copy's outline is its rings: they step no further round than its segments.
            var rows = coarser.Positions.Length / (segments + 1);
            if (kind == "sphere") Assert.True(MathF.PI / (rows - 1) <= 2f * MathF.PI / segments + 1e-4f, $"{kind}: {rows - 1} rings");
            if (kind == "capsule") Assert.True(MathF.PI * 0.5f / ((rows - 2) / 2) <= 2f * MathF.PI / segments + 1e-4f, $"{kind}: {rows} rows");
        }
        Assert.Equal(4, copies);
        Assert.Equal(0.5f, full.CurveRadius);
        Assert.Same(full, Meshes.ForScreenRadius(full, 200f));
        Assert.NotSame(full, Meshes.ForScreenRadius(full, 3f));
        Assert.Null(Meshes.Sphere(0.5f, 32, 20).Coarser);
    }

    [Fact]
    public void FarSpheresLookTheSameThroughTheirCoarserCopies()
    {
        var full = Meshes.Sphere(0.5f);
        var plain = new Mesh("sphere", full.Positions.ToArray(), full.Normals.ToArray(), full.TexCoords.ToArray(), full.Indices.ToArray());
        PixelImage Draw(Mesh mesh) => display.Run(() =>
        {
            using var s = new Stage(display.Window);
            s.Camera(new Color(0.2f, 0.4f, 0.8f));
            // From large and near to a few pixels across.
            for (var i = 0; i < 6; i++)
                s.Box(new Vector3(-2.5f + i * 1.2f, 0f, i * 4f), new Color(1f, 0.3f, 0.2f), new Vector3(2.5f - i * 0.35f), mesh);
            return s.Frame();
        });

        var coarse = Draw(full);
        var fine = Draw(plain);

        var differing = 0;
        for (var i = 0; i < coarse.Rgba.Length; i += 4)
            if (Math.Abs(coarse.Rgba[i] - fine.Rgba[i]) + Math.Abs(coarse.Rgba[i + 1] - fine.Rgba[i + 1]) + Math.Abs(coarse.Rgba[i + 2] - fine.Rgba[i + 2]) > 6)
                differing++;
        var red = Pixels.Count(fine, new Rect(0, 0, fine.Width, fine.Height), new Color(1f, 0.3f, 0.2f), 6);
        Assert.True(red > 2000, $"the spheres drew ({red} pixels)");
        // Only outline pixels may flip, a small share of what the spheres cover.
        Assert.True(differing < red / 20, $"{differing} pixels differ of {red}");
    }

    /// <summary>Which copy down the chain of <paramref name="full"/> has this many indices: 0 for the mesh itself.</summary>
    private static int Step(Mesh full, int indices)
    {
        var step = 0;
        for (var m = full; m is not null; m = m.Coarser, step++)
            if (m.Indices.Length == indices) return step;
        throw new InvalidOperationException($"no copy has {indices} indices");
    }

    [Fact]
    public void ALimbIsAsRoundAsItsGirthNotItsLength()
    {
        // A ball and a capsule of the same girth (0.05 across the middle), the capsule twice as long, side by side at
        // about 10 pixels of radius: both round off the same circle, so both take the same copy.
        var sphere = Meshes.Sphere(0.5f);
        var capsule = Meshes.Capsule(0.5f, 2f);
        var drawn = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            s.Camera(new Color(0.2f, 0.4f, 0.8f));
            var pixelsPerUnit = DisplayFixture.Height * 0.5f / MathF.Tan(30f * MathF.PI / 180f);
            var z = -10f + 0.05f * pixelsPerUnit / 10f + 0.1f;
            var ball = s.Box(new Vector3(-0.3f, 0f, z), new Color(1f, 0.3f, 0.2f), new Vector3(0.1f), sphere);
            ball.sharedMaterial = new Material(Shader.Lit, "ball");
            var limb = s.Box(new Vector3(0.3f, 0f, z), new Color(1f, 0.3f, 0.2f), new Vector3(0.1f), capsule);
            limb.sharedMaterial = new Material(Shader.Lit, "limb");
            var recorder = new SceneDraws();
            s.Render.Recorder = recorder;
            s.Frame();
            return recorder.Drawn;
        });
        var ballStep = Step(sphere, drawn.Single(d => d.Material == "ball").Indices);
        var limbStep = Step(capsule, drawn.Single(d => d.Material == "limb").Indices);
        // 10 pixels lies between the 8- and 12-segment copies' limits: the second copy down.
        Assert.Equal(2, ballStep);
        Assert.Equal(ballStep, limbStep);
    }
}
