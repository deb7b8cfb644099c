/*
 * Checks the game controller's states, from start-up through a race to its single end, and what
 * each change does to the panels, the end-screen camera and the stick. Most tests build a
 * RaceWorld, call the controller directly and compare its state, its isPlaying flag and the active
 * objects. StartPlay opens a race; GameOver, Victory and LevelChange each close it, and the first
 * one to do so decides the outcome. The remaining tests cover the vibration switch, the preference
 * reset and the restart.
 */
namespace Dashway.Game.Tests.Flow;

public class GameControllerTests
{
    [Fact]
    public void CreationAsksForTheFrameRateAndStartsUp()
    {
        using var w = new RaceWorld();
        Assert.Equal(300, w.Runtime.Time.TargetFrameRate);
        Assert.Same(w.Game, GameController.data);
        Assert.Equal((GameController.State.StartUp, false), (w.Game.gameState, w.Game.isPlaying));
        Assert.True(w.Game.vibCtrl);
    }

    [Fact]
    public void StartPlayStartsARaceAndHidesTheStartPanel()
    {
        using var w = new RaceWorld();
        var started = 0;
        w.Game.OnGameStart.AddListener(() => started++);
        w.Game.StartPlay();
        Assert.Equal((GameController.State.InGame, true, 1), (w.Game.gameState, w.Game.isPlaying, started));
        Assert.False(w.Game.panelStart!.ActiveSelf);
        Assert.True(w.Game.countDown!.ActiveSelf);
    }

    /// <summary>Each end of a race in turn, then the calls that must change nothing.</summary>
    [Theory]
    [InlineData("GameOver", "GameOver", "PanelGameOver")]
    [InlineData("GameOver", "Victory", "PanelGameOver")]
    [InlineData("Victory", "GameOver", "PanelVictory")]
    [InlineData("Victory", "LevelChange", "PanelVictory")]
    [InlineData("LevelChange", "GameOver", null)]
    public void ARaceEndsOnceWhicheverEndComesFirst(string first, string second, string? panel)
    {
        using var w = new RaceWorld();
        var completed = 0;
        // The count must be exactly 1 after both calls, which shows that the second end raised no
        // event as well as leaving the panels alone.
        w.Game.OnGameComplete.AddListener(() => completed++);
        w.Game.StartPlay();
        Call(w.Game, first);
        Call(w.Game, second);
        Assert.Equal((GameController.State.Complete, false, 1), (w.Game.gameState, w.Game.isPlaying, completed));
        Assert.Equal(panel == "PanelVictory", w.Game.panelVictory!.ActiveSelf);
        Assert.Equal(panel == "PanelGameOver", w.Game.panelGameOver!.ActiveSelf);
        // The end-screen camera goes with a panel, so LevelChange, which shows none, leaves it
        // off. The stick is hidden by a game over alone: Victory followed by GameOver still has it
        // active.
        Assert.Equal(panel is not null, w.Game.UIcamera!.ActiveSelf);
        Assert.Equal(panel != "PanelGameOver", w.Game.joystick!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Any name other than the first two runs LevelChange, so a further kind of end needs its own
    /// case here.
    /// </summary>
    private static void Call(GameController g, string name)
    {
        switch (name)
        {
            case "GameOver": g.GameOver(); break;
            case "Victory": g.Victory(); break;
            default: g.LevelChange(); break;
        }
    }

    [Fact]
    public void GameOverUnderTheVictoryPanelOfAQualifyingFinishDoesNothing()
    {
        using var w = new RaceWorld();
        w.Game.StartPlay();
        // The player's finish shows the panel itself and leaves the state alone.
        w.Game.UIcamera!.SetActive(true);
        w.Game.panelVictory!.SetActive(true);
        // The state is still InGame at this point, so it is the visible victory panel that holds
        // the game over back. Victory must still get through afterwards and complete the race.
        w.Game.GameOver();
        Assert.Equal(GameController.State.InGame, w.Game.gameState);
        Assert.False(w.Game.panelGameOver!.ActiveSelf);

        w.Game.Victory();
        Assert.Equal((GameController.State.Complete, false), (w.Game.gameState, w.Game.isPlaying));
    }

    [Fact]
    public void ANewRaceAfterAGameOverBringsTheStickBackAndClearsTheEndScreens()
    {
        using var w = new RaceWorld();
        w.Game.StartPlay();
        w.Game.GameOver();
        // The second StartPlay has to undo what the game over left behind: the hidden stick, the
        // panel and the end-screen camera. A panel left up would also affect how the new race may
        // end, as the Victory call below checks.
        w.Game.StartPlay();
        Assert.Equal((GameController.State.InGame, true), (w.Game.gameState, w.Game.isPlaying));
        Assert.True(w.Game.joystick!.SceneObject.ActiveSelf);
        Assert.False(w.Game.panelGameOver!.ActiveSelf);
        Assert.False(w.Game.UIcamera!.ActiveSelf);
        // With the old panel gone, this race can end in a victory.
        w.Game.Victory();
        Assert.True(w.Game.panelVictory!.ActiveSelf);
    }

    [Fact]
    public void VibCancelFlipsTheSwitchAndLogsIt()
    {
        using var w = new RaceWorld();
        w.Game.VibCancel();
        w.Game.VibCancel();
        Assert.True(w.Game.vibCtrl);
        // Each flip logs the new value. Starting from true, two flips log False and then True and
        // end where they began.
        var lines = w.World.LogSink.Messages(LogLevel.Info).Where(m => m is "True" or "False").ToArray();
        Assert.Equal(new[] { "False", "True" }, lines);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 4)]
    public void TheResetSwitchEmptiesTheStoreBeforeTheLevelsAreRead(bool reset, int level)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", 4);
        prefs.SetInt("score", 900);
        prefs.SetInt("PlayerHat", 2);
        // The switch is created in beforeScene because the store must be emptied before the level
        // manager reads its level and score. Five levels make the stored 4 a valid index, so
        // without the reset it is kept unchanged.
        using var w = new RaceWorld(levels: 5, prefs: prefs, beforeScene: r => r.Make<GameController>("Switch", g => g.ResetPreferences = reset));
        Assert.Equal((level, reset ? 0 : 900), (w.Levels.currentLevel, w.Levels.sumPoint));
        // The hat key has nothing to do with levels or score, so its absence shows that the reset
        // reaches beyond those two.
        Assert.Equal(!reset, prefs.HasKey("PlayerHat"));
    }

    [Fact]
    public void RestartAsksForTheGameScene()
    {
        using var w = new RaceWorld();
        w.Game.Restart();
        w.Step();
        // The logged error naming the scene is the evidence that Restart asked for it; the step
        // before gives the request time to be handled.
        Assert.Contains(w.World.Errors, e => e.Contains("LevelsScene"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void VibrationIsFeltOnlyWhileTheSwitchIsOn(bool on, int felt)
    {
        using var w = new RaceWorld();
        var device = new RecordingVibration();
        // The gate is given only the device, so it has to find the controller's switch by itself,
        // and the race world must exist before Vibrate is called.
        var gate = new VibrationGate(device);
        w.Game.vibCtrl = on;
        gate.Vibrate(300);
        Assert.Equal(felt, device.Requests.Count);
    }
}
