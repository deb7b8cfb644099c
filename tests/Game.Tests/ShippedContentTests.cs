using Dashway.TestKit;

namespace Dashway.Game.Tests;

/// <summary>
/// Every content file the game ships is loaded here. content/scenes/ holds scenes; the asset folders below hold data
/// their own modules read (shaders, fonts, sound definitions, masks...) and are skipped; every other .json file is a
/// template (levels/, props/, prefabs/...). A new folder of non-template JSON must be added to the asset list.
/// </summary>
public class ShippedContentTests
{
    private static readonly string[] AssetFolders = ["shaders", "fonts", "sounds", "masks", "textures", "materials", "models", "meshes", "clips", "animation", "schema"];

    private static string ContentRoot =>
        ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The content folder was not found above the test program.");

    private static ContentLibrary NewLibrary()
    {
        var library = new ContentLibrary(ContentRoot);
        library.Types.Register(GameAssembly.Assembly);
        return library;
    }

    public static TheoryData<string> ContentFiles()
    {
        var root = ContentRoot;
        var data = new TheoryData<string>();
        foreach (var full in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            if (AssetFolders.Contains(relative[..Math.Max(0, relative.IndexOf('/'))])) continue;
            data.Add(relative);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void EveryShippedFileLoads(string file)
    {
        var library = NewLibrary();
        var name = file[..^".json".Length];
        if (name.StartsWith("scenes/", StringComparison.Ordinal))
        {
            Assert.NotEmpty(library.BuildScene(name["scenes/".Length..]));
        }
        else
        {
            Assert.NotNull(library.LoadTemplate(name));
        }
    }

    [Fact]
    public void TheDemoSceneRunsInARuntime()
    {
        using var world = new TestWorld(content: NewLibrary());
        Assert.True(world.Runtime.LoadSceneNow("Demo"), string.Join("\n", world.Errors));
        world.Step(30);
        Assert.Equal("Demo", world.Runtime.SceneName);
        Assert.NotNull(world.Runtime.FindObject("Course/Obstacles/Beam"));
        Assert.NotNull(world.Runtime.FindWithTag("Finish"));
        Assert.Empty(world.Errors);
    }
}
