/*
 * Feeds chosen distances to the finish into the ranking step and checks the badges, the bots'
 * order, the distance text, the player's place and the kept results. Ranked builds the world and
 * calls Set, which writes the distances and steps once; Finished adds a finish order and steps
 * again. A smaller distance means further ahead. w.Bots stays in creation order while
 * w.Supervisor.bots is re-sorted by the ranking, so distances are written through the first and
 * badges are read through the second.
 */
using Dashway.Game.Tests.Flow;

namespace Dashway.Game.Tests.Rivals;

/// <summary>The ranking step with distances set by hand: the gate stays shut, so the bots keep them.</summary>
public class RankingTests
{
    private static RaceWorld Ranked(float[] bots, float you, bool playing = true)
    {
        var w = new RaceWorld(bots: bots.Length, gate: false);
        w.Levels.InstanciatePrefabs(0);
        // Has to be set before Set steps the world, because the ranking does nothing while no race
        // is played.
        w.Game.isPlaying = playing;
        Set(w, bots, you);
        return w;
    }

    private static void Set(RaceWorld w, float[] bots, float you)
    {
        for (var i = 0; i < bots.Length; i++) w.Bots[i].rankPos = bots[i];
        // The player stands that far from the finish, so its own distance reads the same however it is measured.
        var finish = w.Levels.curretLevelId!.finish!.Position;
        w.Player.Transform.Position = finish - new Vector3(0f, 0f, you);
        w.You.distanceFinish = you;
        w.Step();
    }

    private static string Badge(Waypoints bot) => bot.raceTag!.Enabled ? bot.raceTag.sprite!.Name : "-";

    /// <summary>
    /// Reads as the player's badge, a bar, then the bots' badges from nearest to furthest, with "-"
    /// for a hidden one.
    /// </summary>
    private static string Badges(RaceWorld w)
    {
        var you = w.You.raceTag!.Enabled ? w.You.raceTag.sprite!.Name : "-";
        var bots = w.Supervisor.bots.Select(o => Badge(o.GetComponent<Waypoints>()!));
        return you + " | " + string.Join(" ", bots);
    }

