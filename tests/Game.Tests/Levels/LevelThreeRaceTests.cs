using System.Numerics;
using Dashway.Engine;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Whole races of level 3, the candy course, in the shipped game scene with the stored level set to it, pressed on
/// as the Play button does. The player's runner is steered by the autopilot along the level's first bot path, as the
/// runner's autoplay does; the bots keep the speeds the seed draws for them.
/// </summary>
public class LevelThreeRaceTests
{
    private const double FrameTime = 1.0 / 60.0;

    private sealed class Race : IDisposable
    {
        public Race(ulong seed)
        {
            PlayerScene.ResetStatics();
            Library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
            Library.Types.Register(GameAssembly.Assembly);
            World = new TestWorld(seed: seed, content: Library, frameTime: FrameTime);
            World.Runtime.Prefs.SetInt(LevelManager.LevelKey, 2);
            World.Runtime.AddModule(new InputModule(new ScriptedInput()));
            World.Runtime.AddModule(new UIModule());
            Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
            World.Step(5);
            LevelManager.levelManager!.InstanciatePrefabs(0);
            World.Step(1);
        }

        public ContentLibrary Library { get; }
        public TestWorld World { get; }
        public SceneObject Player => LevelManager.levelManager!.player!;
        public GameController Game => GameController.data!;
        public level Level => LevelManager.levelManager!.currentLevelPrefab!.GetComponent<level>()!;
        public Transform Course => LevelManager.levelManager!.currentLevelPrefab!.Transform.Find("Course")!;

        public void Steer() => Player.AddComponent(new Autopilot { path = Level.paths[0] });

        public void Dispose() => World.Dispose();
    }

