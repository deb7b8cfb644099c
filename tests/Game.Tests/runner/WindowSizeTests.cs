/*
 * Starts the built game as a child process on an X display and judges the run from its exit code,
 * its combined output and the screenshot file. The screen's size is not known beforehand, so the
 * regex takes both the screen and the window size out of the warning itself, and the checks
 * compare those numbers. The display is held until the process has ended.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>The real game asked for a window far larger than any screen: it opens one that fits, with one warning.</summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class WindowSizeTests
{
    [GeneratedRegex(@"^\[warning\] A window of 40000x30000 is larger than the screen \((?<sw>\d+)x(?<sh>\d+)\); it opens at (?<w>\d+)x(?<h>\d+)\.$")]
    private static partial Regex Fitted();

    [Fact]
    public async Task ASizeLargerThanTheScreenIsFittedToItWithOneWarning()
    {
        using var display = VirtualDisplay.Ensure();
        var prefs = Path.Combine(Path.GetTempPath(), $"dashway-size-{Guid.NewGuid():N}.json");
        var shot = Path.ChangeExtension(prefs, ".png");
        var psi = BuiltGame.StartInfo(["--size", "40000x30000", "--frames", "10", "--prefs", prefs, "--screenshot", shot]);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["DASHWAY_AUDIO"] = "off";
        try
        {
            using var game = Process.Start(psi)!;
            // Both pipes are drained at once: if standard error waited its turn, a full pipe
            // buffer could block the game and standard output would never end.
            var err = game.StandardError.ReadToEndAsync();
            var output = await game.StandardOutput.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var lines = (output + await err).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

            Assert.Equal(0, game.ExitCode);
            var warning = Fitted().Match(Assert.Single(lines, l => l.StartsWith("[warning]", StringComparison.Ordinal)));
            Assert.True(warning.Success, string.Join('\n', lines));
            int N(string g) => int.Parse(warning.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
            // On a 1280x1024 screen, for example, 1280x960 passes here and also gives the ratio
            // 1.33 checked next.
            Assert.True(N("w") <= N("sw") && N("h") <= N("sh"), warning.Value);
            // The shape asked for is kept.
            Assert.Equal(4.0 / 3.0, N("w") / (double)N("h"), 2);
            // Xlib's default handler prints this prefix when the X server rejects a request.
            Assert.DoesNotContain(lines, l => l.StartsWith("X Error", StringComparison.Ordinal));
            Assert.True(File.Exists(shot), "no screenshot of the fitted window");
        }
        finally
        {
            File.Delete(prefs);
            File.Delete(shot);
        }
    }
}
