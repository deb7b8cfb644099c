/*
 * Checks the executable's exit codes, output and files by calling its entry points and its option
 * parser inside the test process. Captured is the common path: it swaps the console writers, runs
 * a delegate and returns the exit code with both texts. Tests that need a scene of their own use
 * Sandbox, which redirects the content and state folders through environment variables and
 * registers this assembly's types, so a scene can name FaultInjector. That component produces a
 * known warning and, on request, a stored value, an info line and a crash for the tests to look
 * for. Since console and environment are process-wide, whatever is changed is put back afterwards.
 */
using Dashway.Runner;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Runner;

/// <summary>The command line of the executable, run in-process (console output is redirected, so not in parallel).</summary>
[Collection("Console")]
public class RunnerTests
{
    /// <summary>
    /// Leaves DASHWAY_CONTENT as it is, so callers play the content the program finds unless they
    /// set the variable first.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args) => Captured(() => Program.Main(args));

    /// <summary>Runs the game in this process with the terminal's two streams caught.</summary>
    private static (int Code, string Out, string Err) Captured(Func<int> run)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // The writers' text is read only after the run has returned. If the run throws, no
            // tuple is returned and the exception reaches the test after the console is restored.
            var code = run();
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
        // The NoSuchScene case is well formed and fails only when the scene is wanted, so this
        // test asks for any non-zero code instead of the 2 that a refused command line gives.
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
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
            // The closing summary is an [info] line, which reaches the terminal only with
            // --verbose.
            var (code, output, err) = Run("--headless", "--scene", "Demo", "--frames", "12", "--dt", "0.05", "--seed", "3", "--prefs", prefs, "--verbose");
            Assert.True(code == 0, err);
            // 12 frames of 0.05 s make 0.60 s, so the fixed step is what advances game time.
            Assert.Contains("12 frames, 0.60 s of game time", output);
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
        // Plays one whole race and returns its summary line. The extra options go in front of the
        // fixed ones, so they must not repeat any of those.
        string RaceLine(params string[] extra)
        {
            // A separate file for each race keeps the coin total from carrying over; otherwise the
            // second race would not report the same 250.
            var prefs = Path.Combine(Path.GetTempPath(), $"dashway-race-{Guid.NewGuid():N}.json");
            try
            {
                var (code, output, err) = Run([.. extra, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--headless", "--autoplay", "--frames", "6000", "--prefs", prefs]);
                Assert.True(code == 0, err);
                return Assert.Single(output.Split('\n'), l => l.StartsWith("race: ", StringComparison.Ordinal)).Trim();
            }
            finally
            {
                // File.Delete does nothing when the file is missing, so a run that stopped before
                // saving does not raise a second error here.
                File.Delete(prefs);
            }
        }
        var first = RaceLine();
        // Places 1 to 3 all count as a victory, since bots may finish ahead of the autopilot.
        Assert.Matches($@"^race: level={level} result=victory place=[123] time=\d+\.\d\d coins=250$", first);
        Assert.Equal(first, RaceLine());
        // Another seed may change place and time, so only the win is required.
        Assert.Matches($@"^race: level={level} result=victory ", RaceLine("--seed", "7"));
    }

    /// <summary>Each refusal names the option and the rule its value breaks.</summary>
    [Theory]
    [InlineData("--frames: expected a whole number of at least 1, got -1", "--frames", "-1")]
    [InlineData("--frames: expected a whole number of at least 1, got 0", "--frames", "0")]
    [InlineData("--frames: expected a whole number of at least 1, got ten", "--frames", "ten")]
    [InlineData("--frames: expected a whole number of at least 1, got 99999999999", "--frames", "99999999999")]
    [InlineData("--frames: expected a whole number of at least 1, got nothing", "--frames")]
    [InlineData("--frames: expected a whole number of at least 1, got nothing", "--frames", "--headless")]
    [InlineData("--frames: given more than once", "--frames", "5", "--frames", "6")]
    [InlineData("--level: expected a whole number of at least 1, got 0", "--level", "0")]
    [InlineData("--seed: expected a whole number of at least 0, got -3", "--seed", "-3")]
    [InlineData("--dt: expected seconds above 0 and at most 1, got 0", "--dt", "0")]
    [InlineData("--dt: expected seconds above 0 and at most 1, got 2", "--dt", "2")]
    [InlineData("--size: expected WIDTHxHEIGHT of at least 64x64, for example 540x960, got 12", "--size", "12")]
    [InlineData("--size: expected WIDTHxHEIGHT of at least 64x64, for example 540x960, got 10x2000", "--size", "10x2000")]
    [InlineData("--scene: expected a scene name, got nothing", "--scene")]
    [InlineData("--prefs: expected a file path, got nothing", "--prefs", "--headless")]
    [InlineData("--autoplay: expected casual, keys or nothing, got fast", "--autoplay", "fast")]
    [InlineData("--bogus: there is no such option", "--headless", "--bogus")]
    [InlineData("'yes' belongs to no option", "--headless", "yes")]
    // A help request beside a bad option is still a refusal, whichever comes first.
    [InlineData("--frames: expected a whole number of at least 1, got abc", "--frames", "abc", "--help")]
    [InlineData("--frames: expected a whole number of at least 1, got abc", "--help", "--frames", "abc")]
    [InlineData("--bogus: there is no such option", "-h", "--bogus")]
    [InlineData("--size: expected WIDTHxHEIGHT of at least 64x64, for example 540x960, got nothing", "--size", "--help")]
    [InlineData("--prefs: expected a file path, got \"\"", "--prefs", "")]
    [InlineData("--prefs: expected a file path, got \"   \"", "--prefs", "   ")]
    [InlineData("--scene: expected a scene name, got \"\"", "--scene", "")]
    [InlineData("--screenshot: needs --frames N, the frame after which the image is saved", "--screenshot", "a.png")]
    [InlineData("--screenshot: saves the window's image, so it cannot be used with --headless", "--screenshot", "a.png", "--frames", "3", "--headless")]
    [InlineData("--screenshot: expected a file name ending in .png (the only image type it writes), got x.bmpx", "--screenshot", "x.bmpx", "--frames", "3")]
    [InlineData("--screenshot: expected a file name ending in .png (the only image type it writes), got shots/.png", "--screenshot", "shots/.png", "--frames", "3")]
    [InlineData("--screenshot: expected a file path, got nothing", "--screenshot", "--frames", "3")]
    // A value is shown on the message's one line, whatever it holds.
    [InlineData("--frames: expected a whole number of at least 1, got 1\\n--headless", "--frames", "1\n--headless")]
    [InlineData("'two\\r\\nlines' belongs to no option", "two\r\nlines")]
    [InlineData("--seed: expected a whole number of at least 0, got \" 7\"", "--seed", " 7")]
    // -- ends the options; the game takes nothing after it.
    [InlineData("--frames comes after --, which ends the options, and the game takes nothing but options", "--", "--frames", "5")]
    [InlineData("--frames comes after --, which ends the options, and the game takes nothing but options", "--headless", "--", "--frames", "5")]
    public void ABadCommandLineIsRefusedNamingTheOptionAndItsRule(string message, params string[] args)
    {
        // The parser is tried alone first, then the whole program with the same arguments. The
        // cases show how values are told from options: "-1" after --frames is taken as a value and
        // refused by the number rule, while "--headless" there counts as the next option, so the
        // message says "got nothing".
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
        var (code, _, err) = Run(args);
        // Code 2 is kept for a refused command line; an unusable content folder gives 1 and a
        // crash gives 70.
        Assert.Equal(2, code);
        // The whole error text is compared, so any further line would fail the test. A line break
        // inside an argument must therefore appear as the two characters \n, as the escaped cases
        // expect.
        Assert.Equal($"Dashway: {message}. Run with --help for the options.", err.Trim());
    }

    [Fact]
    public void HelpListsEveryOptionTheReadmeNames()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // Placeholders such as <N> are part of the expected text, so a changed placeholder in the
        // help must be changed here too.
        foreach (var option in new[] { "--headless", "--scene <NAME>", "--frames <N>", "--dt <SECONDS>", "--seed <S>", "--prefs <PATH>", "--size <WxH>",
                     "--fullscreen", "--screenshot <PATH>", "--showcase", "--autoplay <casual|keys>", "--level <K>", "--trace", "--verbose", "--help" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void HelpBesideGoodOptionsAndAClosingDoubleDashAreAccepted()
    {
        // When parsing is refused, the result is null and reading ShowHelp throws, so reaching the
        // assertion already shows that the options were accepted.
        Assert.True(CommandLine.Parse(["--frames", "5", "--help"], out var error)!.ShowHelp, error);
        // A closing "--" is accepted because nothing follows it; the refusal cases above put
        // "--frames" after it.
        var closed = CommandLine.Parse(["--headless", "--frames", "5", "--"], out error);
        Assert.Equal((true, 5, false), (closed!.Headless, closed.Frames, closed.ShowHelp));
        // The .png ending is matched without regard to case, and the path keeps its capitals.
        var shot = CommandLine.Parse(["--screenshot", "out/A.PNG", "--frames", "2"], out error);
        Assert.Equal("out/A.PNG", shot!.ScreenshotPath);
    }

    [Fact]
    public void OptionsParseIntoTheirValues()
    {
        // --frames is here because --screenshot is refused without it.
        var o = CommandLine.Parse(new[] { "--size", "800x600", "--fullscreen", "--screenshot", "a.png", "--frames", "1", "--seed", "9" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((800, 600, true, "a.png", 9UL), (o!.Width, o.Height, o.Fullscreen, o.ScreenshotPath, o.Seed));
        // Frame time counts as fixed only when --dt is given, as the next parse shows.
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
        // Null when the variable is not set; passing null back in the finally block removes it
        // again.
        var before = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");
        try
        {
            var folder = Path.Combine(dir.FullName, "content");
            // The kind strings steer the setup and must match the InlineData values exactly. A
            // "levels" folder makes the content folder exist while it still has no scenes.
            if (kind != "missing") Directory.CreateDirectory(Path.Combine(folder, "levels"));
            if (kind == "empty scenes folder") Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            Environment.SetEnvironmentVariable("DASHWAY_CONTENT", folder);

            // The preference file sits beside the content folder, not in it, so it cannot alter
            // the case under test.
            var (code, output, err) = Run("--headless", "--frames", "5", "--prefs", Path.Combine(dir.FullName, "p.json"));

            Assert.Equal(1, code);
            Assert.Equal($"Dashway: DASHWAY_CONTENT is {folder}, {problem}.", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            // Nothing on standard output shows that the run stopped before it had anything to
            // report.
            Assert.Equal("", output);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DASHWAY_CONTENT", before);
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A game in a temporary folder of its own: its content, its preferences and its state folder.</summary>
    private sealed class Sandbox : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so both old values are saved before
        /// the constructor replaces them.
        /// </summary>
        private readonly string? contentBefore = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");
        private readonly string? stateBefore = Environment.GetEnvironmentVariable("XDG_STATE_HOME");

        /// <summary>
        /// Takes the scene as JSON text and stores it as S.json, the name Run passes to --scene.
        /// The variables stay redirected until Dispose, so a sandbox must be disposed before
        /// another test reads them.
        /// </summary>
        public Sandbox(string scene)
        {
            Write("content/scenes/S.json", scene);
            Environment.SetEnvironmentVariable("DASHWAY_CONTENT", Path.Combine(Root.FullName, "content"));
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(Root.FullName, "state"));
        }

        /// <summary>
        /// Also set before the constructor body runs, which is why Write can already use it there.
        /// </summary>
        public DirectoryInfo Root { get; } = Directory.CreateTempSubdirectory("dashway-sandbox-");
        /// <summary>
        /// The program puts its own "dashway" folder inside XDG_STATE_HOME; the log and the crash
        /// reports are read from here.
        /// </summary>
        public string State => Path.Combine(Root.FullName, "state", "dashway");
        /// <summary>
        /// Only the path is set; no file is created, so a test can place something of its own there
        /// before the run.
        /// </summary>
        public string Prefs => Path.Combine(Root.FullName, "prefs.json");

        /// <summary>
        /// Calls Program.Run instead of Main because it accepts a callback, used here to register
        /// this assembly's types before the scene needs them. Callers pass only further options,
        /// since headless mode, scene and preferences are already appended.
        /// </summary>
        public (int Code, string Out, string Err) Run(params string[] args) =>
            Captured(() => Program.Run([.. args, "--headless", "--scene", "S", "--prefs", Prefs], lib => lib.Types.Register(typeof(FaultInjector).Assembly)));

        private void Write(string relative, string text)
        {
            var path = Path.Combine(Root.FullName, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        /// <summary>
        /// The variables are restored before the folder goes, so they never point at a deleted
        /// folder.
        /// </summary>
        public void Dispose()
        {
            Environment.SetEnvironmentVariable("DASHWAY_CONTENT", contentBefore);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", stateBefore);
            Root.Delete(recursive: true);
        }
    }

    [Fact]
    public void AFaultThatEscapesTheGameLeavesACrashReportAndOneLineNamingIt()
    {
        using var game = new Sandbox("""{ "objects": [ { "name": "Faulty", "components": [ { "type": "FaultInjector", "afterFrames": 5 } ] } ] }""");

        // The 60 frames are only an upper limit: the injector acts in its fifth frame and the run
        // ends with the fault.
        var (code, output, err) = game.Run("--frames", "60");

        Assert.Equal(70, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Exactly one report may exist, and its full path must be the one the error line names.
        var report = Assert.Single(Directory.GetFiles(game.State, "crash-*.txt"));
        Assert.Equal($"Dashway: the game crashed; the crash report is {report}.", line.Trim());
        var text = File.ReadAllText(report);
        Assert.StartsWith("Dashway crashed at ", text);
        Assert.Contains("Version: ", text);
        // The info line is in the report although the run was not verbose; the last assertion
        // checks that it stayed off the terminal.
        Assert.Contains("[info] Frame 5: the fault comes next.", text);
        Assert.Contains("System.InvalidOperationException: a fault injected by a test", text);
        // Failing is nested in FaultInjector, so the stack trace of its exception carries this
        // name.
        Assert.Contains(nameof(FaultInjector), text);
        // What the game had set before the fault is in the preference file.
        Assert.Contains("\"beforeFault\": 5", File.ReadAllText(game.Prefs));
        Assert.DoesNotContain("[info]", output);
    }

    /// <summary>A FIFO as the preference file once held the game at start for ever, waiting for a writer.</summary>
    [Fact]
    public async Task AFifoAsThePreferenceFileIsLeftAloneAndTheGameRuns()
    {
        using var game = new Sandbox("""{ "objects": [ { "name": "Quiet" } ] }""");
        // The FIFO has to exist before the game starts, so the test waits for mkfifo to exit.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", game.Prefs)) await mkfifo.WaitForExitAsync();

        // Opening a FIFO for reading can block until a writer appears. Running the game on a pool
        // thread lets WaitAsync fail the test after 60 seconds instead of hanging with it; the
        // blocked run itself is not cancelled.
        var (code, output, _) = await Task.Run(() => game.Run("--frames", "3")).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, code);
        var warning = Assert.Single(output.Split('\n'), l => l.StartsWith("[warning]", StringComparison.Ordinal));
        Assert.Equal($"[warning] Preferences file {game.Prefs} is a FIFO, not a regular file; left it untouched and keeping preferences in memory for this run.", warning.Trim());
        // The FIFO must be the only file in the folder, so no replacement or temporary file was
        // left beside it.
        Assert.Equal([Path.GetFileName(game.Prefs)], Directory.GetFiles(game.Root.FullName).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InfoLinesGoToTheLogFileAndToTheTerminalOnlyWhenVerbose(bool verbose)
    {
        // With afterFrames at 0 the injector gives its warning and no fault, so the run ends
        // normally.
        using var game = new Sandbox("""{ "objects": [ { "name": "Quiet", "components": [ { "type": "FaultInjector", "afterFrames": 0 } ] } ] }""");

        var (code, output, _) = verbose ? game.Run("--frames", "3", "--verbose") : game.Run("--frames", "3");

        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(game.State, "dashway.log"));
        Assert.Contains("[info] Headless run finished: 3 frames", log);
        Assert.Contains("[warning] Frame 1: a warning.", log);
        Assert.Contains("[warning] Frame 1: a warning.", output);
        // One comparison covers both cases: the info line must be on the terminal when verbose is
        // true and absent when it is false.
        Assert.Equal(verbose, output.Contains("[info] Headless run finished: 3 frames", StringComparison.Ordinal));
    }
}

/// <summary>
/// Test-only: a warning in the first frame, then after <see cref="afterFrames"/> frames (never when 0) a fault that
/// no callback guard catches, thrown by a frame module it adds, as a fault in the game's own code would escape.
/// </summary>
public sealed class FaultInjector : Behaviour
{
    /// <summary>
    /// Filled from the scene's JSON by this exact name, so renaming it means changing the scenes in
    /// the tests too.
    /// </summary>
    public int afterFrames;
    private int frames;

    protected override void OnFrame()
    {
        // Counting comes before the checks, so the first frame is 1 and the count can never equal
        // an afterFrames of 0.
        frames++;
        if (frames == 1) Log.Warning("Frame 1: a warning.");
        // Testing for equality lets the steps below run in one frame only. With afterFrames at 5,
        // frames 1 to 4 return here.
        if (frames != afterFrames) return;
        // The preference and the info line come before the module is added, because the crash test
        // looks for both after the fault.
        Runtime.Prefs.SetInt("beforeFault", frames);
        Log.Info($"Frame {frames}: the fault comes next.");
        Runtime.AddModule(new Failing());
    }

    private sealed class Failing : IEngineModule
    {
        /// <summary>
        /// Throws the first time the engine renders its modules. The crash test looks for this
        /// message in the report, so the two texts must stay the same.
        /// </summary>
        public void Render(Runtime runtime) => throw new InvalidOperationException("a fault injected by a test");
    }
}
