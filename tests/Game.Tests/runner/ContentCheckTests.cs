using Dashway.Runner;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The level designer's check of a content folder: the shipped content passes, and a copy with faults planted in
/// several files (fields that cannot be read, a reference to nothing, a template that is not JSON, a level the
/// autopilot cannot win) has every one of them reported with its file, object and field.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly DirectoryInfo copy = Directory.CreateTempSubdirectory("dashway-check-");

    // The races' and loads' own lines stay off the terminal.
    private readonly IDisposable log = Log.Capture(new CapturingLogSink());

    public ContentCheckTests()
    {
        var shipped = ContentLibrary.FindRoot(AppContext.BaseDirectory)!;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy.FullName, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        log.Dispose();
        copy.Delete(recursive: true);
    }

    private void Plant(string file, string text, string becomes)
    {
        var path = Path.Combine(copy.FullName, file);
        var s = File.ReadAllText(path);
        Assert.Contains(text, s);
        File.WriteAllText(path, s.Replace(text, becomes));
    }

    [Fact]
    public void TheShippedContentHasNoFaultAndTheAutopilotWinsEveryLevel()
    {
        var output = new StringWriter();
        var code = ContentCheck.Run(ContentLibrary.FindRoot(AppContext.BaseDirectory)!, 1, output, output);
        Assert.True(code == 0, output.ToString());
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^check-content: no faults in \d+ files and 6 of 6 levels raced, in ", line);
    }

    [Fact]
    public void EveryPlantedFaultIsReportedWithItsFileObjectAndFieldAndTheCheckFails()
    {
        // Two fields in one file: the check goes on past the first.
        Plant("levels/level2_course.json", "\"repeatable\": false, \"speed\": 4 }", "\"repeatable\": false, \"speed\": \"fast\" }");
        Plant("levels/level2_course.json", "\"mass\": 4, \"angularDrag\": 0.5", "\"mass\": true, \"angularDrag\": 0.5");
        Plant("levels/level3.json", "\"finish\": \"@Finish\"", "\"finish\": \"@Finnish\"");
        var course = Path.Combine(copy.FullName, "levels/level4_course.json");
        File.WriteAllText(course, File.ReadAllText(course)[..2000]);
        // Bots this fast are over the line before the runner is halfway.
        Plant("levels/level1.json", "\"botSpeedMin\": 4, \"botSpeedMax\": 5", "\"botSpeedMin\": 25, \"botSpeedMax\": 25");
        // A scene outside the race, placing a template that is not there.
        Plant("scenes/Demo.json", "\"objects\": [", "\"objects\": [ { \"template\": \"props/nothing\", \"name\": \"Ghost\" },");

        var output = new StringWriter();
        var code = ContentCheck.Run(copy.FullName, 1, output, output);

        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string[] expected =
        [
            "levels/level2_course.json, object 'Course/Sliders/Drawbridge', field 'ObjPosChanger.speed': expected a number (float), got text \"fast\"",
            "levels/level2_course.json, object 'Course/BallRun/Ball', field 'Rigidbody.mass': expected a number (float), got true",
            "levels/level3.json, object 'Level3', field 'level.finish': '@Finnish' does not resolve: the template's root has no child 'Finnish'",
            "levels/level4_course.json: broken JSON at line ",
            "scenes/Demo.json, object 'Ghost', field 'template': there is no template 'props/nothing' (props/nothing.json does not exist)",
            "levels/level1.json: level 1: the racing-line autopilot cannot win it: the race ends in a game over",
        ];
        foreach (var fault in expected) Assert.Single(lines, l => l.StartsWith(fault, StringComparison.Ordinal));
        // Each fault once, and nothing else wrong: the sound levels 5 and 6 were raced and won.
        Assert.Equal(expected.Length + 1, lines.Length);
        Assert.Matches(@"^check-content: 6 faults in \d+ files and 3 of 6 levels raced, in ", lines[^1]);
    }

    [Theory]
    [InlineData(new[] { "--check-content" }, "")]
    [InlineData(new[] { "--check-content", "/tmp/levels" }, "/tmp/levels")]
    [InlineData(new[] { "--check-content", "--seed", "3" }, "")]
    [InlineData(new[] { "--headless" }, null)]
    public void TheCheckTakesAnOptionalFolder(string[] args, string? folder)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.True(options is not null, error);
        Assert.Equal(folder, options.CheckContent);
    }

    [Fact]
    public void AFolderThatIsNotThereOrHoldsNoScenesIsOneErrorAndExitCode1()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var missing = Path.Combine(copy.FullName, "missing");
        Assert.Equal(1, ContentCheck.Run(missing, 1, output, errors));
        Directory.Delete(Path.Combine(copy.FullName, "scenes"), recursive: true);
        Assert.Equal(1, ContentCheck.Run(copy.FullName, 1, output, errors));
        Assert.Equal("", output.ToString());
        Assert.Equal(
            $"Dashway: --check-content: {missing} does not exist.\nDashway: --check-content: {copy.FullName} is no content folder (it has no scenes/ folder).\n",
            errors.ToString().ReplaceLineEndings("\n"));
    }
}
