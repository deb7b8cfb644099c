/*
 * Checks how the level manager places a copy of a level, keeps the level index and coin total in
 * the preference store, and starts the race. Each test builds its own RaceWorld and drives the
 * manager through InstanciatePrefabs, whose argument is a step added to the current level: 0
 * places the current one, 1 the next. The asserts then compare the placed copy with the world's
 * templates and placements, and the stored "level" and "score" with the manager's fields. A test
 * that needs earlier progress fills its store before it builds the world, because the manager has
 * read it by the time the constructor returns.
 */
namespace Dashway.Game.Tests.Flow;

public class LevelManagerTests
{
    [Fact]
    public void AFreshStorePlacesTheFirstLevelAndStartsItsRace()
    {
        using var w = new RaceWorld();
        w.Levels.InstanciatePrefabs(0);

        var copy = w.Levels.currentLevelPrefab;
        Assert.NotNull(copy);
        Assert.NotSame(w.Templates[0], copy);
        Assert.Equal(w.Placements[0].LocalPosition, copy!.Transform.Position);
        Assert.Equal("L1", w.Hud.levelInfo!.text);
        Assert.Equal((0, 0), (w.Runtime.Prefs.GetInt("level"), w.Runtime.Prefs.GetInt("score")));
        // The zero read above can't tell a stored total from an absent one, so the key itself is
        // checked.
        Assert.True(w.Runtime.Prefs.HasKey("score"));
        Assert.True(w.Player.ActiveSelf);
        Assert.Equal((GameController.State.InGame, true), (w.Game.gameState, w.Game.isPlaying));
        Assert.All(w.Bots, b => Assert.True(b.SceneObject.ActiveSelf));
        // The descriptor in use is the placed copy's, whose finish stands where the race is run.
        Assert.Same(copy.GetComponent<level>(), w.Levels.curretLevelId);
        Assert.Same(w.Levels.curretLevelId, level.lvl);
    }

    [Fact]
    public void TheNextLevelReplacesTheCopyAndRestartsTheRace()
    {
        using var w = new RaceWorld();
        w.Levels.InstanciatePrefabs(0);
        var first = w.Levels.currentLevelPrefab!;
        // The race is a few frames old before it is completed, so the next placement has a used
        // copy to replace.
        w.Step(5);
        w.Game.Complete();

        w.Levels.InstanciatePrefabs(1);
        // A frame passes before the old copy is checked, so a destruction carried out at the end
        // of a frame counts too.
        w.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(w.Placements[1].LocalPosition, w.Levels.currentLevelPrefab!.Transform.Position);
        Assert.Equal("L2", w.Hud.levelInfo!.text);
        Assert.Equal(1, w.Runtime.Prefs.GetInt("level"));
        Assert.True(w.Game.isPlaying);
        Assert.Equal(1, w.Gate!.door);
    }

    [Fact]
    public void FiveBotsShareTwoPathsInTurn()
    {
        using var w = new RaceWorld(bots: 5, paths: 2);
        w.Levels.InstanciatePrefabs(0);
        var paths = w.Levels.currentLevelPrefab!.GetComponent<level>()!.paths;
        // Each bot takes the path at its index modulo the path count, so bot 4 gets 4 % 2 = 0.
        // IndexOf would give -1 for a path that belongs to the template.
        Assert.Equal(new[] { 0, 1, 0, 1, 0 }, w.Bots.Select(b => paths.IndexOf(b.path!)).ToArray());
        // The bots stand on the first waypoint of the copy's paths, not the template's.
        Assert.All(w.Bots, b => Assert.Equal(b.path!.waypoints[0].Position, b.Transform.Position));
        // The first path lies at local x = -6, so with the first placement at x = 0 bot 0 must
        // stand at -6.
        Assert.Equal(w.Placements[0].LocalPosition.X - 6f, w.Bots[0].Transform.Position.X, 3);
    }

    /// <summary>
    /// The first two rows call the manager's own paying methods, so their amounts must match what
    /// those add. The other two fall into the default branch of the switch, which adds the amount
    /// itself.
    /// </summary>
    public static TheoryData<string, int> Credits() => new()
    {
        { "gift", 200 },
        { "video", 25 },
        { "popup", 70 },   // the daily reward popup stores its amount itself
        { "finish", 50 },  // so does the player's qualifying finish
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void CoinsAreStoredAtOnceAndSurviveTheNextPlacement(string credit, int amount)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", 100);
        using var w = new RaceWorld(prefs: prefs);
        // The scripted video ends as watched at once, so the coins can be checked without stepping
        // a frame.
        w.Ads.AutoResult = true;
        w.Levels.InstanciatePrefabs(0);
        switch (credit)
        {
            case "gift": w.Levels.giveGift(); break;
            case "video": w.Levels.videoReward(); break;
            default:
                w.Levels.sumPoint += amount;
                prefs.SetInt("score", w.Levels.sumPoint);
                break;
        }
        Assert.Equal(100 + amount, prefs.GetInt("score"));

        // A placement must not write an older total back: after the gift, 100 + 200 = 300 has to
        // hold in memory and in the store.
        w.Levels.InstanciatePrefabs(1);
        Assert.Equal(100 + amount, w.Levels.sumPoint);
        Assert.Equal(100 + amount, prefs.GetInt("score"));
    }

