using System.Numerics;
using System.Reflection;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Game.Tests.Levels;

namespace Dashway.Game.Tests.Player;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>The keys player: eight directions on the arrow keys, a quarter second late, steering by what the camera shows.</summary>
[Collection("Console")]
public class KeysPlayerTests
{
    private static readonly Key[] EveryKey = Enum.GetValues<Key>();

    /// <summary>
    /// Nothing is pressed while a wall hides the whole path from the camera; once the path shows, Up goes down a
    /// reaction time later; when the wall hides it again, the keys are kept; the runner runs along the path.
    /// </summary>
    [Fact]
    public void ItPressesForWhatTheCameraShowsAReactionLateAndKeepsItsKeysWhileNothingShows()
    {
        using var scene = new PlayerScene();
        scene.Floor();
        var joystick = scene.Joystick();
        scene.Create<AudioManager>("Audio");
        var game = scene.Create<GameController>("Game");
        // No main camera: the runner's control moves it along the world's axes, Up along +z.
        var runner = scene.Runner(Vector3.Zero, joystick);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0f, 6f, -8f);
        eye.Transform.LookAt(new Vector3(0f, 0f, 10f));
        var view = (Camera)eye.AddComponent(new Camera());
        scene.Runtime.Spawn(eye);
        var path = scene.Create<WaypointPath>("Path", p => p.waypoints = new[]
        {
            Point(scene, 0f, -1f), Point(scene, 0f, 6f), Point(scene, 0f, 12f), Point(scene, 0f, 60f),
        });
        var wall = scene.Box("Wall", new Vector3(0f, 5f, -4f), new Vector3(20f, 10f, 0.2f));
        var keys = (KeysPlayer)runner.Object.AddComponent(new KeysPlayer { path = path, view = view, keys = scene.Input });
        scene.Step(5);

        game.isPlaying = true;
        scene.Run(1f);
        Assert.False(AnyArrowDown(scene), "pressed with the path out of sight");
        Assert.Equal(0f, runner.Transform.Position.Z, 2);

        scene.Runtime.Destroy(wall.SceneObject);
        var steps = 0;
        while (!keys.Holds(Key.Up) && steps < 40)
        {
            scene.Step();
            steps++;
        }
        Assert.InRange(steps * 0.02f, KeysPlayer.Reaction - 0.03f, KeysPlayer.Reaction + 0.05f);
        Assert.True(keys.Holds(Key.Up));

        scene.Run(0.5f);
        scene.Box("Wall2", new Vector3(0f, 5f, -4f), new Vector3(20f, 10f, 0.2f));
        scene.Run(1f);
        Assert.True(keys.Holds(Key.Up) && InputState.Of(scene.Runtime).IsDown(Key.Up), "let go once the path was hidden");
        Assert.True(runner.Transform.Position.Z > 3f, $"the runner stands at {runner.Transform.Position}");
        Assert.InRange(runner.Transform.Position.X, -0.5f, 0.5f);
        Assert.Empty(scene.World.Errors);
    }

    /// <summary>
    /// The keys player wins level 1 on these seeds (paths C and D), pressing only arrow keys in the whole race.
    /// </summary>
    [Theory]
    [InlineData(2UL)]
    [InlineData(4UL)]
    [InlineData(11UL)]
    public void ItWinsLevelOneWithOnlyTheArrowKeys(ulong seed)
    {
        using var race = new LevelRace(1, seed);
        var input = (ScriptedInput)race.World.Runtime.GetModule<InputModule>()!.Source;
        var path = Autopilot.PlayersPath(race.Level, seed)!;
        race.Player.AddComponent(new KeysPlayer { path = path, keys = input });
        var used = new HashSet<Key>();
        race.World.RunUntil(() =>
        {
            var state = InputState.Of(race.World.Runtime);
            foreach (var key in EveryKey)
                if (key != Key.None && state.IsDown(key)) used.Add(key);
            return race.PlayerFinished;
        }, LevelRace.Frames(70), "the keys player crossing the finish");
        Assert.InRange(PlayersRaceController.race!.players.IndexOf(race.Player), 0, 2);
        Assert.Subset(new HashSet<Key> { Key.Up, Key.Down, Key.Left, Key.Right }, used);
        Assert.Contains(Key.Up, used);
        Assert.True(used.Count >= 2, $"only {string.Join(", ", used)}");
        Assert.Empty(race.World.Errors);
    }

    /// <summary>
    /// What it is given is all it knows: its path, a camera, the input to press keys into and plain numbers; no level,
    /// racing line, bot or obstacle.
    /// </summary>
    [Fact]
    public void ItIsGivenOnlyItsPathTheCameraAndTheKeys()
    {
        var allowed = new HashSet<Type>
        {
            typeof(WaypointPath), typeof(Camera), typeof(ScriptedInput), typeof(Transform[]), typeof(int[]), typeof(Vector3),
            typeof(float), typeof(int), typeof(bool), typeof(Dictionary<Collider, bool>), typeof(Predicate<Collider>), typeof(KeysPlayer).Assembly.GetType("Dashway.Game.Player.PathWatch")!,
        };
        var fields = typeof(KeysPlayer).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        Assert.NotEmpty(fields);
        foreach (var field in fields)
        {
            var type = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
            Assert.True(allowed.Contains(type), $"{field.Name} is a {type.Name}");
        }
        // Its path on a level is a bot path, the same the casual player runs with that seed.
        using var race = new LevelRace(2, 3);
        var racingLine = race.RacingLine;
        for (var seed = 1UL; seed <= 20; seed++)
        {
            var path = Autopilot.PlayersPath(race.Level, seed);
            Assert.Contains(path!, race.Level.paths);
            Assert.NotSame(racingLine, path);
            Assert.Same(Autopilot.Casual(race.Level, seed).path, path);
        }
    }

    /// <summary>A headless race of the keys player repeats with its seed and says who played.</summary>
    [Fact]
    public void AKeysRaceRepeatsWithTheSameSeed()
    {
        var first = CasualPlayerTests.Race(1, 4, "keys");
        Assert.Contains(first, l => l.StartsWith("race: level=1 result=victory", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("player: autoplay=keys path=Path", StringComparison.Ordinal));
        Assert.True(first.Count(l => l.StartsWith("trace: ", StringComparison.Ordinal)) > 40, string.Join("\n", first));
        Assert.Equal(first, CasualPlayerTests.Race(1, 4, "keys"));
    }

    private static bool AnyArrowDown(PlayerScene scene)
    {
        var state = InputState.Of(scene.Runtime);
        return state.IsDown(Key.Up) || state.IsDown(Key.Down) || state.IsDown(Key.Left) || state.IsDown(Key.Right);
    }

    private static Transform Point(PlayerScene scene, float x, float z)
    {
        var o = scene.World.Create($"P{z}");
        o.Transform.Position = new Vector3(x, 0f, z);
        return o.Transform;
    }
}
