using System.Diagnostics;
using Dashway.Engine.Rendering;
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// A run whose scenes leave nothing to play (the game scene cannot be built or is empty, or an autoplay run has
/// nothing to race) says so and exits with code 1, headless at once and in a window on an error screen.
/// </summary>
[Collection("Console")]
public sealed class SceneFailureTests : IDisposable
{
    private const string Boot = """{ "objects": [ { "name": "Boot", "components": [ { "type": "LoadingScene" } ] } ] }""";
    private const string Faulty = """{ "objects": [ { "name": "Game", "components": [ { "type": "NoSuchComponent" } ] } ] }""";

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-scenes-");
    private readonly string? contentBefore = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");

    private string Content => Path.Combine(dir.FullName, "content");

    public SceneFailureTests() => Environment.SetEnvironmentVariable("DASHWAY_CONTENT", Content);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DASHWAY_CONTENT", contentBefore);
        dir.Delete(recursive: true);
    }

    private void Scene(string name, string json)
    {
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.WriteAllText(Path.Combine(Content, "scenes", name + ".json"), json);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            var code = Program.Main([.. args, "--headless", "--prefs", Path.Combine(dir.FullName, "prefs.json")]);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Theory]
    // The boot scene hands over to a game scene that cannot be built, or holds nothing: with or without the autopilot.
    [InlineData("faulty", "scenes/LevelsScene.json, object 'Game'", "--autoplay", "--frames", "9000")]
    [InlineData("faulty", "scenes/LevelsScene.json, object 'Game'", "--frames", "9000")]
    [InlineData("faulty", "scenes/LevelsScene.json, object 'Game'", "--level", "1", "--autoplay", "--frames", "9000")]
    [InlineData("empty", "Scene 'LevelsScene' has no objects: an empty scene is not loaded.", "--autoplay", "--frames", "9000")]
    [InlineData("empty", "Scene 'LevelsScene' has no objects: an empty scene is not loaded.", "--frames", "9000")]
    // A first scene that is empty is refused before a frame runs.
    [InlineData("empty", "Scene 'E' has no objects: an empty scene is not loaded.", "--scene", "E")]
    // The autopilot waits for a race that a scene without levels never starts.
    [InlineData("quiet", "--autoplay: the scene 'Q' has nothing to race (no level manager); the run stops.", "--scene", "Q", "--autoplay", "--frames", "9000")]
    [InlineData("good", "--autoplay: the scene 'LevelsScene' has nothing to race (no level manager); the run stops.", "--autoplay", "--frames", "9000")]
    public void AHeadlessRunWithNothingToPlaySaysSoAndFails(string game, string error, params string[] args)
    {
        Scene("Boot", Boot);
        Scene("Q", """{ "objects": [ { "name": "Quiet" } ] }""");
        Scene("E", """{ "objects": [] }""");
        Scene("LevelsScene", game switch { "faulty" => Faulty, "empty" => """{ "objects": [] }""", _ => """{ "objects": [ { "name": "Idle" } ] }""" });

        var (code, output, err) = Run(args);

        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[error] " + error, line);
        Assert.DoesNotContain("race:", output);
        // It stops as soon as the failure is known, not after the frames asked for.
        Assert.DoesNotContain("9000 frames", output);
    }

    [Fact]
    public void AGameSceneThatLoadsStillRunsItsFrames()
    {
        Scene("Boot", Boot);
        Scene("LevelsScene", """{ "objects": [ { "name": "Idle" } ] }""");

        var (code, output, err) = Run("--frames", "30", "--verbose");

        Assert.True(code == 0, err);
        Assert.Contains("Headless run finished: 30 frames", output);
    }

    /// <summary>In a window the failure is on the screen with a Quit button, and the game still ends with code 1.</summary>
    [Theory]
    [InlineData("faulty")]
    [InlineData("first scene")]
    public async Task AWindowShowsTheErrorAndExitsWithOne(string kind)
    {
        Scene("Boot", kind == "faulty" ? Boot : Faulty);
        Scene("LevelsScene", Faulty);
        using var display = VirtualDisplay.Ensure();
        var shot = Path.Combine(dir.FullName, "error.png");
        var psi = BuiltGame.StartInfo(["--frames", "40", "--screenshot", shot, "--prefs", Path.Combine(dir.FullName, "prefs.json")]);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["DASHWAY_AUDIO"] = "off";
        psi.Environment["DASHWAY_CONTENT"] = Content;
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = await game.StandardOutput.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));

        Assert.True(game.ExitCode == 1, output + await err);
        Assert.Contains("[error] scenes/", await err);
        var image = PixelImage.Load(shot);
        Assert.NotNull(image);
        // The error screen's dark red backdrop, not the black of an empty window.
        var corner = image!.ColorAt(10, 10);
        Assert.True(corner.R > 0.1f && corner.R > 2 * corner.G, $"the corner is {corner}");
    }

    [Fact]
    public void ALongMessageIsBrokenIntoLinesAtSpaces()
    {
        const string message = "the scene cannot be built because one object has\nan unknown key, and a longwordthatdoesnotfitatall";
        var lines = SceneGuard.Wrap(message, 20);
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 20));
        Assert.Equal(message.Replace('\n', ' ').Replace("longwordthatdoesnotfitatall", "longwordthatdoesnotf itatall", StringComparison.Ordinal), string.Join(' ', lines));
    }
}
