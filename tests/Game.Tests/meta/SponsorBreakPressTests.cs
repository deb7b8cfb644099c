/*
 * Sends scripted mouse and keyboard input through the input and UI modules to the shipped scene's
 * buttons, so focus and hit testing take part. The constructor fills the preferences and registers
 * the modules and services before it loads the scene. The first test opens a break, presses again
 * and counts the coins after the video; the second compares where the break's own button and the
 * opener lie at three screen sizes. Both step frames after each change, because the rectangles
 * they read come from the layout.
 */
using Dashway.Desktop;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>
/// The desktop sponsor break opened from the shipped game scene's buttons: a second press on the button that opened
/// it (a double click, or Enter twice 80 ms apart) must not skip the video and lose its reward.
/// </summary>
public sealed class SponsorBreakPressTests : IDisposable
{
    private readonly TestWorld world;
    private readonly ScriptedInput input = new();
    private readonly UIModule ui = new();
    private readonly ScriptedRewardTimer timer = new();
    private readonly SponsorBreakAds ads;

    public SponsorBreakPressTests()
    {
        world = new TestWorld(content: LevelRace.NewLibrary());
        // Marks today as played, so no daily gift mixes with the coins counted below.
        world.Prefs.SetString("PlayDate", PlayDate.Write(DateTime.Now));
        world.Prefs.SetInt("score", 100);
        world.Runtime.AddModule(new InputModule(input));
        world.Runtime.AddModule(ui);
        // One second is about 60 frames. The second presses come within the first 20 or so, so a
        // break that has gone by then was skipped and did not just run out.
        ads = new SponsorBreakAds(world.Runtime) { RewardedSeconds = 1f };
        world.Runtime.Services.Set<IAdsService>(ads);
        world.Runtime.Services.Set<IDailyRewardTimer>(timer);
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Step(3);
    }

    public void Dispose() => world.Dispose();

    private SceneObject Find(string path) => world.Runtime.FindObject(path) ?? throw new InvalidOperationException(path + " is missing");
    private Widget WidgetAt(string path) => Find(path).GetComponent<Widget>()!;

    /// <summary>Brings up the screen that holds <paramref name="opener"/>.</summary>
    private void ShowOpener(string opener)
    {
        // The start panel is already up after the load. Other openers need a level first, and then
        // their panel, which is the path up to the last slash: "HUD/VictoryPanel/Video" gives
        // "HUD/VictoryPanel".
        if (opener.StartsWith("HUD/StartPanel", StringComparison.Ordinal)) return;
        LevelManager.levelManager!.InstanciatePrefabs(0);
        world.Step(2);
        Find(opener[..opener.LastIndexOf('/')]).SetActive(true);
        world.Step(2);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees the button go down before it comes
    /// up.
    /// </summary>
    private void Click(Vector2 at)
    {
        input.PointerPress(at);
        world.Step();
        input.PointerRelease();
        world.Step();
    }

    [Theory]
    [InlineData("HUD/VictoryPanel/Video", "mouse", 25)]
    [InlineData("HUD/VictoryPanel/Video", "enter", 25)]
    [InlineData("HUD/GameOverPanel/Video", "mouse", 25)]
    [InlineData("HUD/GameOverPanel/Video", "enter", 25)]
    [InlineData("HUD/StartPanel/DailyReward", "mouse", 40)]
    [InlineData("HUD/StartPanel/DailyReward", "enter", 40)]
    public void ASecondPressOnTheOpenerDoesNotSkipTheVideo(string opener, string how, int paid)
    {
        ShowOpener(opener);
        // Read after ShowOpener, so that only what the video pays counts as a difference.
        var before = world.Prefs.GetInt("score");
        var button = Find(opener).GetComponent<Button>()!;
        Assert.True(button.ActiveAndEnabled, opener + " is not offered");
        var at = button.ScreenRect.Center;
        if (how == "mouse")
        {
            Click(at);
            Assert.True(ads.IsShowing, "the first click opened no break");
            // 80 ms later at 60 frames a second, wherever on the button the second click lands.
            world.Step(3);
            var r = button.ScreenRect;
            // Lands at 10, 30, 50, 70 and 90 percent of the button's width.
            for (var k = 0; k < 5; k++) Click(new Vector2(r.X + r.Width * (0.1f + 0.2f * k), at.Y));
        }
        else
        {
            input.Tap(Key.Tab);
            world.Step();
            // Tabs on until the opener has the focus, at most eight more times; the assert below
            // catches an opener that cannot be reached.
            for (var i = 0; i < 8 && ui.Focused != button; i++)
            {
                input.Tap(Key.Tab);
                world.Step();
            }
            Assert.Same(button, ui.Focused);
            input.Tap(Key.Enter);
            world.Step();
            Assert.True(ads.IsShowing, "the first Enter opened no break");
            // With the frame that takes the second Enter, the presses are five frames apart, about
            // 83 ms.
            world.Step(4);
            input.Tap(Key.Enter);
            world.Step();
        }
        Assert.True(ads.IsShowing, "the second press skipped the break");
        world.RunUntil(() => !ads.IsShowing, 200, "the video to end");
        // Leaves time for the reward to be booked, and for a second payment to show up if there
        // were one.
        world.Step(200);
        Assert.Equal(before + paid, world.Prefs.GetInt("score"));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not meet: one ending at
    /// 100 is clear of one starting at 100.
    /// </summary>
    private static bool Meet(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void SkipAndCloseOpenClearOfEveryButtonThatOpensABreak(int width, int height)
    {
        Display.Of(world.Runtime).SetSize(width, height);
        LevelManager.levelManager!.InstanciatePrefabs(0);
        world.Step(2);
        string[] openers = [ "HUD/VictoryPanel/Video", "HUD/VictoryPanel/Next", "HUD/GameOverPanel/Video", "HUD/StartPanel/DailyReward" ];
        foreach (var opener in openers)
        {
            var panel = Find(opener[..opener.LastIndexOf('/')]);
            foreach (var show in new[] { "HUD/VictoryPanel", "HUD/GameOverPanel", "HUD/StartPanel" }) Find(show).SetActive(Find(show) == panel);
            Find(opener).SetActive(true);
            foreach (var rewarded in new[] { true, false })
            {
                if (rewarded) ads.ShowRewardedVideo(_ => { });
                else ads.ShowInterstitial();
                world.Step();
                var skip = WidgetAt(rewarded ? "Sponsor Video/Backdrop/Skip" : "Sponsor Break/Backdrop/Close").ScreenRect;
                var under = WidgetAt(opener).ScreenRect;
                // A rectangle without width was never laid out, and comparing with it would prove
                // nothing.
                Assert.True(under.Width > 0f, $"{opener} is not laid out at {width}x{height}");
                Assert.False(Meet(skip, under), $"at {width}x{height} the break's button {skip} opens over {opener} at {under}");
                Assert.True(skip.X >= 0f && skip.Y >= 0f && skip.XMax <= width && skip.YMax <= height, $"the break's button {skip} leaves the {width}x{height} screen");
                // Closes the break so that the next round starts with none open.
                ads.Skip();
                world.Step();
            }
        }
    }
}
