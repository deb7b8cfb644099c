/*
 * Starts the game as a child process on a virtual display, drives it with xdotool and judges it by
 * what it prints. The Read callback given to GameInWindow.Start fills two queues, one of raw lines
 * and one of parsed traces, while the test body polls them through WaitFor. The order of steps
 * matters: the scene must be up before its window is searched for and focused, and the race must
 * be running before Up is held. The finally block ends the process and deletes the preference file
 * whether the test passes or not.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Dashway.TestKit;

namespace Dashway.Game.Tests.EndToEnd;

/// <summary>
/// The real game in a window on a virtual display, driven from outside like a player: click Play, hold the up key,
/// and read the game's trace lines to see the race start and the runner move.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class WindowPlayTests
{
    /// <summary>
    /// Limit for a single WaitFor call, whose clock starts anew each time, so the two waits here
    /// may take up to 180 seconds together.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Anchored at both ends, so other trace lines, such as the one about what the runner wears, do
    /// not match and end up in the raw output alone.
    /// </summary>
    [GeneratedRegex(@"^trace: t=(?<t>[-0-9.]+) state=(?<state>\w+) player=\((?<x>[-0-9.]+), (?<y>[-0-9.]+), (?<z>[-0-9.]+)\)$")]
    private static partial Regex TraceLine();

    private sealed record Trace(float Time, string State, Vector3 Player);

    [Fact]
    public void ClickingPlayAndHoldingUpStartsTheRaceAndRunsTheRunner()
    {
        var xdotool = VirtualDisplay.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("xdotool is not installed: run .ci/setup.d/xdotool.sh");
        using var display = VirtualDisplay.Ensure();
        var prefs = Path.Combine(Path.GetTempPath(), $"dashway-e2e-{Guid.NewGuid():N}.json");
        // Concurrent, because Read has to add lines while the test thread sleeps or searches the
        // same queues.
        var traces = new ConcurrentQueue<Trace>();
        var output = new ConcurrentQueue<string>();
        void Read(string line)
        {
            // Queued before the match is tried, so that error lines and failure messages can draw
            // on lines that are not traces.
            output.Enqueue(line);
            var m = TraceLine().Match(line);
            if (!m.Success) return;
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            traces.Enqueue(new Trace(F("t"), m.Groups["state"].Value, new Vector3(F("x"), F("y"), F("z"))));
        }
        using var game = GameInWindow.Start(display, prefs, Read);
        try
        {
            WaitFor(() => traces.Any(t => t.State == "StartUp"), game, output, "the game scene to come up");
            // With --sync the search blocks until a window of exactly this title exists. It may
            // print several ids, one to a line; the first is used.
            var window = GameInWindow.Xdotool(xdotool, display, "search", "--sync", "--name", "^Dashway$").Split('\n')[0].Trim();
            GameInWindow.Xdotool(xdotool, display, "windowfocus", "--sync", window);

            // The Play button sits low in the middle of the portrait window; hold it for several frames.
            GameInWindow.Xdotool(xdotool, display, "mousemove", "--window", window, "270", "880");
            GameInWindow.Xdotool(xdotool, display, "mousedown", "1");
            Thread.Sleep(250);
            GameInWindow.Xdotool(xdotool, display, "mouseup", "1");
            WaitFor(() => traces.Any(t => t.State == "InGame"), game, output, "the race to start after clicking Play");

            var before = traces.Last().Player;
            GameInWindow.Xdotool(xdotool, display, "keydown", "--window", window, "Up");
            Thread.Sleep(TimeSpan.FromSeconds(5));
            GameInWindow.Xdotool(xdotool, display, "keyup", "--window", window, "Up");
            Thread.Sleep(600);

            // Takes the farthest point reached, not the last one, and leaves height out, so a jump
            // on the spot counts as nothing. Going from (0, 0) to (3, 4) in X and Z gives 5, which
            // passes the limit of 3.
            var moved = traces.Where(t => t.State == "InGame")
                .Max(t => Vector2.Distance(new Vector2(t.Player.X, t.Player.Z), new Vector2(before.X, before.Z)));
            Assert.True(moved > 3f, $"the runner moved only {moved:0.00} units while Up was held\n{string.Join('\n', output.TakeLast(30))}");
            Assert.DoesNotContain(output, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited)
            {
                // Killed with its children and waited for, so the preference file is no longer in
                // use when it is deleted.
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
            File.Delete(prefs);
        }
    }

    private static void WaitFor(Func<bool> condition, Process game, ConcurrentQueue<string> output, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // A game that has exited can print nothing more, so the wait ends at once instead of
            // running out its time. The condition is tested first, so one already met counts even
            // if the game is gone.
            if (game.HasExited || clock.Elapsed > Patience)
                throw new TimeoutException($"Waited in vain for {what}.\n{string.Join('\n', output.TakeLast(30))}");
            Thread.Sleep(100);
        }
    }
}