    /// <summary>
    /// The player takes the badge of its place and the bot at that rank goes without: at 15 one bot
    /// is ahead, so the player shows race2 and the second bot nothing. On a tie the player shows
    /// none and the bots keep all three. Behind everyone, "last" appears with four bots (45 against
    /// 40) but not with three (35 against 30).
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
        // Bots 1 and 3 tie at 10 and must stay in that order, which List.Sort would not promise.
        using var w = Ranked(new[] { 30f, 10f, 20f, 10f }, 50f);
        Assert.Equal(new[] { "Bot 1", "Bot 3", "Bot 2", "Bot 0" }, w.Supervisor.bots.Select(o => o.Name).ToArray());
        Assert.Equal(new[] { 10f, 10f, 20f, 30f }, w.Supervisor.rankingList.ToArray());
        // Sorting moves the bots in the supervisor's list but leaves each bot's own number as it
        // was.
        Assert.Equal(new[] { 0, 1, 2, 3 }, w.Bots.Select(b => b.raceNumber).ToArray());
    }

    [Fact]
    public void NothingChangesWhileNoRaceIsPlayed()
    {
        using var w = Ranked(new[] { 10f, 20f, 30f }, 15f);
        var badges = Badges(w);
        var text = w.Hud.directionUI!.text;
        w.Game.isPlaying = false;
        // Reverses the bots and puts the player in front, so a ranking step that still ran would
        // change the badges, the text and the order.
        Set(w, new[] { 30f, 20f, 10f }, 1f);
        Assert.Equal(badges, Badges(w));
        Assert.Equal(text, w.Hud.directionUI.text);
        Assert.Equal("Bot 0", w.Supervisor.bots[0].Name);
    }

    /// <summary>
    /// Halves round to the even number: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. A small lead
    /// still shows its plus, as 0.3 reads "+0".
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
        // The player stands at the leader's 40 less the wanted gap, so -12 puts it at 52, twelve
        // behind.
        using var w = Ranked(new[] { lead, 50f, 60f }, lead - ahead);
        Assert.Equal(expected, w.Hud.directionUI!.text);
        // The stored gap stays unrounded; only the text is rounded.
        Assert.Equal(ahead, w.Supervisor.distanceUI, 4);
        Assert.True(w.Hud.directionUI.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The flag is needed because a rounded zero has lost its sign: leading reads "+0", trailing
    /// plain "0".
    /// </summary>
    [Theory]
    [InlineData(true, 0d, "Away+0m")]
    [InlineData(false, 0d, "Away0m")]
    [InlineData(true, 7d, "Away+7m")]
    [InlineData(false, -12d, "Away-12m")]
    [InlineData(false, -30d, "Away-30m")]
    public void TextsBuiltBeforeTheRaceReadAsTheOnesBuiltDuringIt(bool leads, double rounded, string expected)
    {
        BotsController.PrepareDistanceTexts(30);
        Assert.Equal(expected, BotsController.DistanceText(leads, rounded));
    }

    [Fact]
    public void ATieWithTheLeaderKeepsTheTextAndTheEndPanelsHideIt()
    {
        using var w = Ranked(new[] { 40f, 50f, 60f }, 33f);
        Assert.Equal("Away+7m", w.Hud.directionUI!.text);
        // Level with the leader at 40, where a fresh text would show a zero gap; the earlier +7
        // has to stay.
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
        // Compares references, so a new string with the same letters would fail too.
        Assert.Same(shown, w.Hud.directionUI.text);
    }

    /// <summary>The finish order as "P" for the player and bot indices, then a ranking step at the given distances.</summary>
    private static RaceWorld Finished(float[] bots, float you, string order)
    {
        // Ranked already steps once with nobody finished, so the second Set is what lets the
        // ranking see the finish order. Digits index w.Bots, which limits the order to bots 0 to
        // 9.
        var w = Ranked(bots, you);
        foreach (var c in order) w.Finishers.Add(c == 'P' ? w.Player : w.Bots[c - '0'].SceneObject);
        Set(w, bots, you);
        return w;
    }

    /// <summary>
    /// The place is one more than the bots finished or nearer: with "01" over the line and the
    /// player at 25 against 30, it is 3. A tie at 10 gives place 2 even though no badge shows. Once
    /// the player has finished, its position in the finish order decides, so "01P" stays 3 although
    /// bots at 30 and 40 are nearer than its 60.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 20f, 30f }, 15f, "", 2, "race2 | race1 - race3")]
    [InlineData(new[] { 10f, 20f, 30f }, 10f, "", 2, "- | race1 race2 race3")]           // a tie is not ahead
    [InlineData(new[] { 30f, 10f, 20f, 40f }, 45f, "", 5, "last | race1 race2 race3 -")]
    [InlineData(new[] { 0f, 0f, 30f }, 25f, "01", 3, "race3 | race1 race2 -")]
    [InlineData(new[] { 0f, 20f, 30f }, 1f, "0P", 2, "race2 | race1 - race3")]
    // Over the line first, then wandering back: the badge and the place stay those of the finish.
    [InlineData(new[] { 10f, 20f, 30f }, 50f, "P", 1, "race1 | - race2 race3")]
    [InlineData(new[] { 0f, 0f, 30f, 40f }, 60f, "01P", 3, "race3 | race1 race2 - -")]
    public void ThePlayersPlaceCountsTheFinishedAndTheNearerBotsAndStaysOnceOverTheLine(
        float[] bots, float you, string order, int place, string badges)
    {
        using var w = Finished(bots, you, order);
        Assert.Equal(place, w.Supervisor.PlayerPlace);
        Assert.Equal(badges, Badges(w));
    }

    /// <summary>
    /// Finishers come first in their order, then the rest by distance: "2P" with Bot 1 at 10 and
    /// Bot 0 at 25 gives Bot 2, Player, Bot 1. The place may lie beyond the three names, as with 5
    /// after "120", where Bot 3 at 20 is also nearer than the player at 30.
    /// </summary>
    [Theory]
    [InlineData(new[] { 25f, 10f, 40f }, 15f, "", 2, "Bot 1, Player, Bot 0")]
    [InlineData(new[] { 25f, 10f, 0f }, 1f, "2P", 2, "Bot 2, Player, Bot 1")]
    [InlineData(new[] { 0f, 0f, 0f, 20f }, 30f, "120", 5, "Bot 1, Bot 2, Bot 0")]
    [InlineData(new[] { 5f, 10f, 40f }, 50f, "", 4, "Bot 0, Bot 1, Bot 2")]
    public void TheResultsKeepThePlaceAndTheFirstThreeWhenTheFinishOrderIsEmptied(
        float[] bots, float you, string order, int place, string podium)
    {
        using var w = Finished(bots, you, order);
        // Must run before the finish order is cleared and the bots are reset, since the place and
        // names are worked out from both.
        w.Supervisor.KeepResults();
        w.Finishers.Clear();
        w.Supervisor.AllReset();
        Assert.Equal(place, w.Supervisor.ResultPlace);
        var names = Enumerable.Range(0, w.Supervisor.ResultCount).Select(i => w.Supervisor.ResultRunner(i)!.Name);
        Assert.Equal(podium, string.Join(", ", names));
    }
}
