using System.Numerics;
using Dashway.Engine;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Whole races of level 2, the sunset course, in the shipped game scene with the stored level set to it, pressed on
/// as the Play button does. The player's runner is steered by the autopilot along the level's first bot path, as the
/// runner's autoplay does; the bots keep the speeds the seed draws for them.
/// </summary>
public class LevelTwoRaceTests
{
    private const double FrameTime = 1.0 / 60.0;

    private sealed class Race : IDisposable
    {
        public Race(ulong seed)
        {
            PlayerScene.ResetStatics();
            var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
            library.Types.Register(GameAssembly.Assembly);
            World = new TestWorld(seed: seed, content: library, frameTime: FrameTime);
            World.Runtime.Prefs.SetInt(LevelManager.LevelKey, 1);
            World.Runtime.AddModule(new InputModule(new ScriptedInput()));
            World.Runtime.AddModule(new UIModule());
            Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
            World.Step(5);
            LevelManager.levelManager!.InstanciatePrefabs(0);
            World.Step(1);
        }

        public TestWorld World { get; }
        public SceneObject Player => LevelManager.levelManager!.player!;
        public GameController Game => GameController.data!;
        public level Level => LevelManager.levelManager!.currentLevelPrefab!.GetComponent<level>()!;

        public void Steer() => Player.AddComponent(new Autopilot { path = Level.paths[0] });

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Counts the bots arriving at the finish line. It stands a step in front of the line: the race puts the bots
    /// back in the very step the third one crosses, before a watch on the line itself could see it.
    /// </summary>
    private sealed class FinishWatch : Behaviour
    {
        public readonly HashSet<SceneObject> bots = new();

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.CompareTag("Bot")) bots.Add(other.SceneObject);
        }
    }

    [Fact]
    public void PlayStartsTheSunsetCourseWithItsOwnFinishAndEveryBotOnOneOfItsPaths()
    {
        using var race = new Race(seed: 1);
        var levels = LevelManager.levelManager!;
        Assert.Equal(1, levels.currentLevel);
        Assert.Equal("Level2", levels.currentLevelPrefab!.Name);
        Assert.Same(race.Level, levels.curretLevelId);
        Assert.True(race.Level.paths.Count >= 2);
        Assert.Equal(new Vector3(59f, 2f, 136f), race.Level.finish!.Position);
        foreach (var bot in BotsController.bot!.bots)
            Assert.Contains(bot.GetComponent<Waypoints>()!.path!, race.Level.paths);
        // Only the placed level is under the runners: the first level's backdrop is off.
        Assert.False(race.World.Runtime.FindObject("Backdrop")!.ActiveSelf);
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(12UL)]
    public void TheAutopilotOnTheFirstPathWinsWithoutFallingInAboutFortySeconds(ulong seed)
    {
        using var race = new Race(seed);
        race.Steer();
        var lowest = float.MaxValue;
        var frames = race.World.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, race.Player.Transform.Position.Y);
            return PlayersRaceController.race!.players.Contains(race.Player);
        }, (int)(70 / FrameTime), "the player crossing the finish");

        Assert.InRange(frames * FrameTime, 32.0, 48.0);
        Assert.InRange(PlayersRaceController.race!.players.IndexOf(race.Player), 0, 2);
        // The line is clean: never knocked into the water (the jump pad lifts the runner; nothing drops it).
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

        var frames = race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, (int)(80 / FrameTime), "the game-over panel");

        Assert.True(seen.bots.Count >= 3, $"{seen.bots.Count} bots came to the finish");
        Assert.InRange(frames * FrameTime, 30.0, 75.0);
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void TheCourseMovesThroughTheRaceAndTheBallKeepsToItsPen()
    {
        using var race = new Race(seed: 1);
        var course = LevelManager.levelManager!.currentLevelPrefab!.Transform.Find("Course")!;
        var slab = course.Find("Sliders/Drawbridge/Slab")!;
        var slider = course.Find("Sliders/SliderL")!;
        var sweeper = course.Find("Rotators/Sweeper")!;
        var hammer = course.Find("Rotators/Hammer1/Head")!;
        var ball = course.Find("BallRun/Ball")!;
        Vector3 ballLow = ball.Position, ballHigh = ball.Position;
        float sliderLow = slider.Position.X, sliderHigh = sliderLow, hammerLow = hammer.Position.Z, hammerHigh = hammerLow;
        var sweeperStart = sweeper.Rotation;

        for (var frame = 0; frame < (int)(30 / FrameTime); frame++)
        {
            race.World.Step(1);
            ballLow = Vector3.Min(ballLow, ball.Position);
            ballHigh = Vector3.Max(ballHigh, ball.Position);
            sliderLow = MathF.Min(sliderLow, slider.Position.X);
            sliderHigh = MathF.Max(sliderHigh, slider.Position.X);
            hammerLow = MathF.Min(hammerLow, hammer.Position.Z);
            hammerHigh = MathF.Max(hammerHigh, hammer.Position.Z);
        }

        // The bridge has slid into the gap and the blocks sweep only the half of the lane they were given.
        Assert.Equal(new Vector3(0f, -0.5f, 33f), slab.Position);
        Assert.InRange(sliderHigh - sliderLow, 3.5f, 4.01f);
        Assert.True(sliderHigh <= -0.49f);
        Assert.True(MathF.Abs(Quaternion.Dot(sweeperStart, sweeper.Rotation)) < 0.999f, "the sweeper never turned");
        Assert.InRange(hammerHigh - hammerLow, 5f, 9f);
        // The ball rolled its laps and never left its pen for the runners' half or the water.
        Assert.True(ballHigh.Z - ballLow.Z > 5f && ballHigh.X - ballLow.X > 1.5f, $"the ball only went from {ballLow} to {ballHigh}");
        Assert.True(ballLow.X > -7f && ballHigh.X < 0f && ballLow.Z > 84.5f && ballHigh.Z < 97.5f && ballLow.Y > 0.5f,
            $"the ball got out, to {ballLow} .. {ballHigh}");
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void NextAfterLevelTwoPlacesLevelThreeAndStartsItsRace()
    {
        using var race = new Race(seed: 1);
        race.Steer();
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, (int)(70 / FrameTime), "the victory panel");
        var firstCopy = LevelManager.levelManager!.currentLevelPrefab;

        Click(race, "HUD/VictoryPanel/Next");
        race.World.Step(2);
        Assert.False(race.Game.panelVictory!.ActiveSelf);
        Assert.False(race.World.Runtime.FindObject("HUD/Coming")!.ActiveSelf);
        Assert.Equal(2, LevelManager.levelManager.currentLevel);
        Assert.Equal("Level3", LevelManager.levelManager.currentLevelPrefab!.Name);
        Assert.True(firstCopy!.IsDestroyed);
        Assert.True(race.Player.ActiveSelf);
        Assert.True(race.Game.isPlaying);
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData(3.5f, 33f)]    // off the side of the sliding bridge
    [InlineData(4f, 68f)]      // off the hammer bridge
    [InlineData(0f, 108f)]     // into the jump gap
    [InlineData(30f, 145f)]    // off the final stretch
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
