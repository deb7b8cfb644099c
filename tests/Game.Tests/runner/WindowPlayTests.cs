using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The real game in a window on a virtual display, driven from outside like a player: click Play, hold the up key,
/// and read the game's trace lines to see the race start and the runner move.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class WindowPlayTests
{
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

        // Play held for a frame or more: down, seen by the game, then up.
        var play = s.Control("StartPanel/Play");
        s.Xdo("mousemove", "--window", s.Window, play.CenterX.ToString(CultureInfo.InvariantCulture), play.CenterY.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        s.WaitFor(() => s.Holds("StartPanel/Play"), "Play to take the press");
        s.Xdo("mouseup", "1");
        s.WaitFor(() => s.States().Contains("InGame"), "the race to start after clicking Play");

        var before = Traces(s).Last().Player;
        float Moved() => Traces(s).Where(t => t.State == "InGame")
            .Max(t => Vector2.Distance(new Vector2(t.Player.X, t.Player.Z), new Vector2(before.X, before.Z)));
        // Up held for up to five seconds of the race.
        s.KeyDown("Up");
        s.WaitGameSeconds(5f, "the runner to move while Up is held", stop: () => Moved() > 3f);
        s.KeyUp("Up");

        var moved = Moved();
        Assert.True(moved > 3f, $"the runner moved only {moved:0.00} units while Up was held\n{s.Story()}");
        s.AssertNoErrors();
    }
}
