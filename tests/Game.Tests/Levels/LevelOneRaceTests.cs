/*
 * Plays races of the first level by stepping a test world frame by frame, and checks the winner,
 * the times, the end panels and the return after a fall. A test creates a Race, which loads the
 * scene, then calls Start to place the level, and Steer only if the player is to run. RunUntil
 * steps the world until a condition holds or a frame budget is spent, and the checks then read the
 * game's state. Much of that state sits in static fields such as LevelManager.levelManager and
 * GameController.data, so two races alive at once would share it.
 */
using Dashway.Engine;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Whole races of level 1 in the shipped game scene, pressed on as the Play button does. The player's runner is
/// steered through the joystick by the autopilot along the level's racing line; the bots' speeds are pinned after
/// the draw so each race has a known outcome.
/// </summary>
public class LevelOneRaceTests
{
    /// <summary>
    /// Also converts between seconds and frames: a budget of 60 seconds is 60 / FrameTime, about
    /// 3600 frames, and a frame count times this gives seconds.
    /// </summary>
    private const double FrameTime = 1.0 / 60.0;

    private sealed class Race : IDisposable
    {
        public Race()
        {
            // Statics left by an earlier test must go before the new scene fills them. The game's
            // types and both modules are likewise in place before the scene loads, because its
            // objects use them.
            PlayerScene.ResetStatics();
            var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
            library.Types.Register(GameAssembly.Assembly);
            World = new TestWorld(content: library, frameTime: FrameTime);
            World.Runtime.AddModule(new InputModule(new ScriptedInput()));
            World.Runtime.AddModule(new UIModule());
            Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
            World.Step(5);
        }

        public TestWorld World { get; }
        /// <summary>
        /// Read from the static at each use, so it fails with a null reference until the scene has
        /// loaded.
        /// </summary>
        public SceneObject Player => LevelManager.levelManager!.player!;
        public GameController Game => GameController.data!;

        /// <summary>What the Play button does, then every bot's freshly drawn speed replaced.</summary>
        public void Start(float botSpeed)
        {
            // Levels are counted from zero, so 0 places level 1.
            LevelManager.levelManager!.InstanciatePrefabs(0);
            foreach (var bot in BotsController.bot!.bots) bot.GetComponent<Waypoints>()!.speed = botSpeed;
        }

        public void Steer()
        {
            // The line belongs to the placed copy of the level, so Start must come first.
            var line = LevelManager.levelManager!.currentLevelPrefab!.Transform.Find("RacingLine")!.SceneObject.GetComponent<WaypointPath>()!;
            Player.AddComponent(new Autopilot { path = line });
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ThePlayerOnTheRacingLineWinsAgainstSlowBotsInAboutHalfAMinute()
    {
        using var race = new Race();
        race.Start(botSpeed: 5f);
        race.Steer();

        // RunUntil returns the frames it took. The player counts as finished once listed in
        // players, whose first entry is the winner.
        var crossed = race.World.RunUntil(() => PlayersRaceController.race!.players.Contains(race.Player), (int)(60 / FrameTime), "the player crossing the finish");
        var seconds = crossed * FrameTime;
        // Bots at 5 units a second need about 218 / 5 = 43.6 seconds plus the 3.6 of countdown, so
        // a player inside this range is ahead of them.
        Assert.InRange(seconds, 28.0, 40.0);
        Assert.Same(race.Player, PlayersRaceController.race!.players[0]);

        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, (int)(6 / FrameTime), "the victory panel");
        Assert.Equal(50, race.World.Runtime.Prefs.GetInt("score"));
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void BotsAtTopSpeedTakeThePodiumAndEndTheRaceBeforeAStandingPlayer()
    {
        using var race = new Race();
        race.Start(botSpeed: 8f);

        // Steer is not called, so the player stays at the start. The expected time is 218 / 8 +
        // 3.6, about 30.9 seconds.
        var frames = race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, (int)(60 / FrameTime), "the game-over panel");
        // 3.6 s of countdown, then some 218 units at 8 units a second.
        Assert.InRange(frames * FrameTime, 28.0, 36.0);
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void RetryOnTheGameOverPanelStartsTheSameLevelAgainWithTheControlsBack()
    {
        using var race = new Race();
        race.Start(botSpeed: 8f);
        race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, (int)(60 / FrameTime), "the game-over panel");
        // Kept so that the checks below can tell a fresh copy from the old one, and see that the
        // old one was destroyed.
        var firstCopy = LevelManager.levelManager!.currentLevelPrefab;

        Click(race, "HUD/GameOverPanel/Retry");
        race.World.Step(2);

        Assert.False(race.Game.panelGameOver!.ActiveSelf);
        Assert.False(race.Game.UIcamera!.ActiveSelf);
        Assert.True(race.Game.joystick!.SceneObject.ActiveSelf);
        Assert.True(race.Game.isPlaying);
        Assert.True(race.Player.ActiveSelf);
        Assert.NotSame(firstCopy, LevelManager.levelManager.currentLevelPrefab);
        Assert.True(firstCopy!.IsDestroyed);
        Assert.False(race.World.Runtime.FindObject("Backdrop")!.ActiveSelf);
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void NextAfterLevelOnePlacesLevelTwoAndStartsItsRace()
    {
        using var race = new Race();
        race.Start(botSpeed: 5f);
        race.Steer();
        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, (int)(60 / FrameTime), "the victory panel");
        var firstCopy = LevelManager.levelManager!.currentLevelPrefab;

        Click(race, "HUD/VictoryPanel/Next");
        race.World.Step(2);
        Assert.False(race.Game.panelVictory!.ActiveSelf);
        Assert.False(race.World.Runtime.FindObject("HUD/Coming")!.ActiveSelf);
        // Counted from zero: 1 is the second level, in agreement with the prefab's name on the
        // next check.
        Assert.Equal(1, LevelManager.levelManager.currentLevel);
        Assert.Equal("Level2", LevelManager.levelManager.currentLevelPrefab!.Name);
        Assert.True(firstCopy!.IsDestroyed);
        Assert.True(race.Player.ActiveSelf);
        Assert.True(race.Game.isPlaying);
        Assert.Empty(race.World.Errors);
    }

    [Theory]
    [InlineData(-8f, 30f)]   // beside the posts
    [InlineData(2f, 60f)]    // off the first bridge
    [InlineData(0f, 110f)]   // into the jump gap
    [InlineData(30f, 146f)]  // off the final stretch
    public void AFallAnywhereOffTheCourseEndsInTheWaterAndPutsThePlayerBack(float x, float z)
    {
        using var race = new Race();
        race.Start(botSpeed: 5f);
        // Half a second, well inside the countdown, so the position read next is still the
        // starting place.
        race.World.Step(30);
        var start = race.Player.Transform.Position;
        race.Player.Transform.Position = new System.Numerics.Vector3(x, 0.5f, z);

        race.World.RunUntil(() => System.Numerics.Vector3.Distance(race.Player.Transform.Position, start) < 0.5f,
            (int)(4 / FrameTime), "the player put back after falling");
        Assert.Empty(race.World.Errors);
    }

    private static void Click(Race race, string path)
    {
        // Click is called on the component directly, with no pointer involved, so the check that
        // it is active and enabled has to be made here.
        var button = race.World.Runtime.FindObject(path)!.GetComponent<Button>()!;
        Assert.True(button.ActiveAndEnabled, $"{path} cannot be pressed");
        button.Click();
    }
}
