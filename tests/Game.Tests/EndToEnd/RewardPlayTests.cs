using System.Globalization;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.EndToEnd;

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
        var ready = Orange(s.Screenshot());
        Assert.True(ready > 1500, $"the ready button shows only {ready} bright orange pixels");

        s.Click(426, 318, settleMs: 0);
        s.WaitFor(() => s.Stored("dailyReward.next") is not null, "the reward timer to be reset");
        // Five seconds of video, then the popup counts the amount up and credits it.
        s.WaitFor(() => s.StoredInt("score") > 0, "the reward to be credited");
        var paid = s.StoredInt("score")!.Value;
        Assert.InRange(paid, 20, 60);
        var next = DateTime.Parse(s.Stored("dailyReward.next")!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();
        Assert.InRange((next - DateTime.UtcNow).TotalHours, 23.9, 24.0);

        // Pressed again while it counts down: no second video and no second payment.
        Thread.Sleep(4000);
        s.Click(426, 318, settleMs: 6500);
        Assert.Equal(paid, s.StoredInt("score"));
        var waiting = Orange(s.Screenshot());
        Assert.True(waiting < ready / 4, $"the waiting button still shows {waiting} bright orange pixels (ready: {ready})");
        s.AssertNoErrors();
    }

    /// <summary>Bright orange pixels over the reward button's rectangle.</summary>
    private static int Orange(PixelImage shot)
    {
        var n = 0;
        for (var y = 292; y < 344; y++)
        for (var x = 328; x < 524; x++)
        {
            var i = (y * shot.Width + x) * 4;
            if (shot.Rgba[i] > 220 && shot.Rgba[i + 1] is > 110 and < 190 && shot.Rgba[i + 2] < 80) n++;
        }
        return n;
    }
}
