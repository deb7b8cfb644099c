/*
 * Starts the built game as a child process, lets it record a race, then plays the recording in a
 * new process and compares what the two print. ReplayProcesses holds what the test classes share:
 * a temporary folder, the state paths inside it, and Run, which points the game at them through
 * its environment. A recording run has to come first, since NewestRace looks for the file it
 * leaves in Replays. ReplayRunTests works headless and also feeds the game altered files, while
 * ReplayWindowTests records in a window on a virtual display.
 */
using System.Diagnostics;
using Dashway.Game.Replay;
using Dashway.Game.Tests.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Replay;

/// <summary>The built game in a temporary state folder of its own, run to the end and read from its output.</summary>
public abstract class ReplayProcesses : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-replay-run-");

    public void Dispose() => dir.Delete(recursive: true);

    protected DirectoryInfo Dir => dir;
    /// <summary>
    /// Handed to the game as XDG_STATE_HOME. The game creates what is below it, so Replays may not
    /// exist until a race is stored.
    /// </summary>
    protected string State => Path.Combine(dir.FullName, "state");
    protected string Replays => Path.Combine(State, "dashway", "replays");

    /// <summary>
    /// Without a display the variable is removed rather than left as inherited, so a headless run
    /// can't lean on the desktop of the machine running the tests.
    /// </summary>
    protected (int Code, List<string> Out, string Err) Run(IEnumerable<string> args, string? display = null)
    {
        var psi = BuiltGame.StartInfo(args);
        psi.Environment["XDG_STATE_HOME"] = State;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir.FullName, "cache");
        psi.Environment["DASHWAY_AUDIO"] = "off";
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained at once: if stderr were read after stdout, a game that
        // filled the stderr pipe would block, and stdout would never end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) p.Kill(entireProcessTree: true);
        // Trimming also drops a carriage return, so lines can be compared whole.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        return (p.ExitCode, lines, err.Result);
    }

    protected string NewestRace()
    {
        var races = Directory.GetFiles(Replays, "race-*.dwr");
        // The last name in ordinal order counts as the newest. TakeLast gives an empty sequence
        // when there is no race, which Assert.Single turns into a test failure.
        Array.Sort(races, StringComparer.Ordinal);
        return Assert.Single(races.TakeLast(1));
    }

    protected static List<string> Trace(List<string> lines) =>
        lines.Where(l => l.StartsWith("trace: t=", StringComparison.Ordinal)).ToList();

}

