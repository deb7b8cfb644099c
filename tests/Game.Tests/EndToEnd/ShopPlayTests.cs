/*
 * Drives one whole shopping trip through the running game and judges it by three outside signs:
 * lines the game prints, values in its preference file, and pixels of one screenshot. The test
 * method seeds the preferences, starts the game, then alternates blind clicks at fixed window
 * coordinates with WaitFor polls that confirm each purchase was stored. Both local functions and
 * Screenshot send input through xdotool, while Stored reads the preference file afresh at each
 * call. Preferences must be written before the game starts, and the process must be gone before
 * Dispose deletes the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.EndToEnd;

/// <summary>
/// The real game in a window, shopped in with the mouse: coins seeded through the preference file, the shop opened
/// from the start screen, a costume and a hat bought, the shop closed, a race started, and the runner seen wearing them.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed class ShopPlayTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string folder = Path.Combine(Path.GetTempPath(), $"dashway-shop-e2e-{Guid.NewGuid():N}");
    /// <summary>
    /// Filled by the callback handed to the game's launcher while the test enumerates it, so it has
    /// to tolerate both at once.
    /// </summary>
    private readonly ConcurrentQueue<string> output = new();

    public ShopPlayTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ACostumeAndAHatBoughtWithTheMouseAreWornInTheNextRace()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: run .ci/setup.d/xdotool.sh");
        using var display = VirtualDisplay.Ensure();
        var prefs = Path.Combine(folder, "prefs.json");
        // Kept apart from prefs.json because Screenshot takes whatever file it finds here as the
        // picture.
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        // The day's gift was taken a moment ago, so the seeded total is the whole purse.
        File.WriteAllText(prefs, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["score"] = 450,
            ["PlayDate"] = PlayDate.Write(DateTime.Now),
        }));
        using var game = GameInWindow.Start(display, prefs, output.Enqueue, workingDirectory: shots);
        string Xdo(params string[] args) => GameInWindow.Xdotool(xdotool, display, args);
        void Click(int x, int y, string window)
        {
            Xdo("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
            // Gives the game time to react, since some clicks follow one another with no WaitFor
            // between them.
            Thread.Sleep(500);
        }
        try
        {
            WaitFor(() => output.Any(l => l.Contains("state=StartUp")), game, "the game scene to come up");
            var window = Xdo("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Dashway$").Split('\n')[0].Trim();
            Xdo("windowfocus", "--sync", window);
            Thread.Sleep(1500);

            Click(70, 880, window);          // SHOP, left of Play
            Click(436, 420, window);         // Sunny, 300
            Click(180, 539, window);         // YES
            // Ownership and the worn costume are separate keys; both must be stored before the
            // next purchase begins.
            WaitFor(() => Stored(prefs, "Sunny") == "1" && Stored(prefs, "PlayerCostume") == "Sunny", game, "the costume to be bought");
            Click(445, 328, window);         // the hats tab
            Click(436, 420, window);         // Cap, 150
            Click(180, 539, window);         // YES
            WaitFor(() => Stored(prefs, "PlayerHat") == "Cap", game, "the hat to be bought");
            // 450 - 300 - 150 = 0: each item was paid for exactly once.
            Assert.Equal("0", Stored(prefs, "score"));
            Click(270, 691, window);         // BACK

            // On the start screen already, the runner at the front wears the yellow shirt, not the blue one.
            var (width, rgba) = Screenshot(Xdo, window, game, shots);
            var sunny = 0;
            var classic = 0;
            for (var y = 600; y < 700; y++)
            for (var x = 230; x < 310; x++)
            {
                // Four bytes per pixel, row after row: at a width of 540, pixel (230, 600) starts
                // at (600 * 540 + 230) * 4 = 1296920.
                var i = (y * width + x) * 4;
                int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                // Counts (230, 180, 40), for example; the box holds 80 * 100 = 8000 pixels, so the
                // threshold of 150 asks for under 2% of it.
                if (r > 170 && g > 120 && b < 90 && r > g) sunny++;
                if (b > 150 && r < 90) classic++;
            }
            Assert.True(sunny > 150, $"only {sunny} yellow pixels on the runner");
            Assert.True(classic < 20, $"{classic} blue pixels on the runner");

            Click(270, 880, window);         // PLAY
            // Waits for any outfit, so a wrong one fails on the exact line below instead of timing
            // out.
            WaitFor(() => output.Any(l => l.StartsWith("trace: wearing", StringComparison.Ordinal)), game, "the race to start");
            Assert.Contains("trace: wearing costume=Sunny hat=Cap", output);
            Assert.DoesNotContain(output, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        finally
        {
            // Runs on failure too, as disposing a Process does not end it.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
        }
    }

    /// <summary>
    /// Meant for one call per test: an earlier picture and its log line would satisfy the wait at
    /// once.
    /// </summary>
    private (int Width, byte[] Rgba) Screenshot(Func<string[], string> xdo, string window, Process game, string shots)
    {
        xdo(["key", "--window", window, "F12"]);
        WaitFor(() => Directory.GetFiles(shots).Length > 0 && output.Any(l => l.Contains("Screenshot saved")), game, "F12 to save a screenshot");
        Thread.Sleep(300);
        var path = Directory.GetFiles(shots)[0];
        var image = PixelImage.Load(path) ?? throw new InvalidOperationException($"{path} cannot be read");
        return (image.Width, image.Rgba);
    }

    /// <summary>
    /// Numbers come back as text, so a stored 1 reads "1". A missing key, an absent file or
    /// half-written JSON gives null, which lets a polling caller simply try again.
    /// </summary>
    private static string? Stored(string prefs, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
            return doc.RootElement.TryGetProperty(key, out var v) ? v.ToString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks the condition before the exit and the time limit, so a result already reached still
    /// counts; a game that died fails at once instead of using up the 90 seconds.
    /// </summary>
    private void WaitFor(Func<bool> condition, Process game, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (game.HasExited || clock.Elapsed > Patience)
                throw new TimeoutException($"Waited in vain for {what}.\n{string.Join('\n', output.TakeLast(30))}");
            Thread.Sleep(100);
        }
    }
}
