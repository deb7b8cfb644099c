/*
 * Exercises RenderContentReader and ColorContentReader on small JSON values for materials, meshes,
 * shaders, textures, render textures and colours. Read parses a snippet and passes its root
 * element on with a context naming a fixed scene, object and field, which the error test expects
 * at the start of the message. Files that the JSON names are written under a temporary root, which
 * xUnit's new instance per test case creates and Dispose deletes.
 */
using System.Text.Json;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Drawing assets named in content files.</summary>
public sealed class ContentReaderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dashway-content").FullName;
    private readonly RenderContentReader reader = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Each access builds a new ContentLibrary over the same root, so two Read calls in a test
    /// share the reader but not a library object.
    /// </summary>
    private ContentReadContext Context => new(new ContentLibrary(root), root, "scenes/Test.json", "Thing", "field");

    private object? Read(string json, Type type)
    {
        // The document is disposed on return, so a result that kept the JsonElement would fail
        // when used later.
        using var doc = JsonDocument.Parse(json);
        return reader.Read(doc.RootElement, type, Context);
    }

    [Fact]
    public void AMaterialObjectSetsEveryInput()
    {
        // These 24 bytes hold no pixel data, yet the test expects a 4 by 2 texture, so its size
        // has to be available without decoding an image.
        File.WriteAllBytes(Path.Combine(root, "mask.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 4, 0, 0, 0, 2]);
        var m = (Material)Read("""
            { "shader": "Hidden/Masker", "color": "#FF000080", "renderQueue": 4000, "floats": { "_MaskValue": 0.25 },
              "colors": { "_Tint": [0, 1, 0] }, "textures": { "_MaskTex": "mask.png", "_MainTex2": null }, "keywords": ["NO_MASK"] }
            """, typeof(Material))!;
        Assert.Equal("Hidden/Masker", m.Shader!.Name);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), m.Color);
        Assert.Equal(4000, m.RenderQueue);
        Assert.Equal(0.25f, m.GetFloat("_MaskValue"));
        Assert.Equal(new Color(0, 1, 0), m.GetColor("_Tint"));
        Assert.Equal((4, 2), (m.GetTexture("_MaskTex")!.Width, m.GetTexture("_MaskTex")!.Height));
        // The JSON gives this texture as null: the name must still be registered, so presence is
        // checked, not a size.
        Assert.True(m.HasTexture("_MainTex2"));
        Assert.True(m.IsKeywordEnabled("NO_MASK"));
    }

    [Fact]
    public void AMaterialFileIsSharedByEveryoneWhoNamesIt()
    {
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        // System.Text.Json rejects comments by default, so this first line also requires material
        // files to be parsed with comments allowed.
        File.WriteAllText(Path.Combine(root, "materials", "red.json"), "// a comment\n{ \"color\": [1, 0, 0] }");
        var a = (Material)Read("\"materials/red\"", typeof(Material))!;
        // With or without the extension, the name must lead to the same instance, so a change made
        // through one reference shows through the other.
        var b = (Material)Read("\"materials/red.json\"", typeof(Material))!;
        Assert.Same(a, b);
        Assert.Equal("red", a.Name);
    }

    /// <summary>
    /// Extents are half sizes: a box 2 wide gives 1, and the bare "box" gives 0.5, a side of 1. For
    /// the capsule X follows the radius, 0.25, not the height.
    /// </summary>
    [Theory]
    [InlineData("\"box\"", 0.5f)]
    [InlineData("{ \"type\": \"box\", \"size\": [2, 4, 6] }", 1f)]
    [InlineData("{ \"type\": \"sphere\", \"radius\": 2 }", 2f)]
    [InlineData("{ \"type\": \"capsule\", \"radius\": 0.25, \"height\": 3 }", 0.25f)]
    public void MeshesAreNamedOrDescribed(string json, float extentX) =>
        Assert.Equal(extentX, ((Mesh)Read(json, typeof(Mesh))!).Bounds.Extents.X, 3);

    /// <summary>
    /// 1e39 is above 0 but beyond the largest float, about 3.4e38, so it must be refused too.
    /// </summary>
    [Theory]
    [InlineData("\"pyramid\"", typeof(Mesh), "no mesh named 'pyramid'")]
    [InlineData("\"Not/There\"", typeof(Shader), "no shader 'Not/There'")]
    [InlineData("\"missing.png\"", typeof(Texture), "'missing.png' does not exist")]
    [InlineData("\"../outside.png\"", typeof(Texture), "outside the content folder")]
    [InlineData("{ \"colour\": \"#fff\" }", typeof(Material), "no field 'colour'")]
    [InlineData("{ \"color\": \"red\" }", typeof(Material), "'red' is not a colour")]
    [InlineData("{ \"width\": 0, \"height\": 10 }", typeof(RenderTexture), "out of range")]
    [InlineData("{ \"type\": \"box\", \"size\": [2, 0, 6] }", typeof(Mesh), "a mesh's size must be a number above 0 (got 0)")]
    [InlineData("{ \"type\": \"box\", \"size\": [2, 4, -6] }", typeof(Mesh), "a mesh's size must be a number above 0 (got -6)")]
    [InlineData("{ \"type\": \"sphere\", \"radius\": 0 }", typeof(Mesh), "a mesh's radius must be a number above 0 (got 0)")]
    [InlineData("{ \"type\": \"capsule\", \"radius\": 0.5, \"height\": 1e39 }", typeof(Mesh), "a mesh's height must be a number above 0")]
    [InlineData("{ \"type\": \"plane\", \"width\": -1 }", typeof(Mesh), "a mesh's width must be a number above 0 (got -1)")]
    public void BadValuesAreReportedWithTheirPlace(string json, Type type, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Read(json, type));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("scenes/Test.json, object 'Thing', field 'field'", e.Message);
    }

    [Fact]
    public void ColoursReadFromHexOrChannels()
    {
        // Hex pairs are divided by 255: 33 is 51, giving 0.2. Without an alpha pair the result
        // must equal the three-channel Color.
        var colors = new ColorContentReader();
        using var doc = JsonDocument.Parse("[\"#336699\", [0.5, 0.25, 1, 0.5]]");
        var items = doc.RootElement.EnumerateArray().ToArray();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), colors.Read(items[0], typeof(Color), Context));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.5f), colors.Read(items[1], typeof(Color), Context));
    }
}
