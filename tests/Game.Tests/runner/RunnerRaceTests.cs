/*
 * Builds small games on disk, runs the executable's entry point inside the test process and checks
 * the one output line that starts with "race: ". The constructor writes the game with bots under
 * "content"; WriteSolo adds a second game under "solo" for the tests that need a win. Run and
 * RunIn point DASHWAY_CONTENT at one of these folders, catch the console and return the exit code
 * with both texts. Console and environment belong to the whole process, so RunIn puts them back,
 * and the "Console" collection keeps these tests from running beside the other command-line tests.
 */
using System.Text.RegularExpressions;
using Dashway.Runner;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The executable's race options against a small game of its own: a boot scene, a game scene with three bots and
/// a player who never moves, and two straight levels. The bots take the podium, so the race is lost.
/// </summary>
[Collection("Console")]
public class RunnerRaceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder. Both
    /// games and the preference files live under it, which lets Dispose clear up with one delete.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-race-");

    public RunnerRaceTests()
    {
        Write("scenes/Boot.json", """{ "objects": [ { "name": "Boot", "components": [ { "type": "LoadingScene" } ] } ] }""");
        // The player has neither a body nor a control component, unlike the one in WriteSolo, so
        // nothing here drives it. The bots start at z -5, three units ahead of its z -8. The "@"
        // strings refer to objects by name or path and must follow any renaming. The refusal test
        // expects "the game has 2 levels", which rests on the two entries in levelPrefabs.
        Write("scenes/LevelsScene.json", """
            { "objects": [
              { "name": "Game", "components": [
                  { "type": "GameController", "panelStart": "@Canvas/Start", "panelVictory": "@Canvas/Victory",
                    "panelGameOver": "@Canvas/GameOver", "UIcamera": "@UICamera", "joystick": "@Canvas/Stick" },
                  { "type": "LevelManager", "player": "@Player", "levelPrefabs": [ "levels/t1", "levels/t2" ],
                    "prefabsTransform": [ "@Placements/P1", "@Placements/P2" ] },
                  { "type": "PlayersRaceController" } ] },
              { "name": "Gate", "components": [ { "type": "OpenDoor" } ] },
              { "name": "Bots", "components": [ { "type": "BotsController", "bots": [ "@Bot0", "@Bot1", "@Bot2" ] } ] },
              { "name": "Bot0", "tag": "Bot", "position": [-3, 0.5, -5], "components": [
                  { "type": "Rigidbody", "isKinematic": true }, { "type": "SphereCollider", "radius": 0.4 },
                  { "type": "Waypoints" }, { "type": "RepeatControl" } ] },
              { "name": "Bot1", "tag": "Bot", "position": [0, 0.5, -5], "components": [
                  { "type": "Rigidbody", "isKinematic": true }, { "type": "SphereCollider", "radius": 0.4 },
                  { "type": "Waypoints" }, { "type": "RepeatControl" } ] },
              { "name": "Bot2", "tag": "Bot", "position": [3, 0.5, -5], "components": [
                  { "type": "Rigidbody", "isKinematic": true }, { "type": "SphereCollider", "radius": 0.4 },
                  { "type": "Waypoints" }, { "type": "RepeatControl" } ] },
              { "name": "Player", "tag": "Player", "active": false, "position": [0, 0.5, -8] },
              { "name": "UICamera", "active": false },
              { "name": "Placements", "children": [ { "name": "P1" }, { "name": "P2", "position": [100, 0, 0] } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Start" }, { "name": "Victory", "active": false }, { "name": "GameOver", "active": false },
                  { "name": "Stick", "components": [ { "type": "Joystick" } ] } ] } ] }
            """);
        foreach (var level in new[] { "t1", "t2" })
        {
            // The finish box is 1 deep around z 20, so it spans 19.5 to 20.5, while the path runs
            // on to z 25. A bot heading for the last waypoint therefore has to pass through the
            // trigger. At y 0.5 the path lies inside the box's height of -2 to 2.
            Write($"levels/{level}.json", """
                { "components": [ { "type": "level", "paths": [ "@Path" ], "finish": "@Finish" } ], "children": [
                    { "name": "Finish", "tag": "Finish", "position": [0, 0, 20],
                      "components": [ { "type": "BoxCollider", "size": [20, 4, 1], "isTrigger": true } ] },
                    { "name": "Path", "components": [ { "type": "WaypointPath", "waypoints": [ "@Path/A", "@Path/B" ] } ],
                      "children": [ { "name": "A", "position": [0, 0.5, 0] }, { "name": "B", "position": [0, 0.5, 25] } ] } ] }
                """);
        }
    }

    /// <summary>
    /// A second game in "solo": the player's real runner (capsule, body, animator, character, control) on a floor,
    /// with a camera and no bots; the autopilot the runner adds steers it along the level's path to a win.
    /// </summary>
    private void WriteSolo()
    {
        // The solo player's Animator names "animation/runner", which is taken from the shipped
        // content instead of being written here. The folder is searched for from the test's output
        // directory.
        var shipped = ContentLibrary.FindRoot(AppContext.BaseDirectory)!;
        CopyTree(Path.Combine(shipped, "animation"), Path.Combine(dir.FullName, "solo", "animation"));
        // Write starts from the "content" folder, so "../solo" leads to its sibling "solo", the
        // folder RunIn("solo", ...) reads.
        Write("../solo/scenes/Boot.json", """{ "objects": [ { "name": "Boot", "components": [ { "type": "LoadingScene" } ] } ] }""");
        // The floor box is 1 high around y -0.5, so its top is at y 0 and it reaches from z -20 to
        // 60, under the whole path. The capsule is 1.8 high around y 0.9, so its lower end rests
        // exactly on that top. BotsController gets no bots, which leaves first place to the
        // player.
        Write("../solo/scenes/LevelsScene.json", """
            { "objects": [
              { "name": "Game", "components": [
                  { "type": "GameController", "panelStart": "@Canvas/Start", "panelVictory": "@Canvas/Victory",
                    "panelGameOver": "@Canvas/GameOver", "UIcamera": "@UICamera", "joystick": "@Canvas/Stick" },
                  { "type": "LevelManager", "player": "@Player", "levelPrefabs": [ "levels/t1" ], "prefabsTransform": [ "@P1" ] },
                  { "type": "PlayersRaceController" } ] },
              { "name": "Gate", "components": [ { "type": "OpenDoor" } ] },
              { "name": "Bots", "components": [ { "type": "BotsController" } ] },
              { "name": "Floor", "position": [0, -0.5, 20], "components": [ { "type": "BoxCollider", "size": [40, 1, 80] } ] },
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 10, -9], "components": [ { "type": "Camera" } ] },
              { "name": "Player", "tag": "Player", "active": false, "components": [
                  { "type": "CapsuleCollider", "radius": 0.3, "height": 1.8, "center": [0, 0.9, 0] },
                  { "type": "Rigidbody", "mass": 1 },
                  { "type": "Animator", "controller": "animation/runner" },
                  { "type": "AudioSource", "playOnAwake": false },
                  { "type": "UserCharacterControll" },
                  { "type": "UserControl", "joystick": "@Canvas/Stick", "mainCamera": "@Main Camera" } ],
                "children": [ { "name": "Body", "children": [
                    { "name": "Torso", "children": [ { "name": "Head" },
                        { "name": "ArmL", "children": [ { "name": "ForearmL" } ] }, { "name": "ArmR", "children": [ { "name": "ForearmR" } ] } ] },
                    { "name": "LegL", "children": [ { "name": "ShinL" } ] }, { "name": "LegR", "children": [ { "name": "ShinR" } ] } ] } ] },
              { "name": "UICamera", "active": false },
              { "name": "P1" },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Start" }, { "name": "Victory", "active": false }, { "name": "GameOver", "active": false },
                  { "name": "Stick", "components": [ { "type": "Joystick" } ] } ] } ] }
            """);
        // The last waypoint, at z 44, lies beyond the finish at z 40, so steering towards it
        // carries the player through the trigger. The expected race time depends on this distance.
        Write("../solo/levels/t1.json", """
            { "components": [ { "type": "level", "paths": [ "@Path" ], "finish": "@Finish" } ], "children": [
                { "name": "Finish", "tag": "Finish", "position": [0, 1, 40],
                  "components": [ { "type": "BoxCollider", "size": [20, 4, 1], "isTrigger": true } ] },
                { "name": "Path", "components": [ { "type": "WaypointPath", "waypoints": [ "@Path/A", "@Path/B", "@Path/C" ] } ],
                  "children": [ { "name": "A", "position": [0, 0, 4] }, { "name": "B", "position": [0, 0, 20] }, { "name": "C", "position": [0, 0, 44] } ] } ] }
            """);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is rebuilt under the target, so subfolders keep
            // their layout.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without an overwrite flag throws when the target exists, so WriteSolo can
            // run only once per test folder.
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// Paths are relative to the "content" folder. The parent folder is created first because
    /// File.WriteAllText does not create one.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(dir.FullName, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (int Code, string Out, string Err) Run(params string[] args) => RunIn("content", args);

    /// <summary>
    /// Plays the game in the given subfolder of the temporary folder. The original writers and
    /// variable are read before anything is replaced, so the finally block can restore them even
    /// when the program throws or an argument is bad.
    /// </summary>
    private (int Code, string Out, string Err) RunIn(string folder, params string[] args)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var before = Environment.GetEnvironmentVariable("DASHWAY_CONTENT");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        Environment.SetEnvironmentVariable("DASHWAY_CONTENT", Path.Combine(dir.FullName, folder));
        try
        {
            // A new file name for each run means the score starts from nothing. A solo win brings
            // 50 coins, so a second run on the same file would report 100 and the repeat check
            // would fail.
            var prefs = Path.Combine(dir.FullName, $"prefs-{Guid.NewGuid():N}.json");
            // A test that passes --prefs keeps its own file and can read it afterwards; otherwise
            // the fresh one is appended.
            var code = Program.Main(args.Contains("--prefs") ? args : [.. args, "--prefs", prefs]);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // A null value removes the variable, which is right when it was not set before.
            Environment.SetEnvironmentVariable("DASHWAY_CONTENT", before);
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Fails unless exactly one line starts with "race: ". The carriage return is trimmed so that
    /// comparisons hold with Windows line ends too.
    /// </summary>
    private static string RaceLine(string output) =>
        Assert.Single(output.Split('\n').Select(l => l.TrimEnd('\r')), l => l.StartsWith("race: ", StringComparison.Ordinal));

    [Fact]
    public void AnAutoplayedRaceEndsInOneLineThatRepeatsForTheSameSeed()
    {
        var (code, output, err) = Run("--headless", "--autoplay", "--frames", "3000", "--seed", "7");
        Assert.True(code == 0, err);
        var line = RaceLine(output);
        // The pattern states the general form of the line, including a time that may be negative;
        // the next check pins the exact values for this lost race.
        Assert.Matches(new Regex(@"^race: level=\d+ result=(victory|gameover|running) place=\d+ time=-?\d+\.\d\d coins=\d+$"), line);
        Assert.Equal("race: level=1 result=gameover place=0 time=0.00 coins=0", line);
        Assert.DoesNotContain("[error]", output + err);
        // Decided well before the frame budget: the run stops there.
        Assert.DoesNotContain("3000 frames", output);

        // This run has its own preference file, so only the content and the seed are shared with
        // the first.
        Assert.Equal(line, RaceLine(Run("--headless", "--autoplay", "--frames", "3000", "--seed", "7").Out));
    }

    [Fact]
    public void TheLevelOptionStartsAtThatLevel()
    {
        var (code, output, err) = Run("--headless", "--autoplay", "--frames", "3000", "--level", "2");
        Assert.True(code == 0, err);
        // Only level and result are compared. The run is given no seed, and the remaining values
        // are not this test's concern.
        Assert.StartsWith("race: level=2 result=gameover", RaceLine(output));
    }

    [Fact]
    public void TheAutopilotWinsARaceAlone()
    {
        WriteSolo();
        var (code, output, err) = RunIn("solo", "--headless", "--autoplay", "--frames", "3000", "--seed", "2");
        Assert.True(code == 0, err + output);
        var line = RaceLine(output);
        var m = Regex.Match(line, @"^race: level=1 result=victory place=1 time=(-?\d+\.\d\d) coins=50$");
        Assert.True(m.Success, line);
        // Forty units at a running pace, counted from the gate opening 3.6 s after Play (the runner sets off at once).
        var time = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The clock starts 3.6 s after the runner does, so 12 s on it allows 15.6 s for the forty
        // units, about 2.6 units a second.
        Assert.InRange(time, 0.5d, 12d);
        Assert.Equal(line, RaceLine(RunIn("solo", "--headless", "--autoplay", "--frames", "3000", "--seed", "2").Out));
    }

    /// <summary>A coin total quoted by a hand edit is still the player's coins: the win adds to it and stores a number.</summary>
    [Fact]
    public void AQuotedCoinTotalIsReadAsItsNumberAndTheWinAddsToIt()
    {
        WriteSolo();
        var prefs = Path.Combine(dir.FullName, "quoted.json");
        File.WriteAllText(prefs, """{ "score": "100" }""");

        // Same game and seed as in the test above, where the win brings 50 coins, so the total
        // here must be 100 + 50 = 150.
        var (code, output, err) = RunIn("solo", "--headless", "--autoplay", "--frames", "3000", "--seed", "2", "--prefs", prefs);

        Assert.True(code == 0, err + output);
        Assert.EndsWith(" coins=150", RaceLine(output));
        // Both streams are searched together, so the warning may appear on either but only once.
        var warning = Assert.Single((output + err).Split('\n'), l => l.Contains("[warning] Preference", StringComparison.Ordinal));
        Assert.Contains("\"score\" in " + prefs, warning);
        // The missing quotes around 150 show that the total was written back as a number.
        Assert.Contains("\"score\": 150", File.ReadAllText(prefs));
    }

    [Theory]
    [InlineData("3", "there is no level 3: the game has 2 levels")]
    [InlineData("0", "--level: expected a whole number of at least 1, got 0")]
    [InlineData("two", null)]
    public void ALevelThatIsNotThereIsRefused(string level, string? reason)
    {
        // "0" and "two" break the option's own rule, while "3" is a valid number that fails only
        // against this game's two levels. A null reason leaves the wording open and checks just
        // the single prefixed line.
        var (code, output, err) = Run("--headless", "--autoplay", "--level", level);
        Assert.NotEqual(0, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Dashway: ", line);
        if (reason is not null) Assert.Contains(reason, line);
        Assert.DoesNotContain("race:", output);
    }
}
