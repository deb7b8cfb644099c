/*
 * Checks that `Coins.Add` stops at the ends of the int range instead of wrapping, and that the
 * total it returns is also the one stored under "score".
 */
using Dashway.Engine;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

public class CoinsTests
{
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]       // a win on a full purse stops at the top, never wraps negative
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(300, -300, 0)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void ACreditStopsAtTheEndsOfTheTotal(int stored, int amount, int expected)
    {
        PlayerScene.ResetStatics();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", stored);
        using var w = new TestWorld(prefs: prefs);
        // With int.MaxValue - 10 stored, adding 50 would overshoot by 40, so the top is expected.
        Assert.Equal(expected, Coins.Add(w.Runtime, amount));
        Assert.Equal(expected, prefs.GetInt("score"));
    }
}
