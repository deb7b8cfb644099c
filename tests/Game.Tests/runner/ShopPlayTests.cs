namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The real game in a window, shopped in with the mouse: coins seeded through the preference file, the shop opened
/// from the start screen, a costume and a hat bought, the shop closed, a race started, and the runner seen wearing them.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed class ShopPlayTests
{
    [Fact]
    public void ACostumeAndAHatBoughtWithTheMouseAreWornInTheNextRace()
    {
        // The day's gift was taken a moment ago, so the seeded total is the whole purse.
        using var s = new GameSession(new Dictionary<string, object> { ["score"] = 450, ["PlayDate"] = PlayDate.Write(DateTime.Now) });
        s.WaitForStartScreen();

        s.Click("StartPanel/Shop");
        s.Click("Sunny");          // 300
        s.Click("Yes");            // on the question over the tabs
        s.WaitFor(() => s.Stored("Sunny") == "1" && s.Stored("PlayerCostume") == "Sunny", "the costume to be bought");
        s.WaitGone("Yes");
        s.Click("HatsTab");
        s.Click("Cap");            // 150
        s.Click("Yes");
        s.WaitFor(() => s.Stored("PlayerHat") == "Cap", "the hat to be bought");
        Assert.Equal(0, s.StoredInt("score"));
        s.WaitGone("Yes");
        s.Click("Back");
        s.WaitGone("Sunny");
        s.Control("StartPanel/Play");

        // On the start screen already, the runner at the front wears the yellow and sky blue shirt, not the blue one.
        var shot = s.Screenshot();
        var sunny = 0;
        var classic = 0;
        for (var y = 600; y < 700; y++)
        for (var x = 230; x < 310; x++)
        {
            var i = (y * shot.Width + x) * 4;
            int r = shot.Rgba[i], g = shot.Rgba[i + 1], b = shot.Rgba[i + 2];
            if (r > 170 && g > 120 && b < 90 && r > g) sunny++;
            // The Classic blue, not the sky blue of Sunny's lower half (far greener).
            if (b > 150 && r < 90 && b - g > 70) classic++;
        }
        Assert.True(sunny > 150, $"only {sunny} yellow pixels on the runner");
        Assert.True(classic < 20, $"{classic} blue pixels on the runner");

        s.Click("StartPanel/Play");
        s.WaitFor(() => s.Output.Any(l => l.StartsWith("trace: wearing", StringComparison.Ordinal)), "the race to start");
        Assert.Contains("trace: wearing costume=Sunny hat=Cap", s.Output);
        s.AssertNoErrors();
    }
}
