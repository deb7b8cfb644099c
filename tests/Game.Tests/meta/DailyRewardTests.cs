/*
 * Tests the daily reward from button to credited coins, without a real clock or real ads. Hud
 * builds a small world with a UIManager, a button, texts and a popup, and registers a scripted
 * timer and scripted ads as services. A test sets the timer or finishes a video, steps or waits,
 * and then reads the caption, the animator state, the stored score and the recorded sounds.
 * LevelManager.levelManager is static state shared by all of them, so Hud clears it at both ends.
 */
using Dashway.Engine.UI;
using Dashway.Game.Tests.Feedback;

namespace Dashway.Game.Tests.Meta;

/// <summary>The start screen's daily reward button and the popup it opens, with a timer and ads the test decides.</summary>
public class DailyRewardTests
{
    private sealed class Hud : IDisposable
    {
        public readonly FeedbackWorld W;
        public readonly ScriptedRewardTimer Timer = new();
        public readonly ScriptedAds Ads = new();
        public readonly UIManager Ui;
        public readonly Text Caption;
        public readonly Text Gold;
        public readonly Text Amount;
        public readonly Animator Button;
        public readonly RewardPopup Popup;
        public readonly List<string> Sounds = new();

        public Hud(IPreferenceStore? prefs = null, bool videoReady = true)
        {
            LevelManager.levelManager = null;
            W = new FeedbackWorld(prefs: prefs);
            // Readiness and both services must be in place before the UIManager is created below,
            // because the button's visibility is decided as the HUD comes up.
            Ads.IsRewardedVideoReady = videoReady;
            W.Runtime.Services.Set<IAdsService>(Ads);
            W.Runtime.Services.Set<IDailyRewardTimer>(Timer);
            // Records the clip name of each sound played, or an empty string for one without a
            // clip, so that tests can count ticks and chimes.
            AudioModule.Of(W.Runtime).Played += s => Sounds.Add(s.clip?.Name ?? "");
            W.Manager(FeedbackWorld.Sound(RewardPopup.TickSound), FeedbackWorld.Sound(RewardPopup.DoneSound));
            // A stand-alone controller with two empty states: the UIManager's triggers move it
            // between them, and the zero-length transitions leave no blend for a test to wait out.
            var controller = new AnimatorController("DailyRewardButton").AddTrigger("activate").AddTrigger("deactivate");
            var waiting = controller.Base.AddEmptyState("Waiting");
            var ready = controller.Base.AddEmptyState("Ready");
            waiting.AddTransition("Ready").When("activate", ConditionMode.If).Over(0f);
            ready.AddTransition("Waiting").When("deactivate", ConditionMode.If).Over(0f);
            Button = W.World.Create<Animator>("DailyReward", a => a.controller = controller);
            Caption = W.World.Create<Text>("Caption", t => t.text = "?");
            Gold = W.World.Create<Text>("Gold", t => t.text = "?");
            Amount = W.World.Create<Text>("Amount");
            Popup = W.World.Create<RewardPopup>("RewardPopup", p => p.amountText = Amount);
            // Starts closed, so a popup found active later was opened by the code under test.
            Popup.SceneObject.SetActive(false);
            // Created last, as its setup refers to the button, texts and popup made above.
            Ui = W.World.Create<UIManager>("Hud", h =>
            {
                h.dailyRewardBtn = Button.SceneObject;
                h.dailyRewardBtnText = Caption;
                h.goldInfo = Gold;
                h.rewardUI = Popup.SceneObject;
            });
        }

        public int Ticks => Sounds.FindAll(s => s == RewardPopup.TickSound.Trim()).Count;

        public void Dispose()
        {
            W.Dispose();
            LevelManager.levelManager = null;
        }
    }

