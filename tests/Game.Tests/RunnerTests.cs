/*
 * Drives the executable's entry point in-process and checks its exit codes, its printed lines and
 * its parsed options. Run swaps both console writers for string writers, calls Program.Main and
 * puts the old writers back; the options test alone skips it and calls CommandLine.Parse directly.
 * The console and the DASHWAY_CONTENT variable belong to the whole process, so whatever a test
 * changes there has to be restored in a finally block. The demo, race and content tests pass a
 * --prefs path in the temp folder and delete it afterwards.
 */
using Dashway.Runner;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests;

/// <summary>The command line of the executable, run in-process (console output is redirected, so not in parallel).</summary>
[Collection("Console")]
public class RunnerTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // An exception that escapes Main reaches the test as itself, after the finally block
            // has put the console back; only a normal return yields a code and the captured text.
            var code = Program.Main(args);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--dt", "0")]
    [InlineData("--size", "12")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    public void BadArgumentsExitNonZeroWithOneLine(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        // Dropping empty entries keeps the newline that ends the message from counting as a second
        // line, while a stack trace or usage text after it would fail the test.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Dashway: ", lines[0]);
    }

    [Fact]
    public void HeadlessRunOfTheDemoSceneExitsCleanlyAndKeepsPrefsWhereAsked()
    {
        var dir = Directory.CreateTempSubdirectory("dashway-runner-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "p.json");
            // 12 frames of 0.05 s make 0.60 s of game time, the figure the summary line has to
            // show.
            var (code, output, err) = Run("--headless", "--scene", "Demo", "--frames", "12", "--dt", "0.05", "--seed", "3", "--prefs", prefs);
            Assert.True(code == 0, err);
            Assert.Contains("12 frames, 0.60 s of game time", output);
            // Both streams are searched, because a run can log an error and still exit with 0.
            Assert.DoesNotContain("[error]", output + err);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void TheAutopilotWinsEachLevelAndTheSameSeedRepeatsTheRace(int level)
    {
        // Each race gets a new preferences file with a GUID in its name, so nothing stored by one
        // race can change the next. The extra arguments go first, ahead of the fixed ones.
        string RaceLine(params string[] extra)
        {
            var prefs = Path.Combine(Path.GetTempPath(), $"dashway-race-{Guid.NewGuid():N}.json");
            try
            {
                var (code, output, err) = Run([.. extra, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--headless", "--autoplay", "--frames", "6000", "--prefs", prefs]);
                Assert.True(code == 0, err);
                // Exactly one line may start with the race prefix; Trim also removes the carriage
                // return that splitting on a line feed leaves where lines end in both.
                return Assert.Single(output.Split('\n'), l => l.StartsWith("race: ", StringComparison.Ordinal)).Trim();
            }
            finally
            {
                File.Delete(prefs);
            }
        }
        var first = RaceLine();
        Assert.Matches($@"^race: level={level} result=victory place=[123] time=\d+\.\d\d coins=250$", first);
        // Neither race names a seed, so the lines can only match if the default seed is the same
        // on every run.
        Assert.Equal(first, RaceLine());
        // With another seed only the level and the victory are checked, since place, time and
        // coins may differ.
        Assert.Matches($@"^race: level={level} result=victory ", RaceLine("--seed", "7"));
    }

    [Fact]
    public void OptionsParseIntoTheirValues()
    {
        var o = CommandLine.Parse(new[] { "--size", "800x600", "--fullscreen", "--screenshot", "a.png", "--seed", "9" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((800, 600, true, "a.png", 9UL), (o!.Width, o.Height, o.Fullscreen, o.ScreenshotPath, o.Seed));
        // Without --dt the frame time is not fixed; giving the option sets both the value and the
        // flag, as the next parse shows.
        Assert.False(o.FixedFrameTime);
        var fixedStep = CommandLine.Parse(new[] { "--dt", "0.05" }, out _);
        Assert.Equal((0.05, true), (fixedStep!.FrameTime, fixedStep.FixedFrameTime));
    }

    /// <summary>A content folder named by DASHWAY_CONTENT is the only one used: missing or without scenes, the game stops.</summary>
    [Theory]
    [InlineData("missing", "which does not exist")]
    [InlineData("no scenes folder", "which holds no scenes (scenes/NAME.json)")]
    [InlineData("empty scenes folder", "which holds no scenes (scenes/NAME.json)")]
    public void AContentFolderThatIsNotThereOrHoldsNoScenesIsOneErrorAndAFailedExit(string kind, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("dashway-content-");
        var before = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");
        try
        {
            var folder = Path.Combine(dir.FullName, "content");
            // The kinds build up in steps: "missing" creates nothing, "no scenes folder" gets a
            // content folder holding only levels, and "empty scenes folder" gets scenes as well
            // but no file in it.
            if (kind != "missing") Directory.CreateDirectory(Path.Combine(folder, "levels"));
            if (kind == "empty scenes folder") Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            Environment.SetEnvironmentVariable("DASHWAY_CONTENT", folder);

            var (code, output, err) = Run("--headless", "--frames", "5", "--prefs", Path.Combine(dir.FullName, "p.json"));

            Assert.Equal(1, code);
            Assert.Equal($"Dashway: DASHWAY_CONTENT is {folder}, {problem}.", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal("", output);
        }
        finally
        {
            // If the variable was not set before, the saved value is null, and setting null
            // removes it again.
            Environment.SetEnvironmentVariable("DASHWAY_CONTENT", before);
            dir.Delete(recursive: true);
        }
    }
}
