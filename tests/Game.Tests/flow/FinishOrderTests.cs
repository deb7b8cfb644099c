namespace Dashway.Game.Tests.Flow;

/// <summary>The whole end of a race: bots and the player's runner crossing the finish in some order.</summary>
public class FinishOrderTests
{
    private static RaceWorld Race(int prefsCoins = 100)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", prefsCoins);
        var w = new RaceWorld(bots: 4, prefs: prefs);
        w.Levels.InstanciatePrefabs(0);
        w.Step();
        w.Gate!.open = true;
        return w;
    }

    /// <summary>Lets the first <paramref name="count"/> bots run to the finish; the others stand still.</summary>
    private static void BotsFinish(RaceWorld w, int count)
    {
        for (var i = 0; i < w.Bots.Count; i++) w.Bots[i].move = i < count;
        if (count > 0) w.World.RunUntil(() => w.Finishers.Count >= count || !w.Player.ActiveSelf, 2000, $"{count} bots to finish");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void APlayerOnThePodiumWinsFiveSecondsLater(int botsAhead)
    {
        using var w = Race();
        BotsFinish(w, botsAhead);
        w.PlayerCrosses();
        Assert.Equal(botsAhead + 1, w.Finishers.IndexOf(w.Player) + 1);
        Assert.True(w.Hud.rewardAni!.ActiveSelf);

        w.Run(4.8f);
        Assert.False(w.Game.panelVictory!.ActiveSelf); // decided at the end of the wait, not at the line
        w.Run(0.3f);

        Assert.True(w.Game.panelVictory.ActiveSelf);
        Assert.True(w.Game.UIcamera!.ActiveSelf);
        Assert.False(w.Game.panelGameOver!.ActiveSelf);
        Assert.Equal(150, w.Runtime.Prefs.GetInt("score"));
        Assert.Equal("x150", w.Hud.goldInfo!.text);
        // The runner and the bots are reset for the next race and the list is empty.
        Assert.False(w.Player.ActiveSelf);
        Assert.Empty(w.Finishers);
        Assert.All(w.Bots, b => Assert.False(b.SceneObject.ActiveSelf));

        // The won coins are still there when the next level starts.
        w.Levels.InstanciatePrefabs(1);
        Assert.Equal(150, w.Levels.sumPoint);
        Assert.Equal(150, w.Runtime.Prefs.GetInt("score"));
        Assert.False(w.Game.panelVictory.ActiveSelf);
        Assert.True(w.Player.ActiveSelf);
    }

    [Fact]
    public void AThirdBotAheadOfThePlayerEndsTheRaceAtOnceAndThePlayerCannotFinishFourth()
    {
        using var w = Race();
        BotsFinish(w, 3);
        Assert.Equal(GameController.State.Complete, w.Game.gameState);
        Assert.True(w.Game.panelGameOver!.ActiveSelf);
        Assert.False(w.Player.ActiveSelf);
        Assert.Empty(w.Finishers);

        // Nothing the player's runner does afterwards turns it into a win.
        w.Run(6f);
        Assert.False(w.Game.panelVictory!.ActiveSelf);
        Assert.Equal(100, w.Runtime.Prefs.GetInt("score"));
    }

    [Fact]
    public void BotsArrivingDuringThePlayersWaitDoNotSpoilTheWin()
    {
        using var w = Race();
        BotsFinish(w, 0);
        w.PlayerCrosses();
        foreach (var b in w.Bots) b.move = true;
        w.World.RunUntil(() => w.Finishers.Count == 3, 2000, "two bots behind the player");
        w.World.RunUntil(() => w.Game.panelVictory!.ActiveSelf, 400, "the victory");
        Assert.Equal(150, w.Runtime.Prefs.GetInt("score"));
        Assert.False(w.Game.panelGameOver!.ActiveSelf);
    }

    [Fact]
    public void ASecondCrossingWithinTheWaitEndsTheRaceOnlyOnce()
    {
        using var w = Race();
        BotsFinish(w, 0);
        w.PlayerCrosses();
        w.Run(2f);
        w.PlayerCrosses();
        Assert.Single(w.Finishers);

        w.Run(3.1f);
        Assert.True(w.Game.panelVictory!.ActiveSelf);
        Assert.False(w.Player.ActiveSelf);
        w.Run(3f);
        Assert.Equal(150, w.Runtime.Prefs.GetInt("score"));
    }
}
