/*
 * Checks how one ranking step orders the bots, hands out place badges and writes the gap to the
 * leading bot. Ranked builds a race world with one bot for each given distance, places the level
 * and calls Set, which writes the distances and steps once so that the ranking runs on them.
 * Badges then turns the visible badges into one string to compare. A test can call Set again on
 * the same world to see what a change of distances does, or leaves alone.
 */
using Dashway.Engine;

namespace Dashway.Game.Tests;

/// <summary>The ranking step with distances set by hand: the gate stays shut, so the bots keep them.</summary>
public class RankingTests
{
    private static RaceWorld Ranked(float[] bots, float you, bool playing = true)
    {
        // The level is placed before Set is called, because Set needs its finish, and isPlaying is
        // written after placing so that the argument has the last word.
        var w = new RaceWorld(bots: bots.Length, gate: false);
        w.Levels.InstanciatePrefabs(0);
        w.Game.isPlaying = playing;
        Set(w, bots, you);
        return w;
    }

    private static void Set(RaceWorld w, float[] bots, float you)
    {
        for (var i = 0; i < bots.Length; i++) w.Bots[i].rankPos = bots[i];
        // The player stands that far from the finish, so its own distance reads the same however it is measured.
        var finish = w.Levels.curretLevelId!.finish!.Position;
        // The player is put short of the finish along Z only, so the straight distance equals the
        // given number.
        w.Player.Transform.Position = finish - new Vector3(0f, 0f, you);
        w.You.distanceFinish = you;
        w.Step();
    }

    private static string Badge(Waypoints bot) => bot.raceTag!.Enabled ? bot.raceTag.sprite!.Name : "-";

    /// <summary>
    /// The player's badge comes first, then the bots in the supervisor's sorted order, nearest to
    /// the finish first, whatever order the distances were given in. A dash means no badge is
    /// shown.
    /// </summary>
    private static string Badges(RaceWorld w)
    {
        var you = w.You.raceTag!.Enabled ? w.You.raceTag.sprite!.Name : "-";
        var bots = w.Supervisor.bots.Select(o => Badge(o.GetComponent<Waypoints>()!));
        return you + " | " + string.Join(" ", bots);
    }

    /// <summary>
    /// Bots get race1 to race3 by sorted index, and the one whose badge the player takes shows
    /// none. With bots at 10, 20 and 30 and the player at 15, the player is race2, the bot at 20
    /// shows a dash and the bot at 30 keeps race3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 20f, 30f }, 5f, "race1 | - race2 race3")]
    [InlineData(new[] { 10f, 20f, 30f }, 15f, "race2 | race1 - race3")]
    [InlineData(new[] { 10f, 20f, 30f }, 25f, "race3 | race1 race2 -")]
    [InlineData(new[] { 10f, 20f, 30f }, 35f, "- | race1 race2 race3")]
    [InlineData(new[] { 10f, 20f, 30f }, 10f, "- | race1 race2 race3")] // a tie is not ahead
    [InlineData(new[] { 10f, 20f, 30f }, 20f, "- | race1 race2 race3")]
    [InlineData(new[] { 30f, 10f, 20f, 40f }, 45f, "last | race1 race2 race3 -")]
    [InlineData(new[] { 30f, 10f, 20f, 40f }, 40f, "- | race1 race2 race3 -")]
    [InlineData(new[] { 30f, 10f, 20f, 40f }, 35f, "- | race1 race2 race3 -")]
    [InlineData(new[] { 30f, 10f, 20f, 40f, 50f }, 1f, "race1 | - race2 race3 - -")]
    public void EachPlaceBadgeIsShownOnce(float[] bots, float you, string expected)
    {
        using var w = Ranked(bots, you);
        Assert.Equal(expected, Badges(w));
    }

    [Fact]
    public void TheBotsAreSortedNearestFirstAndTiesKeepTheirOrder()
    {
        using var w = Ranked(new[] { 30f, 10f, 20f, 10f }, 50f);
        // Bots 1 and 3 tie at 10 and must stay in that order, which an unstable sort would not
        // guarantee.
        Assert.Equal(new[] { "Bot 1", "Bot 3", "Bot 2", "Bot 0" }, w.Supervisor.bots.Select(o => o.Name).ToArray());
        Assert.Equal(new[] { 10f, 10f, 20f, 30f }, w.Supervisor.rankingList.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3 }, w.Bots.Select(b => b.raceNumber).ToArray());
    }

    [Fact]
    public void NothingChangesWhileNoRaceIsPlayed()
    {
        using var w = Ranked(new[] { 10f, 20f, 30f }, 15f);
        var badges = Badges(w);
        var text = w.Hud.directionUI!.text;
        w.Game.isPlaying = false;
        // This would reverse the bots and put the player first if the ranking ran.
        Set(w, new[] { 30f, 20f, 10f }, 1f);
        Assert.Equal(badges, Badges(w));
        Assert.Equal(text, w.Hud.directionUI.text);
        Assert.Equal("Bot 0", w.Supervisor.bots[0].Name);
    }

    /// <summary>
    /// The gap is the leader's distance minus the player's, and halves round to the even number:
    /// 2.5 gives 2 but 3.5 gives 4. At -12 the player stands at 52, behind the bot at 50 too, yet
    /// the gap still counts from the leader at 40.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "Away+0m")]
    [InlineData(2.5f, "Away+2m")]
    [InlineData(3.5f, "Away+4m")]
    [InlineData(-3.5f, "Away-4m")]
    [InlineData(-12f, "Away-12m")]
    [InlineData(-0.3f, "Away0m")]   // no minus sign on a zero
    [InlineData(-2.5f, "Away-2m")]
    public void TheDistanceTextShowsTheRoundedGapToTheLeadingBot(float ahead, string expected)
    {
        const float lead = 40f;
        using var w = Ranked(new[] { lead, 50f, 60f }, lead - ahead);
        Assert.Equal(expected, w.Hud.directionUI!.text);
        Assert.Equal(ahead, w.Supervisor.distanceUI, 4);
        Assert.True(w.Hud.directionUI.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATieWithTheLeaderKeepsTheTextAndTheEndPanelsHideIt()
    {
        using var w = Ranked(new[] { 40f, 50f, 60f }, 33f);
        Assert.Equal("Away+7m", w.Hud.directionUI!.text);
        // Now level with the leader at 40, so the gap is zero and the earlier text, 40 - 33 = 7,
        // must remain.
        Set(w, new[] { 40f, 50f, 60f }, 40f);
        Assert.Equal("Away+7m", w.Hud.directionUI.text);

        w.Game.panelVictory!.SetActive(true);
        Set(w, new[] { 40f, 50f, 60f }, 45f);
        Assert.False(w.Hud.directionUI.SceneObject.ActiveSelf);
        Assert.Equal("race2 | race1 - race3", Badges(w)); // the ranking itself goes on
    }

    [Fact]
    public void ASteadyRaceWritesTheTextOnce()
    {
        using var w = Ranked(new[] { 40f, 50f, 60f }, 30f);
        var shown = w.Hud.directionUI!.text;
        w.Step(10);
        // Compares the string object, not its characters, so writing an equal but newly built text
        // would fail.
        Assert.Same(shown, w.Hud.directionUI.text);
    }
}
