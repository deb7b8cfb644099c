namespace Dashway.Game.Tests.Levels;

/// <summary>
/// Whole races of level 1 with the bots' speeds pinned after the draw, so each race has a known outcome: the
/// autopilot on the racing line against slow bots, or fast bots against a player who stands still.
/// </summary>
public class LevelOneRaceTests
{
    [Fact]
    public void ThePlayerOnTheRacingLineWinsAgainstSlowBotsInAboutHalfAMinute()
    {
        using var race = new LevelRace(1, botSpeed: 5f);
        race.Steer();

        var crossed = race.World.RunUntil(() => race.PlayerFinished, LevelRace.Frames(60), "the player crossing the finish");
        Assert.InRange(crossed * LevelRace.FrameTime, 28.0, 40.0);
        Assert.Same(race.Player, PlayersRaceController.race!.players[0]);

        race.World.RunUntil(() => race.Game.panelVictory!.ActiveSelf, LevelRace.Frames(6), "the victory panel");
        // A fresh store: the start screen paid the day's gift, the win its 50.
        Assert.Equal(LevelManager.GiftCoins + 50, race.World.Runtime.Prefs.GetInt("score"));
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void BotsAtTopSpeedTakeThePodiumAndEndTheRaceBeforeAStandingPlayer()
    {
        using var race = new LevelRace(1, botSpeed: 8f);

        var frames = race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, LevelRace.Frames(60), "the game-over panel");
        // 3.6 s of countdown, then some 218 units at 8 units a second.
        Assert.InRange(frames * LevelRace.FrameTime, 28.0, 36.0);
        Assert.Empty(race.World.Errors);
    }

    [Fact]
    public void RetryOnTheGameOverPanelStartsTheSameLevelAgainWithTheControlsBack()
    {
        using var race = new LevelRace(1, botSpeed: 8f);
        race.World.RunUntil(() => race.Game.panelGameOver!.ActiveSelf, LevelRace.Frames(60), "the game-over panel");
        var firstCopy = LevelManager.levelManager!.currentLevelPrefab;

        race.Click("HUD/GameOverPanel/Retry");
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
}
