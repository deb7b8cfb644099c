using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Dashway.Game.Tests.EndToEnd;

/// <summary>
/// The real game in a window on a virtual display, driven from outside like a player: click Play, hold the up key,
/// and read the game's trace lines to see the race start and the runner move.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class WindowPlayTests
{
    /// <summary>
    /// Anchored at both ends, so other trace lines, such as the one about what the runner wears, do
    /// not match and end up in the raw output alone.
    /// </summary>
    [GeneratedRegex(@"^trace: t=(?<t>[-0-9.]+) state=(?<state>\w+) player=\((?<x>[-0-9.]+), (?<y>[-0-9.]+), (?<z>[-0-9.]+)\)$")]
    private static partial Regex TraceLine();

    private static IEnumerable<(string State, Vector3 Player)> Traces(GameSession s)
    {
        foreach (var line in s.Output)
        {
            var m = TraceLine().Match(line);
            if (!m.Success) continue;
            float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            yield return (m.Groups["state"].Value, new Vector3(F("x"), F("y"), F("z")));
        }
    }

    [Fact]
    public void ClickingPlayAndHoldingUpStartsTheRaceAndRunsTheRunner()
    {
        using var s = new GameSession();
        s.WaitForStartScreen();

        // The Play button sits low in the middle of the portrait window; hold it for several frames.
        s.Xdo("mousemove", "--window", s.Window, "270", "880", "mousedown", "1");
        Thread.Sleep(250);
        s.Xdo("mouseup", "1");
        s.WaitFor(() => s.States().Contains("InGame"), "the race to start after clicking Play");

        var before = Traces(s).Last().Player;
        s.Xdo("keydown", "--window", s.Window, "Up");
        Thread.Sleep(TimeSpan.FromSeconds(5));
        s.Xdo("keyup", "--window", s.Window, "Up");
        Thread.Sleep(600);

        var moved = Traces(s).Where(t => t.State == "InGame")
            .Max(t => Vector2.Distance(new Vector2(t.Player.X, t.Player.Z), new Vector2(before.X, before.Z)));
        Assert.True(moved > 3f, $"the runner moved only {moved:0.00} units while Up was held\n{string.Join('\n', s.Output.TakeLast(30))}");
        s.AssertNoErrors();
    }
}
