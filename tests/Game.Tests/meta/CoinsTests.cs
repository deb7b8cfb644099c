/*
 * Checks that the coin total under the "score" key stays in range, by seeding a memory store
 * before the world is built on it. Credits must stop at the ends of int, and a negative total must
 * be repaired in the store by whichever reader meets it first.
 */
using Dashway.Game.Tests.Player;
using Dashway.TestKit;
using Dashway.Game.Tests.Flow;

namespace Dashway.Game.Tests.Meta;

public class CoinsTests
{
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]       // a win on a full purse stops at the top, never wraps negative
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(300, -300, 0)]
    public void ACreditStopsAtTheEndsOfTheTotal(int stored, int amount, int expected)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", stored);
        using var w = new TestWorld(prefs: prefs);
        Assert.Equal(expected, Coins.Add(w.Runtime, amount));
        Assert.Equal(expected, prefs.GetInt("score"));
        // The low end holds too: plain int arithmetic would wrap this sum round to int.MaxValue.
        Assert.Equal(int.MinValue, Coins.Sum(int.MinValue, -1));
    }

    public static TheoryData<int, string> NegativeTotals => new()
    {
        // stored total, who reads it first
        { -1, "coins" },
        { -400, "coins" },
        { int.MinValue, "coins" },
        { -1, "level manager" },
        { int.MinValue, "level manager" },
        { -250, "shop" },
    };

    [Theory]
    [MemberData(nameof(NegativeTotals))]
    public void ANegativeStoredTotalIsBroughtToZeroWithOneWarning(int stored, string reader)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("score", stored);
        // With today stored as the play date, no daily gift is due that would lift the total off
        // zero.
        prefs.SetString(LevelManager.PlayDateKey, PlayDate.Write(DateTime.Now));
        PlayDate.LocalNow = static () => DateTime.Now;
        using var w = new RaceWorld(prefs: prefs);
        switch (reader)
        {
            case "coins": Assert.Equal(0, Coins.Total(w.Runtime)); break;
            case "level manager": Assert.Equal(0, w.Levels.sumPoint); break;
            default:
                var shop = w.Make<ShopManager>("Shop");
                w.World.Step(1);
                Assert.Equal(0, shop.playerCoin);
                break;
        }
        Assert.Equal(0, prefs.GetInt("score"));
        // The credit builds on the repaired total: from -400 it gives 50, not -350, and adds no
        // second warning.
        Assert.Equal(50, Coins.Add(w.Runtime, 50));
        var warning = Assert.Single(w.World.Warnings);
        Assert.Contains("\"score\"", warning);
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), warning);
    }
}
