using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Meshes whose shaders do not compile still show, through Lit or the built-in shader, and the log says which.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ShaderFallbackTests(DisplayFixture display)
{
    private const int W = DisplayFixture.Width, H = DisplayFixture.Height;
    private static readonly Color Sky = new(0.1f, 0.1f, 0.1f);
    private const string Broken = "#version 330\nthis is not a shader;\n";

    public static TheoryData<string, bool, bool, string> Cases() => new()
    {
        // case, material's own shader broken, Lit broken, what the log says
        { "Lit broken", false, true, "Shader 'Lit' with UNTEXTURED does not compile on this device (source text); meshes draw with the built-in plain shader instead (simple light, no fog)." },
        { "own shader broken", true, false, "Shader 'Own' with UNTEXTURED does not compile on this device (source text); its materials draw with the Lit shader instead." },
        { "both broken", true, true, "Shader 'Lit' with UNTEXTURED does not compile on this device (source text); meshes draw with the built-in plain shader instead (simple light, no fog)." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABoxStillShowsAndTheLogSaysWhatDrawsIt(string name, bool ownBroken, bool litBroken, string says)
    {
        _ = name;
        var vertex = Shader.BuiltinLit.VertexSource;
        var errors = new List<string>();
        var before = litBroken ? Shader.Replace(Shader.LitName, Shader.FromSource(Shader.LitName, vertex, Broken)) : null;
        try
        {
            var img = display.Run(() =>
            {
                using var stage = new Stage(display.Window);
                stage.Camera(Sky);
                var box = stage.Box(Vector3.Zero, new Color(1f, 0f, 0f));
                box.sharedMaterial = new Material(ownBroken ? Shader.FromSource("Own", vertex, Broken) : null) { Color = new Color(1f, 0f, 0f) };
                var frame = stage.Frame();
                errors.AddRange(stage.World.Errors);
                return frame;
            });
            // Lit red: whatever the light, red stays well above green and blue, and the sky shows round it.
            var red = 0;
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (r > 60 && r > 3 * g && r > 3 * b) red++;
            }
            Assert.True(red > 100, $"{red} red pixels; the centre is {img[W / 2, H / 2]}");
            Pixels.AssertColor(img, 5, 5, Sky);
            Assert.Contains(says, errors);
        }
        finally
        {
            if (litBroken) Shader.Replace(Shader.LitName, before);
        }
    }
}

/// <summary>Shader names stay below the shaders folder, whoever asks for them.</summary>
public sealed class ShaderNameTests
{
    [Theory]
    [InlineData("../N", "points outside the shaders folder")]
    [InlineData("../../content-evil/N", "points outside the shaders folder")]
    [InlineData("/tmp/N", "is an absolute path")]
    [InlineData("C:/N", "is an absolute path")]
    [InlineData("..\\N", "uses '\\'")]
    public void ANameThatLeavesTheShadersFolderFindsNothingAndSaysWhy(string pattern, string says)
    {
        Assert.NotNull(AssetPaths.ContentRoot);
        // A name of its own, so that no earlier look-up is remembered.
        var name = pattern.Replace("N", "x" + Guid.NewGuid().ToString("N"));
        var log = new CapturingLogSink();
        using (Log.Capture(log))
            Assert.Null(Shader.Find(name));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Shader '{name}' cannot be used: ", warning);
        Assert.Contains(says, warning);
    }
}