    /// <summary>
    /// The seconds are split into hours, minutes and seconds: 3723 is 3600 + 2 * 60 + 3, hence
    /// 01:02:03. A null caption means that the text must not be touched.
    /// </summary>
    public static TheoryData<int, bool, string?, string> Captions => new()
    {
        { 0, false, "GRAB YOUR REWARD!", "Ready" },
        { 3723, false, "REWARD IN 01:02:03", "Waiting" },
        { 2 * 86400 + 5 * 3600 + 7 * 60 + 9, false, "REWARD IN 05:07:09", "Waiting" },   // whole days are left out
        { 0, true, null, "Waiting" },                                                    // switched off: left alone
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void TheButtonCaptionAndStateFollowTheTimer(int secondsLeft, bool disabled, string? caption, string state)
    {
        using var h = new Hud();
        h.Timer.TimeUntilReward = TimeSpan.FromSeconds(secondsLeft);
        h.Timer.Disabled = disabled;
        h.W.Step(3);
        // The "?" is what Hud wrote at creation, so finding it again shows that nothing overwrote
        // the caption.
        Assert.Equal(caption ?? "?", h.Caption.text);
        Assert.True(h.Button.GetCurrentState().IsName(state), h.Button.GetCurrentState().Name);
    }

    [Fact]
    public void TheReadyButtonPulsesBrightAndTheWaitingOneIsCalmAndGrey()
    {
        using var h = new Hud();
        var face = h.Button.SceneObject.AddComponent<Image>();
        var look = h.Button.SceneObject.AddComponent<RewardButtonLook>();
        // A set keeps distinct scales only, so its size tells a moving button from a still one.
        var scales = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            h.W.Step();
            scales.Add(h.Button.Transform.LocalScale.X);
        }
        Assert.Equal(look.readyColor, face.color);
        Assert.True(scales.Count > 5 && scales.Max() > 1.02f, string.Join(", ", scales));
        h.Timer.TimeUntilReward = TimeSpan.FromHours(3);
        h.W.Step(3);
        Assert.Equal(look.waitingColor, face.color);
        // Exactly 1, so the pulse has to be undone and not just stopped at whatever scale it had
        // reached.
        Assert.Equal(1f, h.Button.Transform.LocalScale.X);
    }

