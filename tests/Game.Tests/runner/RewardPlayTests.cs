using System.Globalization;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The real game in a window: the start screen's daily reward button pressed with the mouse, the sponsor video
/// watched to the end, the popup crediting the reward, and the button calm and counting down afterwards.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed class RewardPlayTests
{
    [Fact]
    public void TheDailyRewardButtonPlaysTheVideoPaysOnceAndThenCountsDown()
    {
        using var s = new GameSession(new Dictionary<string, object> { ["score"] = 0, ["PlayDate"] = PlayDate.Write(DateTime.Now) });
        s.WaitForStartScreen();
        var button = s.Control("DailyReward");
        var ready = Orange(s.Screenshot(), button);
        Assert.True(ready > 1500, $"the ready button shows only {ready} bright orange pixels");

        s.Click("DailyReward");
        s.WaitFor(() => s.Stored("dailyReward.next") is not null, "the reward timer to be reset");
        // Five seconds of video, then the popup counts the amount up and credits it.
        s.WaitFor(() => s.StoredInt("score") > 0, "the reward to be credited");
        var paidAt = s.GameTime;
        var paid = s.StoredInt("score")!.Value;
        Assert.InRange(paid, 20, 60);
        var next = DateTime.Parse(s.Stored("dailyReward.next")!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();
        Assert.InRange((next - DateTime.UtcNow).TotalHours, 23.9, 24.0);

        // Pressed again while it counts down, once the popup has closed and would take a new amount: no second
        // video (its Skip would show at once) and no second payment (the popup would count it up within two seconds).
        s.WaitGameSeconds(RewardPopup.HoldSeconds + RewardPopup.CloseSeconds + RewardPopup.RestSeconds + 0.5f, "the popup to close and rest", from: paidAt);
        s.Click("DailyReward");
        s.WaitGameSeconds(RewardPopup.OpenSeconds + 60 * RewardPopup.UnitSeconds + 0.5f, "a second video or payment", stop: () => s.Shows("Skip"));
        Assert.False(s.Shows("Skip"), "a second sponsor video started");
        Assert.Equal(paid, s.StoredInt("score"));
        var waiting = Orange(s.Screenshot(), button);
        Assert.True(waiting < ready / 4, $"the waiting button still shows {waiting} bright orange pixels (ready: {ready})");
        s.AssertNoErrors();
    }

    /// <summary>Bright orange pixels over the reward button's rectangle.</summary>
    private static int Orange(PixelImage shot, ScreenBox button)
    {
        var n = 0;
        for (var y = button.Y; y < button.Y + button.Height; y++)
        for (var x = button.X; x < button.X + button.Width; x++)
        {
            var i = (y * shot.Width + x) * 4;
            if (shot.Rgba[i] > 220 && shot.Rgba[i + 1] is > 110 and < 190 && shot.Rgba[i + 2] < 80) n++;
        }
        return n;
    }
}