    [Fact]
    public void ACreditAfterASpendInTheShopStartsFromTheStoredTotal()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", 500);
        using var w = new RaceWorld(prefs: prefs);
        // The manager still started from 500, so a credit on top of that would give 700; starting
        // from the stored 100 gives 300.
        prefs.SetInt("score", 100); // a purchase, stored by the shop
        w.Levels.giveGift();
        Assert.Equal(300, prefs.GetInt("score"));
        Assert.Equal("300", w.Hud.goldInfo!.text);
    }

    [Theory]
    [InlineData(true, 25)]
    [InlineData(false, 0)]
    public void ARewardedVideoPaysOnlyWhenWatchedAndLeavesTheClockRunning(bool watched, int paid)
    {
        using var w = new RaceWorld();
        w.Levels.videoReward();
        // AutoResult is not set here, so the video stays pending until Complete reports how it
        // ended.
        Assert.Equal(1, w.Ads.PendingVideos);
        w.Ads.Complete(watched);
        Assert.Equal(paid, w.Runtime.Prefs.GetInt("score"));
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Equal(watched, w.World.LogSink.Contains("25"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheInterstitialShowsOnlyWhenReady(bool ready, int shown)
    {
        using var w = new RaceWorld();
        w.Ads.IsInterstitialReady = ready;
        w.Make<LoadingScene>("Boot").VideoADS();
        Assert.Equal(shown, w.Ads.InterstitialsShown);
    }

    [Fact]
    public void ResetThenAStepOfTwoPlacesTheThirdLevel()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", 1);
        using var w = new RaceWorld(levels: 3, prefs: prefs);
        // The stored index is taken over when the world is built; Reset then stores 0, and 0 + 2
        // selects the third placement.
        Assert.Equal(1, w.Levels.currentLevel);
        w.Levels.Reset();
        Assert.Equal(0, prefs.GetInt("level"));
        w.Levels.InstanciatePrefabs(2);
        Assert.Equal(w.Placements[2].LocalPosition, w.Levels.currentLevelPrefab!.Transform.Position);
        Assert.Equal("L3", w.Hud.levelInfo!.text);
    }

    [Fact]
    public void PastTheLastLevelTheComingScreenShowsAndEveryIndexStaysValid()
    {
        using var w = new RaceWorld(levels: 2);
        w.Levels.InstanciatePrefabs(1);
        var last = w.Levels.currentLevelPrefab!;
        w.Step(5);
        w.Game.Complete();

        // With two levels the last index is 1, so this step asks for 2, which has no template.
        w.Levels.InstanciatePrefabs(1);
        w.Step();
        Assert.True(w.Hud.coming!.ActiveSelf);
        Assert.Equal(1, w.Levels.currentLevel);
        Assert.Equal(1, w.Runtime.Prefs.GetInt("level"));
        Assert.Equal("L2", w.Hud.levelInfo!.text);
        // Nothing is placed and no race starts: the finished copy stays until the player replays or restarts.
        Assert.Same(last, w.Levels.currentLevelPrefab);
        Assert.False(last.IsDestroyed);
        Assert.False(w.Game.isPlaying);

        w.Levels.tryLevelLoad();
        w.Step();
        Assert.True(last.IsDestroyed);
        Assert.Equal(w.Placements[1].LocalPosition, w.Levels.currentLevelPrefab!.Transform.Position);
        Assert.Empty(w.World.Errors);
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(-3, 0)]
    public void AStoredLevelOutsideTheTemplatesIsBroughtBackInRange(int stored, int used)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("level", stored);
        using var w = new RaceWorld(levels: 2, prefs: prefs);
        // Two templates allow the indices 0 and 1, so 7 comes down to 1 and -3 comes up to 0, and
        // the corrected value is stored as well.
        Assert.Equal((used, used), (w.Levels.startLevel, w.Levels.currentLevel));
        Assert.Equal(used, prefs.GetInt("level"));
        Assert.Same(w.Templates[used].GetComponent<level>(), w.Levels.curretLevelId);
        Assert.Single(w.World.Warnings);
        // The start screen names the level the next race runs before any is placed.
        w.Step();
        Assert.Equal($"L{used + 1}", w.Hud.levelInfo!.text);
        w.Levels.InstanciatePrefabs(0);
        Assert.Equal($"L{used + 1}", w.Hud.levelInfo!.text);
    }
}
