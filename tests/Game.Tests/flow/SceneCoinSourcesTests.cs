/*
 * Loads the shipped scenes and checks how coins reach the player outside the race itself, and when
 * a sponsor break appears. The constructor replaces the clock, the preference store and the advert
 * service before any scene is loaded; each test then stores its starting values, calls a scene
 * load and presses buttons by their path. Results are read twice, from the store and from the HUD
 * texts, because the shown total counts up to the stored one over several frames. The now field is
 * the date the game sees, and changing it moves the game to another day.
 */
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Flow;

/// <summary>The daily gift, the end panels' video and the sponsor break, reached through the shipped game scene.</summary>
public sealed class SceneCoinSourcesTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 6, 2, 9, 0, 0, DateTimeKind.Local);

    private readonly MemoryPreferenceStore prefs = new();
    private readonly ScriptedAds ads = new() { AutoResult = true };
    private readonly TestWorld world;
    private DateTime now = Start;

    public SceneCoinSourcesTests()
    {
        // The lambda reads the field at each call, so assigning now later changes the time without
        // setting the clock again.
        PlayDate.LocalNow = () => now;
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        // The game's types are registered before a scene is loaded, since the scene is built from
        // them.
        library.Types.Register(GameAssembly.Assembly);
        world = new TestWorld(content: library, prefs: prefs);
        world.Runtime.Services.Set<IAdsService>(ads);
    }

    public void Dispose()
    {
        PlayDate.LocalNow = static () => DateTime.Now;
        world.Dispose();
    }

    private void Load()
    {
        // A failed load reports the world's errors, which say more than the bare false.
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
    }

    private SceneObject Find(string path) => world.Runtime.FindObject(path) ?? throw new InvalidOperationException(path + " is missing");
    private Text TextAt(string path) => Find(path).GetComponent<Text>()!;
    /// <summary>
    /// The click goes straight to the button, with no pointer involved, so a test that cares
    /// whether the button can be seen has to assert that itself.
    /// </summary>
    private void Press(string path) => Find(path).GetComponent<Button>()!.Click();

    [Fact]
    public void TheStartScreenPaysTheGiftOnceADayAndCountsItUpUnderANote()
    {
        prefs.SetInt("score", 40);
        Load();
        world.Step(2);
        var note = TextAt("HUD/CoinNote");
        // The store holds 40 + 200 = 240 at once, while the text is still counting.
        Assert.Equal(240, prefs.GetInt("score"));
        Assert.True(note.Enabled);
        Assert.Equal("+200", note.text);
        world.Step(20);
        var midway = int.Parse(TextAt("HUD/TopBar/Coins").text);
        // The range leaves out both 40 and 240, so the text must be caught on its way between the
        // two.
        Assert.InRange(midway, 41, 239);
        // The note sits on the top bar, clear of the level and the coin total.
        var bar = Find("HUD/TopBar").GetComponent<Widget>()!.CanvasRect;
        var at = note.CanvasRect;
        Assert.True(at.X >= bar.X && at.XMax <= bar.XMax && at.Y >= bar.Y && at.YMax <= bar.YMax, $"the note at {at} leaves the bar at {bar}");
        foreach (var other in new[] { "HUD/TopBar/Level", "HUD/TopBar/Coins", "HUD/TopBar/CoinIcon" })
        {
            var b = Find(other).GetComponent<Widget>()!.CanvasRect;
            // Two rectangles overlap only when their ranges cross on both axes, so being apart on
            // one axis is enough.
            Assert.False(at.X < b.XMax && b.X < at.XMax && at.Y < b.YMax && b.Y < at.YMax, $"the note at {at} is on {other} at {b}");
        }
        world.Step(180);
        Assert.Equal("240", TextAt("HUD/TopBar/Coins").text);
        Assert.False(note.Enabled);

        // Menu reloads the scene: within a day of the last gift nothing more, and nothing is noted.
        var days = new[] { (1.0, 240, false), (23.9, 240, false), (24.1, 440, true), (30.0, 440, false), (48.2, 640, true) };
        // The hours count from the first gift. 1.0 and 23.9 are too early; 24.1 pays, 240 + 200 =
        // 440, and starts a new day from there. So 30.0 is only 5.9 hours on and pays nothing,
        // while 48.2 is 24.1 hours on and brings 640.
        foreach (var (after, coins, noted) in days)
        {
            now = Start.AddHours(after);
            Load();
            world.Step(3);
            Assert.Equal(coins, prefs.GetInt("score"));
            Assert.Equal(noted, TextAt("HUD/CoinNote").Enabled);
        }
    }

    [Fact]
    public void TheDailyRewardSaysWhatItPaid()
    {
        // With a gift dated now, the daily 200 is not paid, and the 100 stays the base for the
        // sums below.
        prefs.SetString("PlayDate", PlayDate.Write(now));
        prefs.SetInt("score", 100);
        var timer = new ScriptedRewardTimer { NextAmount = 90 };
        world.Runtime.Services.Set<IDailyRewardTimer>(timer);
        Load();
        world.Step(3);
        var note = TextAt("HUD/CoinNote");
        Assert.False(note.Enabled);
        Press("HUD/StartPanel/DailyReward");
        world.RunUntil(() => prefs.GetInt("score") > 100, 200, "the reward to be credited");
        world.Step();
        // The timer's 90 is not the coin amount: it has to arrive as 36 coins, 100 + 36 = 136, and
        // the note must name those 36.
        Assert.Equal(136, prefs.GetInt("score"));
        Assert.True(note.Enabled, "nothing says what the reward paid");
        Assert.Equal("+36", note.text);
        world.Step(200);
        Assert.False(note.Enabled);
        Assert.Equal("136", TextAt("HUD/TopBar/Coins").text);
    }

    [Theory]
    [InlineData("HUD/VictoryPanel", true, 25)]
    [InlineData("HUD/VictoryPanel", false, 0)]
    [InlineData("HUD/GameOverPanel", true, 25)]
    [InlineData("HUD/GameOverPanel", false, 0)]
    public void TheEndPanelsOfferOneVideoARace(string panel, bool watched, int paid)
    {
        prefs.SetString("PlayDate", PlayDate.Write(now));
        prefs.SetInt("score", 100);
        ads.AutoResult = watched;
        Load();
        world.Step(2);
        // The second round shows that a new race offers the video again.
        for (var race = 1; race <= 2; race++)
        {
            LevelManager.levelManager!.InstanciatePrefabs(0);
            world.Step(2);
            // The panel is switched on directly instead of by finishing, so the race adds no coins
            // of its own.
            Find(panel).SetActive(true);
            world.Step(2);
            Assert.True(Find(panel + "/Video").ActiveInHierarchy, $"race {race}: no video offered");
            Press(panel + "/Video");
            // The second press must change nothing: one video is shown per race and paid once.
            Press(panel + "/Video");
            world.Step(80);
            Assert.Equal(race, ads.RewardedVideosShown);
            // Watched videos add up, 100 + 2 * 25 = 150 after the second race; unwatched ones
            // leave 100.
            Assert.Equal(100 + race * paid, prefs.GetInt("score"));
            Assert.Equal(100 + race * paid, LevelManager.levelManager.sumPoint);
            Assert.Equal((100 + race * paid).ToString(), TextAt(panel + "/Coins").text);
            // The caption sums what the race and the video paid (this race paid nothing itself).
            Assert.Equal(paid > 0 ? "+" + paid : "", TextAt(panel + "/Reward").text);
            Assert.False(Find(panel + "/Video").ActiveSelf);
            Assert.Equal(1f, world.Runtime.Time.Scale);
            Find(panel).SetActive(false);
        }
    }

    [Fact]
    public void NextBringsASponsorBreakAfterEverySecondLevel()
    {
        prefs.SetString("PlayDate", PlayDate.Write(now));
        Load();
        world.Step(2);
        LevelManager.levelManager!.InstanciatePrefabs(0);
        var shown = new List<int>();
        for (var won = 1; won <= 5; won++)
        {
            Find("HUD/VictoryPanel").SetActive(true);
            world.Step(1);
            var before = ads.InterstitialsShown;
            Press("HUD/VictoryPanel/Next");
            world.Step(1);
            // Each Next moves on one level from 0, break or not, so the index equals the number of
            // wins.
            Assert.Equal(won, LevelManager.levelManager.currentLevel);
            // The count before and after the press tells whether this win brought a break.
            if (ads.InterstitialsShown > before) shown.Add(won);
        }
        Assert.Equal(new[] { 2, 4 }, shown);

        // No break ready: NEXT still goes on.
        ads.IsInterstitialReady = false;
        LevelManager.levelManager.Reset();
        // Reset goes back to 0 and the step makes it 1, so the Next below leads to level 2, where
        // a break was shown before. The count staying at 2 shows that none came this time.
        LevelManager.levelManager.InstanciatePrefabs(1);
        Find("HUD/VictoryPanel").SetActive(true);
        world.Step(1);
        Press("HUD/VictoryPanel/Next");
        Assert.Equal(2, LevelManager.levelManager.currentLevel);
        Assert.Equal(2, ads.InterstitialsShown);
    }

    [Fact]
    public void TheBootSceneStillLoadsTheGameAndOffersNoBreak()
    {
        Assert.True(world.Runtime.LoadSceneNow("Boot"), string.Join("\n", world.Errors));
        // The boot scene needs some frames to hand over before the scene name can be checked.
        world.Step(3);
        Assert.Equal("LevelsScene", world.Runtime.SceneName);
        Assert.Equal(0, ads.InterstitialsShown);
    }
}