    /// <summary>Counts the bots arriving at the finish line, from a step in front of it (see the level 2 race).</summary>
    private sealed class FinishWatch : Behaviour
    {
        public readonly HashSet<SceneObject> bots = new();

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.CompareTag("Bot")) bots.Add(other.SceneObject);
        }
    }

    [Fact]
    public void PlayStartsTheCandyCourseAtTheOriginWithItsOwnFinishAndEveryBotOnOneOfItsPaths()
    {
        using var race = new Race(seed: 1);
        var levels = LevelManager.levelManager!;
        Assert.Equal(2, levels.currentLevel);
        Assert.Equal("Level3", levels.currentLevelPrefab!.Name);
        Assert.Equal(Vector3.Zero, levels.currentLevelPrefab.Transform.Position);
        Assert.Same(race.Level, levels.curretLevelId);
        Assert.Equal(new Vector3(0f, 0f, -7f), race.Level.start!.Position);
        Assert.Equal(new Vector3(42f, 2f, 131f), race.Level.finish!.Position);
        foreach (var bot in BotsController.bot!.bots)
            Assert.Contains(bot.GetComponent<Waypoints>()!.path!, race.Level.paths);
        Assert.False(race.World.Runtime.FindObject("Backdrop")!.ActiveSelf);
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void EachBotPathStartsWhereABotStandsAndRunsOverFloorClearOfAnythingFixed()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        library.Types.Register(GameAssembly.Assembly);
        var botStarts = new List<Vector3>();
        foreach (var root in library.BuildScene("LevelsScene"))
        {
            if (root.Name != "Bots") continue;
            foreach (var child in root.Transform.Children) botStarts.Add(child.Position);
        }
        Assert.Equal(5, botStarts.Count);

        // The level alone, as placed (at the origin): the gate in front of the runners opens before they run.
        PlayerScene.ResetStatics();
        using var world = new TestWorld(content: library);
        var copy = world.Runtime.Instantiate(library.LoadTemplate("levels/level3"), Vector3.Zero, Quaternion.Identity);
        var paths = copy.GetComponent<level>()!.paths;
        Assert.Equal(5, paths.Count);
        var physics = PhysicsWorld.Of(world.Runtime);

        var unclaimed = new List<Vector3>(botStarts);
        foreach (var path in paths)
        {
            var points = path.waypoints;
            var claimed = unclaimed.FindIndex(p => Vector3.Distance(p, points[0].Position) < 0.01f);
            Assert.True(claimed >= 0, $"{path.SceneObject.Name} starts at {points[0].Position}, where no bot stands");
            unclaimed.RemoveAt(claimed);

            for (var i = 0; i < points.Length; i++)
            {
                var p = points[i].Position;
                Assert.True(physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, 1.5f, out var floor, triggers: QueryTriggers.Ignore),
                    $"{path.SceneObject.Name} point {i} at {p} has no floor under it");
                Assert.NotEqual("Ground", floor.Collider.SceneObject.Tag);
                Assert.InRange(floor.Point.Y, p.Y - 0.3f, p.Y + 0.05f);
                if (i == 0) continue;
                // Pendulums, pushers and spinners are there to be dodged; posts, rails and walls are not.
                var from = points[i - 1].Position + new Vector3(0f, 0.9f, 0f);
                var along = p - points[i - 1].Position;
                if (physics.SphereCast(from, 0.35f, along, along.Length(), out var hit, triggers: QueryTriggers.Ignore)
                    && !Moves(hit.Collider.Transform))
                    Assert.Fail($"{path.SceneObject.Name} runs from point {i - 1} to {i} into '{hit.Collider.SceneObject.Name}' at {hit.Point}");
            }
        }
    }

    private static bool Moves(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is not null || t.SceneObject.GetComponent<RotateObject>() is not null) return true;
        return false;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(12UL)]
    public void TheAutopilotOnTheFirstPathWinsThroughThePortalWithoutFalling(ulong seed)
    {
        using var race = new Race(seed);
        race.Steer();
        var lowest = float.MaxValue;
        var frames = race.World.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, race.Player.Transform.Position.Y);
            return PlayersRaceController.race!.players.Contains(race.Player);
        }, (int)(70 / FrameTime), "the player crossing the finish");

        Assert.InRange(frames * FrameTime, 20.0, 48.0);
        Assert.InRange(PlayersRaceController.race!.players.IndexOf(race.Player), 0, 2);
        // Never in the lake: the deck's gap is crossed only by the portal.
        Assert.True(lowest > -1f, $"the player fell to y = {lowest}");
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, (int)(6 / FrameTime), "the victory panel");
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void WithoutThePlayerThreeBotsReachTheFinishAndEndTheRace()
    {
        using var race = new Race(seed: 1);
        var watch = new SceneObject("FinishWatch");
        watch.Transform.Position = race.Level.finish!.Position - new Vector3(0.8f, 0f, 0f);
        watch.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 4f, 10f), IsTrigger = true });
        var seen = (FinishWatch)watch.AddComponent(new FinishWatch());
        race.World.Runtime.Spawn(watch);
        var starts = BotsController.bot!.bots.Select(b => b.Transform.Position).ToArray();

        race.World.Step((int)(8 / FrameTime));
        var bots = BotsController.bot!.bots;
        for (var i = 0; i < bots.Count; i++)
            Assert.True(Vector3.Distance(bots[i].Transform.Position, starts[i]) > 10f, $"{bots[i].Name} is still at its start");

        var frames = race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, (int)(80 / FrameTime), "the game-over panel");

        Assert.True(seen.bots.Count >= 3, $"{seen.bots.Count} bots came to the finish");
        Assert.InRange(frames * FrameTime, 10.0, 75.0);
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData("SlidingRaft/Raft/Deck", 1.5f, 0f)]
    [InlineData("SlidingRaft/Raft/Deck", -1.5f, 1.5f)]
    [InlineData("SlidingRaft/Raft/Deck", 0f, -1.5f)]
    [InlineData("TurningDisc/Disc", 1.5f, 0f)]
    [InlineData("TurningDisc/Disc", 0f, -3f)]
    public void ARunnerStandingOffCentreOnACarryingPlatformRidesItWithoutSlidingOff(string platformPath, float dx, float dz)
    {
        using var race = new Race(seed: 1);
        var platform = race.Course.Find(platformPath)!;
        var physics = PhysicsWorld.Of(race.World.Runtime);
        var spot = platform.Position + new Vector3(dx, 0f, dz);
        Assert.True(physics.Raycast(spot + 2f * Vector3.UnitY, -Vector3.UnitY, 4f, out var top, triggers: QueryTriggers.Ignore));
        race.Player.Transform.Position = top.Point + new Vector3(0f, 0.05f, 0f);
        var radius = MathF.Sqrt(dx * dx + dz * dz);
        var startPlatform = platform.Position;
        var startRunner = race.Player.Transform.Position;
        float platformTravel = 0f, runnerTravel = 0f, worst = 0f;

        for (var frame = 0; frame < (int)(6 / FrameTime); frame++)
        {
            race.World.Step(1);
            var offset = race.Player.Transform.Position - platform.Position;
            Assert.True(offset.Y > -0.4f && offset.Y < 1.2f, $"the runner left the platform at frame {frame}: offset {offset}");
            // The raft slides without turning, so the runner keeps its offset; the disc turns it round its centre.
            var drift = platformPath.StartsWith("SlidingRaft", StringComparison.Ordinal)
                ? Vector2.Distance(new Vector2(offset.X, offset.Z), new Vector2(dx, dz))
                : MathF.Abs(new Vector2(offset.X, offset.Z).Length() - radius);
            worst = MathF.Max(worst, drift);
            platformTravel = MathF.Max(platformTravel, Vector3.Distance(platform.Position, startPlatform));
            runnerTravel = MathF.Max(runnerTravel, Vector3.Distance(race.Player.Transform.Position, startRunner));
        }

        Assert.True(worst < 0.3f, $"the runner drifted {worst} from its place on the platform");
        // It really was carried: the raft slid, or the disc turned the runner round.
        Assert.True(runnerTravel > 1f, $"the runner only travelled {runnerTravel} (the platform {platformTravel})");
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void NextAfterTheLastLevelOffersTheRaceAgainAndThatStartsTheCandyCourseAgain()
    {
        using var race = new Race(seed: 1);
        race.Steer();
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, (int)(70 / FrameTime), "the victory panel");
        var firstCopy = LevelManager.levelManager!.currentLevelPrefab;

        Click(race, "HUD/VictoryPanel/Next");
        race.World.Step(2);
        var coming = race.World.Runtime.FindObject("HUD/Coming")!;
        Assert.True(coming.ActiveSelf);

        Click(race, "HUD/Coming/Replay");
        race.World.Step(2);
        Assert.False(coming.ActiveSelf);
        Assert.True(race.Player.ActiveSelf);
        Assert.Equal(2, LevelManager.levelManager.currentLevel);
        Assert.Equal("Level3", LevelManager.levelManager.currentLevelPrefab!.Name);
        Assert.True(firstCopy!.IsDestroyed);
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData(7f, 44f)]      // off the side of the pushers' deck
    [InlineData(0f, 106f)]     // into the jump gap
    [InlineData(33f, 131f)]    // into the deck's gap instead of the portal
    public void AFallAnywhereOffTheCourseEndsInTheWaterAndPutsThePlayerBack(float x, float z)
    {
        using var race = new Race(seed: 1);
        race.World.Step(30);
        var start = race.Player.Transform.Position;
        race.Player.Transform.Position = new Vector3(x, 0.5f, z);

        race.World.RunUntil(() => Vector3.Distance(race.Player.Transform.Position, start) < 0.5f,
            (int)(4 / FrameTime), "the player put back after falling");
        Assert.Empty(race.World.Errors);
    }

    private static void Click(Race race, string path)
    {
        var button = race.World.Runtime.FindObject(path)!.GetComponent<Button>()!;
        Assert.True(button.ActiveAndEnabled, $"{path} cannot be pressed");
        button.Click();
    }
}
