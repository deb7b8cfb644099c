using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>
/// The standard look's shortcuts (flat faces lit once per corner, no fog for what the fog cannot reach) are taken
/// where they hold and give the picture the full per-pixel work gives.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ShadingShortcutTests(DisplayFixture display)
{
    [Fact]
    public void FlatFacesAndDrawsNearerThanTheFogTakeTheShortcutsAndLookTheSame()
    {
        var (full, quick, draws) = display.Run(() =>
        {
            using var s = new Stage(display.Window);
            s.Camera(new Color(0.2f, 0.4f, 0.8f), new Vector3(0f, 2f, -10f), new Vector3(8f, 0f, 0f));
            var sun = s.Runtime.CreateObject("Sun");
            sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
            sun.AddComponent(new Light());
            var air = s.Runtime.CreateObject("Air");
            air.AddComponent(new Atmosphere { fog = true, fogStart = 25f, fogEnd = 80f, fogColor = new Color(0.9f, 0.5f, 0.3f) });

            MeshRenderer Put(string name, Mesh mesh, Vector3 at, Vector3 scale, Vector3 euler, Color color, Texture? texture = null)
            {
                var o = s.Runtime.CreateObject(name);
                o.Transform.Position = at;
                o.Transform.LocalScale = scale;
                o.Transform.EulerAngles = euler;
                var m = new Material(Shader.Lit, name) { Color = color, MainTexture = texture };
                return (MeshRenderer)o.AddComponent(new MeshRenderer { mesh = mesh, sharedMaterial = m });
            }
            var checker = Texture.FromColors("checker", 2, 2, [Color.White, Color.Black, Color.Black, Color.White]);
            Put("near box", Meshes.SharedBox, new Vector3(-2.5f, 1f, 3f), new Vector3(2f, 1.5f, 2f), new Vector3(20f, 35f, 10f), new Color(0.9f, 0.3f, 0.2f));
            Put("near ball", Meshes.SharedSphere, new Vector3(2.5f, 1f, 3f), new Vector3(2.5f), Vector3.Zero, new Color(0.3f, 0.8f, 0.4f));
            Put("near checker", Meshes.SharedBox, new Vector3(0f, -0.5f, 6f), new Vector3(1.5f), new Vector3(0f, 45f, 0f), Color.White, checker);
            // The same mesh and look as the near box: one run, split where the fog begins.
            Put("far block", Meshes.SharedBox, new Vector3(4f, 6f, 70f), new Vector3(12f), new Vector3(0f, 20f, 0f), new Color(0.8f, 0.8f, 0.2f));
            Put("ground", Meshes.SharedPlane, new Vector3(0f, -1.5f, 60f), new Vector3(60f, 1f, 140f), Vector3.Zero, new Color(0.5f, 0.45f, 0.4f));

            s.Render.PerPixelShading = true;
            var full = s.Frame();
            var recorder = new SceneDraws();
            s.Render.Recorder = recorder;
            s.Render.PerPixelShading = false;
            var quick = s.Frame();
            return (full, quick, recorder.Drawn);
        });

        string[] KeywordsOf(string material) => draws.Single(d => d.Material == material).Keywords;
        Assert.Equal([Material.FlatKeyword, Material.NoFogKeyword, Material.UntexturedKeyword], KeywordsOf("near box"));
        Assert.Equal([Material.NoFogKeyword, Material.UntexturedKeyword], KeywordsOf("near ball"));
        Assert.Equal([Material.FlatKeyword, Material.NoFogKeyword], KeywordsOf("near checker"));
        Assert.Equal([Material.FlatKeyword, Material.UntexturedKeyword], KeywordsOf("far block"));
        Assert.Equal([Material.FlatKeyword, Material.UntexturedKeyword], KeywordsOf("ground"));

        // The same sums in another order: a pixel may round the other way, by one step in one channel, no more.
        var unlike = 0;
        var worst = 0;
        for (var i = 0; i < full.Rgba.Length; i++)
        {
            var d = Math.Abs(full.Rgba[i] - quick.Rgba[i]);
            if (d > 0) unlike++;
            worst = Math.Max(worst, d);
        }
        Assert.True(worst <= 1, $"a channel differs by {worst} steps");
        Assert.True(unlike <= full.Width * full.Height / 1000, $"{unlike} channels differ");
        // The scene is really lit and fogged: the fog shows on the far block, the light on the box's faces.
        Assert.True(CountDistinct(quick) > 20, "the picture has too few colours to show light and fog");
    }

    private static int CountDistinct(PixelImage img)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < img.Rgba.Length; i += 4) seen.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
        return seen.Count;
    }
}
