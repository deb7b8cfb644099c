using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dashway.TestKit;

namespace Dashway.Game.Tests.EndToEnd;

/// <summary>
/// The real game in a window played from the keyboard alone: the settings opened from the start screen, the music
/// turned down, back, and a race started with Enter. Followed through the trace lines and the preference file.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class MenuKeysWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string prefs = Path.Combine(Path.GetTempPath(), $"dashway-keys-e2e-{Guid.NewGuid():N}.json");
    private readonly ConcurrentQueue<string> output = new();

    public void Dispose()
    {
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(prefs)!, Path.GetFileName(prefs) + "*")) File.Delete(f);
    }

    [GeneratedRegex(@"^trace: t=(?<t>[-0-9.]+) state=(?<state>\w+) ")]
    private static partial Regex TraceLine();

    private IEnumerable<string> States() =>
        output.Select(l => TraceLine().Match(l)).Where(m => m.Success).Select(m => m.Groups["state"].Value);

    [Fact]
    public void TheKeysOpenTheSettingsTurnTheMusicDownAndStartARace()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: run .ci/setup.d/xdotool.sh");
        using var display = VirtualDisplay.Ensure();
        using var game = GameInWindow.Start(display, prefs, output.Enqueue);
        try
        {
            WaitFor(() => States().Contains("StartUp"), game, "the game scene to come up");
            var window = GameInWindow.Xdotool(xdotool, display, "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture),
                "--name", "^Dashway$").Split('\n')[0].Trim();
            GameInWindow.Xdotool(xdotool, display, "windowfocus", "--sync", window);
            // The loading screen goes a moment after the scene is up.
            Thread.Sleep(1500);
            // One key a frame or more apart, so each lands on the screen the last one left.
            void Key(string key, int times = 1)
            {
                for (var i = 0; i < times; i++)
                {
                    GameInWindow.Xdotool(xdotool, display, "key", "--window", window, key);
                    Thread.Sleep(200);
                }
            }

            // The first key shows the focus; Shift+Tab wraps from the first control to the last, the settings gear.
            Key("Down");
            Key("shift+Tab");
            Key("Return");
            Thread.Sleep(300);
            // The music slider, first on the panel, takes the focus: one step down from 80.
            Key("Left");
            WaitFor(() => Stored("settings.musicVolume") == 70, game, "the music volume to be stored at 70");
            Assert.Equal("StartUp", States().Last());

            // Down to Back (the last control: extra presses stop there), back to the gear, and left to Play.
            Key("Down", 6);
            Key("Return");
            Thread.Sleep(300);
            Key("Left");
            Key("Return");
            WaitFor(() => States().Contains("InGame"), game, "Enter on Play to start the race");
            Assert.Equal(70, Stored("settings.musicVolume"));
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

    private int? Stored(string key)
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
