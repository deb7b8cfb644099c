using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>The real game's window opened where the last run left it, and fitted to the screen when that is smaller.</summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class WindowRestoreTests : IDisposable
{
    private readonly string prefs = Path.Combine(Path.GetTempPath(), $"dashway-restore-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(prefs);

    [GeneratedRegex(@"^\[warning\] The window's remembered place \(9000x12600 at 30000,30000\) does not fit the screens present now; it opens at (?<w>\d+)x(?<h>\d+) at (?<x>-?\d+),(?<y>-?\d+)\.$")]
    private static partial Regex Fitted();

    private async Task<string[]> Run(VirtualDisplay display)
    {
        var psi = BuiltGame.StartInfo(["--frames", "30", "--prefs", prefs]);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["DASHWAY_AUDIO"] = "off";
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = await game.StandardOutput.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var lines = (output + await err).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(game.ExitCode == 0, string.Join('\n', lines));
        return lines;
    }

    private void Store(int width, int height, int x, int y) => File.WriteAllText(prefs, JsonSerializer.Serialize(new Dictionary<string, int>
    {
        ["settings.windowWidth"] = width, ["settings.windowHeight"] = height, ["settings.windowX"] = x, ["settings.windowY"] = y,
    }));

    private ScreenRect Stored()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        int I(string key) => doc.RootElement.GetProperty(key).GetInt32();
        return new ScreenRect(I("settings.windowX"), I("settings.windowY"), I("settings.windowWidth"), I("settings.windowHeight"));
    }

    /// <summary>
    /// The test display's size. Opening a display now and then fails while other tests open theirs on other threads
    /// (the X library is not made thread-safe here), so it is tried a few times.
    /// </summary>
    private static (int Width, int Height) ScreenSize()
    {
        string? why = null;
        for (var attempt = 0; attempt < 10; attempt++)
        {
            using (var probe = DisplayProbe.Connect(out why))
                if (probe?.ScreenSize() is { } size) return size;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException(why ?? "the test display does not tell its size");
    }

    [Fact]
    public async Task AStoredWindowReopensInPlaceAndOneOffTheScreenIsBroughtBackWithOneWarning()
    {
        using var display = VirtualDisplay.Ensure();
        var (screenWidth, screenHeight) = ScreenSize();

        // Larger than the screen and far off it, as a window left on a big second screen that is gone now.
        Store(9000, 12600, 30000, 30000);
        var lines = await Run(display);
        var warning = Fitted().Match(Assert.Single(lines, l => l.StartsWith("[warning]", StringComparison.Ordinal)));
        Assert.True(warning.Success, string.Join('\n', lines));
        int N(string g) => int.Parse(warning.Groups[g].Value, CultureInfo.InvariantCulture);
        var fitted = new ScreenRect(N("x"), N("y"), N("w"), N("h"));
        Assert.True(fitted.X >= 0 && fitted.Y >= 0 && fitted.X + fitted.Width <= screenWidth && fitted.Y + fitted.Height <= screenHeight, $"{fitted} is not on the {screenWidth}x{screenHeight} screen");
        Assert.Equal(9000.0 / 12600.0, fitted.Width / (double)fitted.Height, 2);
        // The window was really there when it closed, and that is what is kept.
        Assert.Equal(fitted, Stored());

        // A place that fits is taken as it is, without a word.
        var place = new ScreenRect(123, 77, 500, 600);
        Store(place.Width, place.Height, place.X, place.Y);
        lines = await Run(display);
        Assert.DoesNotContain(lines, l => l.StartsWith("[warning]", StringComparison.Ordinal));
        Assert.Equal(place, Stored());
    }
}