    [Fact]
    public void TheCountdownTicksEverySecondAndTurnsReady()
    {
        using var h = new Hud();
        h.Timer.TimeUntilReward = TimeSpan.FromSeconds(2);
        h.W.Step();
        Assert.Equal("REWARD IN 00:00:02", h.Caption.text);
        h.Timer.TimeUntilReward = TimeSpan.FromSeconds(1);
        h.W.Step();
        Assert.Equal("REWARD IN 00:00:01", h.Caption.text);
        h.Timer.TimeUntilReward = TimeSpan.Zero;
        // One step more than for the captions above, since the animator state is checked as well.
        h.W.Step(2);
        Assert.Equal("GRAB YOUR REWARD!", h.Caption.text);
        Assert.True(h.Button.GetCurrentState().IsName("Ready"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheButtonShowsOnlyWhenAVideoIsReadyAsTheHudComesUp(bool ready, bool shown)
    {
        using var h = new Hud(videoReady: ready);
        h.W.Step();
        Assert.Equal(shown, h.Button.SceneObject.ActiveSelf);
        h.Ads.IsRewardedVideoReady = !ready;   // looked at again only when the HUD is enabled again
        h.W.Step();
        Assert.Equal(shown, h.Button.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows fit two coins for every whole five drawn: 104 holds twenty fives and pays 40, 7
    /// holds one and pays 2, and 4 holds none and pays nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 40)]
    [InlineData(104, 40)]
    [InlineData(7, 2)]
    [InlineData(4, 0)]
    public void AWatchedVideoCountsInTheRewardAndCreditsItOnce(int drawn, int coins)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", 30);
        using var h = new Hud(prefs);
        // The scripted video then finishes as watched by itself, so the popup opens straight from
        // the button press.
        h.Ads.AutoResult = true;
        h.Timer.NextAmount = drawn;
        h.W.Step();
        h.Ui.GrabDailyReward();
        Assert.True(h.Popup.SceneObject.ActiveSelf);
        // Long enough for the popup to open and count each coin, with a tenth of a second to
        // spare, but too short for the closing chime. The score must therefore be credited before
        // CheckPoint is heard.
        h.W.Wait(RewardPopup.OpenSeconds + coins * RewardPopup.UnitSeconds + 0.1f);
        Assert.Equal(30 + coins, prefs.GetInt("score"));
        Assert.Equal((30 + coins).ToString(), h.Gold.text);
        Assert.Equal(coins.ToString(), h.Amount.text);
        Assert.Equal(coins, h.Ticks);
        Assert.DoesNotContain("CheckPoint", h.Sounds);
        // Runs past the hold and the closing, to catch a second credit, extra ticks or a popup
        // that stays open.
        h.W.Wait(RewardPopup.HoldSeconds + RewardPopup.CloseSeconds + 1f);
        Assert.Equal(30 + coins, prefs.GetInt("score"));   // once
        Assert.Equal(coins, h.Ticks);
        Assert.Single(h.Sounds, "CheckPoint");
        Assert.False(h.Popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TwoPressesWhileReadyGiveOneVideo()
    {
        using var h = new Hud();
        h.W.Step();
        h.Ui.GrabDailyReward();
        // The first press has already reset the timer, so this one finds no reward to grab. The
        // video is left unfinished, which shows that the reset does not wait for it.
        h.Ui.GrabDailyReward();
        Assert.Equal(1, h.Ads.RewardedVideosShown);
        Assert.Equal(1, h.Timer.Resets);
        Assert.False(h.Timer.CanRewardNow);
    }

    [Fact]
    public void ASkippedVideoUsesUpTheDayAndPaysNothing()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", 12);
        using var h = new Hud(prefs);
        h.W.Step();
        h.Ui.GrabDailyReward();
        Assert.Equal(1, h.Timer.Resets);   // before the video ends
        // False ends the video as not watched to the end. The score stays at 12, and the day is
        // already spent.
        h.Ads.Complete(false);
        h.W.Wait(2f);
        Assert.False(h.Popup.SceneObject.ActiveSelf);
        Assert.Equal(12, prefs.GetInt("score"));
        Assert.Empty(h.Sounds);
        h.W.Step(2);
        Assert.StartsWith("REWARD IN ", h.Caption.text);
        Assert.True(h.Button.GetCurrentState().IsName("Waiting"));
    }

    [Fact]
    public void ASecondAmountWhileShowingIsIgnoredAndThePopupRestsBeforeTakingAnother()
    {
        var prefs = new MemoryPreferenceStore();
        using var h = new Hud(prefs);
        h.W.Step();
        // Goes to the popup directly, so the amount is paid in full, without the cut that a
        // watched video's draw gets.
        h.Ui.ShowRewardUI(10);
        h.W.Wait(0.3f);
        // The popup is still busy with the first 10, so this 50 must neither be added nor queued;
        // the total after the wait is 10.
        h.Ui.ShowRewardUI(50);
        h.W.Wait(2f);
        Assert.Equal(10, prefs.GetInt("score"));
        Assert.Equal(10, h.Ticks);
        h.Ui.ShowRewardUI(50);   // within three seconds of the chime
        h.W.Step();
        Assert.False(h.Popup.SceneObject.ActiveSelf);
        h.W.Wait(RewardPopup.RestSeconds);
        h.Ui.ShowRewardUI(5);
        h.W.Wait(1f);
        // 10 from the first showing and 5 from the last; both requests for 50 are lost.
        Assert.Equal(15, prefs.GetInt("score"));
    }

    [Fact]
    public void TheCreditedTotalSurvivesARestart()
    {
        var dir = Directory.CreateTempSubdirectory("dashway-reward-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var prefs = new FilePreferenceStore(path);
            prefs.SetInt("score", 7);
            using (var h = new Hud(prefs))
            {
                // A total in memory that lags the stored one must not win.
                h.W.World.Create<LevelManager>("Levels", l => l.sumPoint = 3);
                h.W.Step();
                h.Ui.ShowRewardUI(20);
                h.W.Wait(2f);
                // Stored 7 plus 20 is 27. Counting from the 3 in memory would give 23, so the
                // manager's total has to be brought in line with the store.
                Assert.Equal(27, LevelManager.levelManager!.sumPoint);
            }
            // Flushed first, then read by a new store, so the value checked is the one on disk.
            prefs.Flush();
            Assert.Equal(27, new FilePreferenceStore(path).GetInt("score"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
