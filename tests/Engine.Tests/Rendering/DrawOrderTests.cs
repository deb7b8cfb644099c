using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>The order and the shader variants of a frame's opaque draws, as the recorder sees them.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DrawOrderTests(DisplayFixture display)
{
    [Fact]
    public void OpaqueRunsGoNearestFirstWithTheirInstancesNearToFarAndUntexturedMaterialsSkipTheSample()
    {
        var draws = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            s.Camera(new Color(0.2f, 0.4f, 0.8f));
            var plain = new Material(Shader.Lit, "plain") { Color = new Color(1f, 0.3f, 0.2f) };
            var textured = new Material(Shader.Lit, "textured")
            {
                MainTexture = Texture.FromColors("checker", 2, 2, [Color.White, Color.Black, Color.Black, Color.White]),
            };
            // Made far first: the order of making must not be the order of drawing.
            var boxes = new List<MeshRenderer>();
            foreach (var (z, m) in new[] { (30f, plain), (8f, textured), (2f, plain), (16f, plain), (12f, textured) })
            {
                var r = s.Box(new Vector3(0f, 0f, z), m.Color);
                r.sharedMaterial = m;
                boxes.Add(r);
            }
            var recorder = new SceneDraws();
            s.Render.Recorder = recorder;
            s.Frame();
            // The nearest plain box goes to the back: the textured run is nearer now.
            boxes[2].Transform.Position = new Vector3(0f, 0f, 40f);
            s.Frame();
            return recorder.Drawn;
        });

        Assert.Equal(4, draws.Count);
        Assert.Equal(["textured", "plain"], draws.Skip(2).Select(d => d.Material));
        Assert.Equal([16f, 30f, 40f], draws[3].Depths);
        Assert.Equal(["plain", "textured"], draws.Take(2).Select(d => d.Material));
        Assert.Equal([2f, 16f, 30f], draws[0].Depths);
        Assert.Equal([8f, 12f], draws[1].Depths);
        Assert.Contains(Material.UntexturedKeyword, draws[0].Keywords);
        Assert.DoesNotContain(Material.UntexturedKeyword, draws[1].Keywords);
    }
}
