using System.Globalization;
using System.Numerics;
using Dashway.Game.Tests.Levels;
using Dashway.Runner;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Player;

/// <summary>The casual player: a late, loose thumb on the same stick, and a race of it that repeats with its seed.</summary>
[Collection("Console")]
public class CasualPlayerTests
{
    /// <summary>
    /// The stick answers the race starting a reaction time later (physics steps of 0.02 s), and a wandering aim
    /// pulls the runner off a straight path to either side but keeps it near the line.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(0.2f, 0f, 11)]
    [InlineData(0.2f, 8f, 11)]
    public void TheStickAnswersAReactionTimeLateAndTheAimWandersNearThePath(float reaction, float noise, int firstHeld)
    {
        using var scene = new PlayerScene();
        scene.Floor();
        var camera = scene.Camera();
        var joystick = scene.Joystick();
        scene.Create<AudioManager>("Audio");
        var game = scene.Create<GameController>("Game");
        var runner = scene.Runner(Vector3.Zero, joystick, camera: camera);
        var path = scene.Create<WaypointPath>("Path", p => p.waypoints = new[] { scene.World.Create("End").Transform });
        path.waypoints[0].Position = new Vector3(0f, 0f, 60f);
        scene.Create<Autopilot>("Autopilot", a =>
        {
            a.path = path;
            a.reactionTime = reaction;
            a.steerNoise = noise;
            a.noiseSeed = 5;
        });
        scene.Step(5);

        game.isPlaying = true;
        var held = 0;
        for (var step = 1; step <= 20 && held == 0; step++)
        {
            scene.Step();
            if (joystick.IsDriven) held = step;
        }
        Assert.Equal(firstHeld, held);

        float left = 0f, right = 0f;
        scene.World.RunUntil(() =>
        {
            left = MathF.Min(left, runner.Transform.Position.X);
            right = MathF.Max(right, runner.Transform.Position.X);
            return runner.Transform.Position.Z > 40f;
        }, 600, "the runner 40 ahead");
        if (noise == 0f) Assert.True(right - left < 0.05f, $"drifted {left}..{right}");
        else
        {
            Assert.True(left < -0.1f || right > 0.1f, $"kept to {left}..{right}");
            Assert.True(right - left < 3f, $"wandered {left}..{right}");
        }
        Assert.Empty(scene.World.Errors);
    }

    /// <summary>
    /// The same seed replays the race exactly (the runner's track twice a second, the result, its falls and stuck
    /// time); another seed plays a different race.
    /// </summary>
    [Theory]
    [InlineData(1, 4UL, 5UL)]
    [InlineData(3, 2UL, 9UL)]
    public void ACasualRaceRepeatsWithTheSameSeed(int level, ulong seed, ulong other)
    {
        var first = Race(level, seed);
        Assert.Contains(first, l => l.StartsWith($"race: level={level} result=", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("player: autoplay=casual path=Path", StringComparison.Ordinal));
        Assert.True(first.Count(l => l.StartsWith("trace: ", StringComparison.Ordinal)) > 40, string.Join("\n", first));
        Assert.Equal(first, Race(level, seed));
        Assert.NotEqual(first, Race(level, other));
    }

    [Theory]
    [InlineData(new[] { "--autoplay" }, true, false, false)]
    [InlineData(new[] { "--autoplay", "casual", "--level", "2" }, true, true, false)]
    [InlineData(new[] { "--autoplay", "keys", "--level", "2" }, true, false, true)]
    [InlineData(new[] { "--level", "2" }, false, false, false)]
    public void AutoplayTakesCasualKeysOrNothing(string[] args, bool autoplay, bool casual, bool keys)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((autoplay, casual, keys), (o!.Autoplay, o.Casual, o.Keys));
        Assert.Null(CommandLine.Parse(new[] { "--autoplay", "expert" }, out error));
        Assert.Equal("--autoplay: expected casual, keys or nothing, got expert", error);
    }

    /// <summary>
    /// On every level the casual player's path, for any seed, is one of the bots' paths and never the racing line nor
    /// a bot path through the racing line's points; between them the seeds use every other bot path.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRace.EveryLevel), MemberType = typeof(LevelRace))]
    public void TheCasualPickIsABotPathAndNeverTheRacingLine(int level)
    {
        var library = LevelRace.NewLibrary();
        using var world = new TestWorld(content: library);
        var copy = world.Runtime.Instantiate(library.LoadTemplate($"levels/level{level}"), Vector3.Zero, Quaternion.Identity);
        var lvl = copy.GetComponent<level>()!;
        var line = copy.Transform.Find(Autopilot.RacingLineName)?.SceneObject.GetComponent<WaypointPath>();
        Assert.NotNull(line);
        Assert.Same(line, Autopilot.RacingLineOf(lvl));
        var picked = new HashSet<WaypointPath>();
        for (var seed = 1UL; seed <= 100; seed++)
        {
            var path = Autopilot.Casual(lvl, seed).path!;
            Assert.Contains(path, lvl.paths);
            Assert.NotSame(line, path);
            Assert.False(Autopilot.SameLine(path, line), $"seed {seed} runs {path.SceneObject.Name}, the racing line's points");
            picked.Add(path);
        }
        var others = 0;
        foreach (var p in lvl.paths)
            if (!Autopilot.SameLine(p, line)) others++;
        Assert.Equal(others, picked.Count);
    }

    /// <summary>A headless autoplay race of <paramref name="model"/> in this process: its trace, race and player lines.</summary>
    internal static List<string> Race(int level, ulong seed, string model = "casual")
    {
        // Each race starts clean, as in a process of its own.
        var prefs = Path.Combine(Path.GetTempPath(), $"dashway-casual-{Guid.NewGuid():N}.json");
        var oldOut = Console.Out;
        var stdout = new StringWriter();
        Console.SetOut(stdout);
        try
        {
            var code = Program.Main(["--headless", "--autoplay", model, "--trace", "--level", level.ToString(CultureInfo.InvariantCulture),
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", "9000", "--prefs", prefs]);
            Assert.Equal(0, code);
        }
        finally
        {
            Console.SetOut(oldOut);
            File.Delete(prefs);
        }
        var lines = new List<string>();
        foreach (var line in stdout.ToString().Split('\n'))
            if (line.StartsWith("trace: ", StringComparison.Ordinal) || line.StartsWith("race: ", StringComparison.Ordinal)
                || line.StartsWith("player: ", StringComparison.Ordinal))
                lines.Add(line.TrimEnd('\r'));
        return lines;
    }
}