/// <summary>
/// The built game records a race, and a fresh process plays the recording again: the same race line and the runner
/// in the same places along the way.
/// </summary>
public sealed class ReplayRunTests : ReplayProcesses
{
    public static TheoryData<int, string> Races()
    {
        // Six levels with three players make 18 cases, each of which starts the game twice.
        var data = new TheoryData<int, string>();
        for (var level = 1; level <= 6; level++)
        {
            data.Add(level, "line");
            data.Add(level, "casual");
            // The keys player presses keys through the input layer: its replay is its input samples alone.
            data.Add(level, "keys");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Races))]
    public void ARecordedRaceReplaysInAFreshProcessToTheSameRace(int level, string player)
    {
        var prefs = Path.Combine(Dir.FullName, "prefs.json");
        // The line player is what a bare --autoplay gives; the Driver check below confirms it.
        string[] autoplay = player == "line" ? ["--autoplay"] : ["--autoplay", player];
        // Seeds run from 12 to 17, one for each level. Numbers are formatted with the invariant
        // culture so that the machine's language can't alter the arguments.
        var (code, live, err) = Run([
            "--headless", .. autoplay, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", (11 + level).ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "20000", "--trace", "--prefs", prefs]);
        Assert.True(code == 0, err);
        var race = Assert.Single(live, l => l.StartsWith("race: ", StringComparison.Ordinal));
        // Still running would mean that the 20000 frames ran out before the finish, leaving no
        // complete race to compare.
        Assert.DoesNotContain("result=running", race);
        var file = NewestRace();
        var recorded = ReplayFile.Read(file, out var problem);
        Assert.True(recorded is not null, problem);
        Assert.Equal(level, recorded!.Header.Level);
        Assert.Equal(player, recorded.Header.Driver);
        // Taken after the recording run, which may itself store preferences, and before the
        // replay, which may not touch them.
        var prefsBefore = File.ReadAllText(prefs);

        // Level, seed and player are not passed again: they have to come from the recording.
        var (code2, replayed, err2) = Run(["--headless", "--replay", file, "--trace"]);
        Assert.True(code2 == 0, err2);
        Assert.Equal(race, Assert.Single(replayed, l => l.StartsWith("race: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(replayed, l => l.StartsWith("[warning]", StringComparison.Ordinal));
        var a = Trace(live);
        var b = Trace(replayed);
        Assert.Equal(a.Count, b.Count);
        for (var i = 1; i <= 10; i++)
        {
            // Picks ten lines spread evenly over the trace, ending on the last: with 101 lines
            // these are 10, 20 and so on to 100. The live run must have printed at least one trace
            // line, or the index would fail.
            var at = i * (a.Count - 1) / 10;
            Assert.Equal(a[at], b[at]);
        }
        // The replay ran on its own copy of the stored preferences and recorded nothing of its own.
        Assert.Equal(prefsBefore, File.ReadAllText(prefs));
        Assert.Single(Directory.GetFiles(Replays, "race-*.dwr"));
    }

    [Fact]
    public void AReplayFromAnotherBuildOrOtherContentIsRefusedNamingWhatDiffers()
    {
        var (code, _, err) = Run(["--headless", "--autoplay", "--frames", "20000", "--prefs", Path.Combine(Dir.FullName, "p.json")]);
        Assert.True(code == 0, err);
        // Kept for its frames, which go unchanged into both altered files.
        var good = ReplayFile.Read(NewestRace(), out _)!;
        foreach (var (what, change) in new (string, Action<ReplayHeader>)[]
                 {
                     ("by another build of the game (build 0123456789abcdef; this is build ", h => h.Build = "0123456789abcdef"),
                     ("on other content (content fedcba9876543210; this is content ", h => h.Content = "fedcba9876543210"),
                 })
        {
            // Read anew in each round because the change alters the header in place; otherwise the
            // second file would carry the foreign build as well and be refused for that.
            var h = ReplayFile.Read(NewestRace(), out _)!.Header;
            change(h);
            // Lies outside Replays, so NewestRace still finds the real recording in the next
            // round.
            var path = Path.Combine(Dir.FullName, "other.dwr");
            File.WriteAllBytes(path, ReplayFile.Encode(h, good.Frames));
            var (c, output, e) = Run(["--headless", "--replay", path]);
            // A refusal is exit code 1, a single line on stderr, and no race line, so the race was
            // not played to a result.
            Assert.Equal(1, c);
            Assert.StartsWith($"Dashway: the replay {path} was recorded {what}", e.Trim());
            Assert.Single(e.Trim().Split('\n'));
            Assert.DoesNotContain(output, l => l.StartsWith("race: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AReplayThatEndsOtherwiseThanItsRaceSaysSo()
    {
        var (code, _, err) = Run(["--headless", "--autoplay", "--frames", "20000", "--prefs", Path.Combine(Dir.FullName, "p.json")]);
        Assert.True(code == 0, err);
        var good = ReplayFile.Read(NewestRace(), out _)!;
        var h = good.Header;
        var recorded = h.Time;
        // Only the header's claim changes, not the frames. A race recorded at 31.25 s now claims
        // 32.25 s, while its replay still finishes at 31.25.
        h.Time += 1.0;
        var path = Path.Combine(Dir.FullName, "told.dwr");
        File.WriteAllBytes(path, ReplayFile.Encode(h, good.Frames));
        var (c, output, e) = Run(["--headless", "--replay", path]);
        Assert.True(c == 0, e);
        // The warning goes to stdout and the exit code stays 0, since a differing finish is
        // reported but isn't a failure. It quotes the altered time as the recorded one.
        Assert.Contains(output, l => l.StartsWith("[warning] The replay ended otherwise than its race: recorded victory", StringComparison.Ordinal)
            && l.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{h.Time:0.00} s; replayed victory"), StringComparison.Ordinal));
        // The race line has to show the time actually replayed, not the one in the header.
        Assert.Contains(output, l => l.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"time={recorded:0.00} "), StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedReplayIsRefusedInOneLine()
    {
        var path = Path.Combine(Dir.FullName, "cut.dwr");
        // Six bytes: four letters and a two-byte format number, 1 with the low byte first. The
        // file stops just where its claimed length would begin.
        File.WriteAllBytes(path, "DWRP\u0001\u0000"u8.ToArray());
        var (code, _, err) = Run(["--headless", "--replay", path]);
        Assert.Equal(1, code);
        Assert.Equal($"Dashway: the replay {path} cannot be read: truncated: 6 bytes.", err.Trim());
    }
}

/// <summary>A race in a window, whose frames take as long as the clock says, replays to the same finish.</summary>
[Collection(WindowPlayCollection.Name)]
public sealed class ReplayWindowTests : ReplayProcesses
{
    [Fact]
    public void ARaceRecordedInAWindowAtTheClocksPaceReplaysToTheSameFinish()
    {
        using var display = VirtualDisplay.Ensure();
        var prefs = Path.Combine(Dir.FullName, "window.json");
        // Started here rather than through Run, which waits for the game to end: this one is
        // watched while it plays and stopped from outside. The environment must therefore be set
        // up as Run does it.
        var psi = BuiltGame.StartInfo(["--autoplay", "--prefs", prefs, "--size", "540x960"]);
        psi.Environment["XDG_STATE_HOME"] = State;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Dir.FullName, "cache");
        psi.Environment["DASHWAY_AUDIO"] = "off";
        psi.Environment["DISPLAY"] = display.Name;
        using (var game = Process.Start(psi)!)
        {
            // The output isn't needed, but it has to be read, or a full pipe would stall the game
            // in the middle of its race.
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            // The appearance of a race file is the sign that the race is over. The folder is
            // tested first because GetFiles throws when it is missing.
            while (!(Directory.Exists(Replays) && Directory.GetFiles(Replays, "race-*.dwr").Length > 0))
            {
                // Also gives up at once when the game has exited, instead of waiting out the 150
                // s.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(150) && !game.HasExited, "the autoplayed race in the window was not stored within 150 s");
                Thread.Sleep(15);
            }
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        var file = NewestRace();
        var recorded = ReplayFile.Read(file, out var problem)!;
        Assert.True(recorded is not null, problem);
        Assert.True(recorded.Header.Window);
        // The clock's frame times, not one fixed step.
        var reader = new FrameReader(recorded.Frames);
        // A fixed step would leave a single value in the set. More than three distinct times show
        // that the recording kept the clock's uneven pace.
        var times = new HashSet<float>();
        for (var i = 0; i < recorded.Header.Frames && reader.Next(out _); i++) times.Add(reader.FrameTime);
        Assert.True(times.Count > 3, $"{times.Count} distinct frame times");

        var h = recorded.Header;
        // Built from the header in the form of the game's race line, up to the time. Coins are
        // left out of the comparison.
        var finish = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"race: level={h.Level} result={h.Result} place={h.Place} time={h.Time:0.00}");
        // Plays the same file twice: headless with no display, then with no extra option in a
        // window on the virtual display. How it is shown must not change the finish.
        foreach (string[] where in new[] { new[] { "--headless" }, [] })
        {
            var (code, output, err) = Run([.. where, "--replay", file], where.Length == 0 ? display.Name : null);
            Assert.True(code == 0, err);
            var line = Assert.Single(output, l => l.StartsWith("race: ", StringComparison.Ordinal));
            Assert.StartsWith(finish + " coins=", line);
            Assert.DoesNotContain(output, l => l.StartsWith("[warning] The replay ended otherwise", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void APlayersRaceInAWindowReplaysHeadlessThroughTheSamePlaces()
    {
        List<string> live;
        // The session is closed at the end of this block, before the replay starts.
        using (var s = new GameSession(environment: new Dictionary<string, string>
               {
                   ["XDG_STATE_HOME"] = State,
                   ["XDG_CACHE_HOME"] = Path.Combine(Dir.FullName, "cache"),
               }))
        {
            s.WaitForStartScreen();
            // Play, then the runner steered all the way: the keys first, each held for a trace of the game's clock,
            // then a drag of the floating stick, a point a trace.
            s.Click("StartPanel/Play");
            s.WaitFor(() => s.States().Contains("InGame"), "the race to start");
            // Up stays down through all eight turns, so Left and Right are pressed and released on
            // top of a key already held. The turns last a quarter of a second of game time each,
            // about two seconds together.
            s.KeyDown("Up");
            for (var i = 0; i < 8; i++)
            {
                var key = i % 2 == 0 ? "Left" : "Right";
                s.KeyDown(key);
                s.WaitGameSeconds(0.25f, $"{key} to be held");
                s.KeyUp(key);
            }
            s.KeyUp("Up");
            var stick = s.Control("Joystick");
            string At(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            s.Xdo("mousemove", "--window", s.Window, At(stick.CenterX), At(stick.CenterY), "mousedown", "1");
            // Moving before the stick has taken the press might not count as a drag of it.
            s.WaitFor(() => s.Holds("Joystick"), "the stick to take the press");
            for (var i = 0; i < 6; i++)
            {
                // The x offset goes through -40, 0 and 40 while y switches between -100 and -107,
                // so every move lands on a point other than the one before.
                s.Xdo("mousemove", "--window", s.Window, At(stick.CenterX - 40 + i % 3 * 40), At(stick.CenterY - 100 - i % 2 * 7));
                s.WaitGameSeconds(0.25f, "the stick to be held over");
            }
            s.Xdo("mouseup", "1");
            s.WaitFor(() => Directory.Exists(Replays) && Directory.GetFiles(Replays, "race-*.dwr").Length > 0, "the race to end and be stored");
            // Copied while the session is still open, for comparison after it has closed.
            live = [.. s.Output];
        }
        var file = NewestRace();
        var h = ReplayFile.Read(file, out var problem)?.Header;
        Assert.True(h is not null, problem);
        // Confirms that the race is stored as a person's and not as one of the autoplayers'.
        Assert.Equal("player", h!.Driver);

        var (code, replayed, err) = Run(["--headless", "--replay", file, "--trace"]);
        Assert.True(code == 0, err);
        var line = Assert.Single(replayed, l => l.StartsWith("race: ", StringComparison.Ordinal));
        Assert.StartsWith(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"race: level={h.Level} result={h.Result} place={h.Place} time={h.Time:0.00} coins="), line);
        var a = Trace(live);
        var b = Trace(replayed);
        // The live game may go on tracing after the point where the replay stops, so it may have
        // more lines but not fewer. The minimum of 21 keeps a nearly empty trace from passing as a
        // match.
        Assert.True(b.Count > 20 && a.Count >= b.Count, $"{a.Count} live trace lines, {b.Count} replayed");
        // Every trace line of the replay, the same as the live one at the same game time, up to the end panel.
        Assert.Equal(a.Take(b.Count), b);
    }
}
