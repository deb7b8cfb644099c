using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.EndToEnd;

/// <summary>
/// The real game in a window: the start screen's daily reward button pressed with the mouse, the sponsor video
/// watched to the end, the popup crediting the reward, and the button calm and counting down afterwards.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed class RewardPlayTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string folder = Path.Combine(Path.GetTempPath(), $"dashway-reward-e2e-{Guid.NewGuid():N}");
    private readonly ConcurrentQueue<string> output = new();

    public RewardPlayTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheDailyRewardButtonPlaysTheVideoPaysOnceAndThenCountsDown()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: run .ci/setup.d/xdotool.sh");
        using var display = VirtualDisplay.Ensure();
        var prefs = Path.Combine(folder, "prefs.json");
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        File.WriteAllText(prefs, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["score"] = 0,
            ["PlayDate"] = PlayDate.Write(DateTime.Now),
        }));
        using var game = GameInWindow.Start(display, prefs, output.Enqueue, workingDirectory: shots);
        string Xdo(params string[] args) => GameInWindow.Xdotool(xdotool, display, args);
        try
        {
            WaitFor(() => output.Any(l => l.Contains("state=StartUp")), game, "the game scene to come up");
            var window = Xdo("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Dashway$").Split('\n')[0].Trim();
            Xdo("windowfocus", "--sync", window);
            Thread.Sleep(1500);
            var ready = Orange(Screenshot(Xdo, window, game, shots, 1));
            Assert.True(ready > 1500, $"the ready button shows only {ready} bright orange pixels");

            Xdo("mousemove", "--window", window, "426", "318", "click", "1");
            WaitFor(() => Stored(prefs, "dailyReward.next") is not null, game, "the reward timer to be reset");
            // Five seconds of video, then the popup counts the amount up and credits it.
            WaitFor(() => int.TryParse(Stored(prefs, "score"), out var coins) && coins > 0, game, "the reward to be credited");
            var paid = int.Parse(Stored(prefs, "score")!, CultureInfo.InvariantCulture);
            Assert.InRange(paid, 20, 60);
            var next = DateTime.Parse(Stored(prefs, "dailyReward.next")!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();
            Assert.InRange((next - DateTime.UtcNow).TotalHours, 23.9, 24.0);

            // Pressed again while it counts down: no second video and no second payment.
            Thread.Sleep(4000);
            Xdo("mousemove", "--window", window, "426", "318", "click", "1");
            Thread.Sleep(6500);
            Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), Stored(prefs, "score"));
            var waiting = Orange(Screenshot(Xdo, window, game, shots, 2));
            Assert.True(waiting < ready / 4, $"the waiting button still shows {waiting} bright orange pixels (ready: {ready})");
            Assert.DoesNotContain(output, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
        }
    }

    /// <summary>Bright orange pixels over the reward button's rectangle.</summary>
    private static int Orange((int Width, byte[] Rgba) shot)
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

    private (int Width, byte[] Rgba) Screenshot(Func<string[], string> xdo, string window, Process game, string shots, int count)
    {
        xdo(["key", "--window", window, "F12"]);
        WaitFor(() => Directory.GetFiles(shots).Length >= count && output.Count(l => l.Contains("Screenshot saved")) >= count, game, "F12 to save a screenshot");
        Thread.Sleep(300);
        var path = Directory.GetFiles(shots).OrderBy(File.GetLastWriteTimeUtc).Last();
        var image = PixelImage.Load(path) ?? throw new InvalidOperationException($"{path} cannot be read");
        return (image.Width, image.Rgba);
    }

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
