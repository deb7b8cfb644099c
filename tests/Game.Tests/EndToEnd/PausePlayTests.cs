using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dashway.TestKit;
using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.EndToEnd;

/// <summary>
/// The real game in a window, played from outside: a quick click on Play, Escape in the race, the pause panel, its
/// settings, the music slider dragged, and back into the race. Followed through the game's trace lines, its
/// preference file and the screenshots it saves on F12.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class PausePlayTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string folder = Path.Combine(Path.GetTempPath(), $"dashway-pause-e2e-{Guid.NewGuid():N}");
    private readonly ConcurrentQueue<string> output = new();

    public PausePlayTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [GeneratedRegex(@"^trace: t=(?<t>[-0-9.]+) state=(?<state>\w+) ")]
    private static partial Regex TraceLine();

    [GeneratedRegex(@"^\[info\] Screenshot saved to (?<path>.+)\.$")]
    private static partial Regex SavedLine();

    private IEnumerable<(float Time, string State)> Traces() =>
        output.Select(l => TraceLine().Match(l)).Where(m => m.Success)
            .Select(m => (float.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture), m.Groups["state"].Value));

    [Fact]
    public void EscapeInARaceShowsThePausePanelWhoseSettingsChangeTheMusicAndTheRaceGoesOn()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: run .ci/setup.d/xdotool.sh");
        using var display = VirtualDisplay.Ensure();
        var prefs = Path.Combine(folder, "prefs.json");
        var shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        // F12 saves into the working folder.
        using var game = GameInWindow.Start(display, prefs, output.Enqueue, workingDirectory: shots);
        string Xdo(params string[] args) => GameInWindow.Xdotool(xdotool, display, args);
        try
        {
            WaitFor(() => Traces().Any(t => t.State == "StartUp"), game, "the game scene to come up");
            var window = Xdo("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Dashway$").Split('\n')[0].Trim();
            Xdo("windowfocus", "--sync", window);
            // The loading screen goes a moment after the scene is up.
            Thread.Sleep(1500);

            // A click as quick as a tap: down and up between two frames.
            Xdo("mousemove", "--window", window, "270", "880", "click", "1");
            WaitFor(() => Traces().Any(t => t.State == "InGame"), game, "the race to start after a quick click on Play");
            Thread.Sleep(1500);

            Xdo("key", "--window", window, "Escape");
            WaitFor(() => Traces().LastOrDefault().State == "Paused", game, "Escape to pause the race");
            var pausedAt = Traces().Last().Time;
            var paused = Screenshot(Xdo, window, game, shots, 1);
            // The pause panel's box runs from x 70 to 470; the settings panel's, wider, from 50.
            Assert.True(IsPanel(paused, 80, 110), "the pause panel is not on screen");
            Assert.False(IsPanel(paused, 55, 66), "the settings panel is on screen before it was asked for");

            Xdo("mousemove", "--window", window, "270", "568", "click", "1");
            Thread.Sleep(600);
            var settings = Screenshot(Xdo, window, game, shots, 2);
            Assert.True(IsPanel(settings, 55, 66), "the settings panel did not open");

            // The music slider's knob stands at 80 of 100; drag it almost to the left end.
            Xdo("mousemove", "--window", window, "368", "354", "mousedown", "1");
            Thread.Sleep(150);
            Xdo("mousemove", "--window", window, "320", "354");
            Thread.Sleep(150);
            Xdo("mousemove", "--window", window, "250", "354");
            Thread.Sleep(150);
            Xdo("mouseup", "1");
            WaitFor(() => Stored(prefs, "settings.musicVolume") is < 20, game, "the music volume to be stored");
            Assert.Equal("Paused", Traces().Last().State);

            Xdo("key", "--window", window, "Escape");
            Thread.Sleep(300);
            Xdo("key", "--window", window, "Escape");
            WaitFor(() => Traces().Count(t => t.State == "InGame" && t.Time > pausedAt) >= 3, game, "the race to go on after two Escapes");
            var resumed = Traces().First(t => t.State == "InGame" && t.Time > pausedAt).Time;
            Assert.True(resumed - pausedAt < 0.6f, $"the race jumped from {pausedAt} to {resumed} while it was paused");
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

    /// <summary>Presses F12 and reads the one new file the game says it saved.</summary>
    private (int Width, byte[] Rgba) Screenshot(Func<string[], string> xdo, string window, Process game, string shots, int count)
    {
        var before = output.Count(l => SavedLine().IsMatch(l));
        xdo(["key", "--window", window, "F12"]);
        WaitFor(() => output.Count(l => SavedLine().IsMatch(l)) > before, game, "F12 to save a screenshot");
        Thread.Sleep(300);
        var path = SavedLine().Match(output.Last(l => SavedLine().IsMatch(l))).Groups["path"].Value;
        Assert.Equal(Path.Combine(shots, Path.GetFileName(path)), path);
        // One file per press, and nothing else beside it.
        Assert.Equal(count, Directory.GetFiles(shots).Length);
        var image = PixelImage.Load(path) ?? throw new InvalidOperationException($"{path} cannot be read");
        return (image.Width, image.Rgba);
    }

    /// <summary>A strip of the window, x from..to down the middle, all in the panels' dark blue.</summary>
    private static bool IsPanel((int Width, byte[] Rgba) shot, int from, int to)
    {
        for (var y = 320; y < 640; y += 4)
        for (var x = from; x <= to; x += 2)
        {
            var i = (y * shot.Width + x) * 4;
            if (Math.Abs(shot.Rgba[i] - 13) > 14 || Math.Abs(shot.Rgba[i + 1] - 26) > 14 || Math.Abs(shot.Rgba[i + 2] - 56) > 14) return false;
        }
        return true;
    }

    private static int? Stored(string prefs, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
            return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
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
