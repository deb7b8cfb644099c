using System.Globalization;
using System.Text.RegularExpressions;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The real game in a window, raced by its autopilot: at the end panel a click on REPLAY shows the race again,
/// Escape comes back to the panel, whose game clock takes up where it stood, and NEXT starts the next level as it
/// always did.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed partial class InstantReplayPlayTests
{
    [GeneratedRegex(@"^trace: t=(?<t>[-0-9.]+) state=(?<state>\w+) player=\((?<x>[-0-9.]+), (?<y>[-0-9.]+), (?<z>[-0-9.]+)\)$")]
    private static partial Regex TraceLine();

    private static List<(float Time, string State, float Z)> TracesAfter(GameSession s, string line)
    {
        var all = s.Output.ToList();
        var from = all.FindLastIndex(l => l.Contains(line, StringComparison.Ordinal));
        var found = new List<(float, string, float)>();
        for (var i = from + 1; from >= 0 && i < all.Count; i++)
        {
            var m = TraceLine().Match(all[i]);
            if (m.Success) found.Add((F(m, "t"), m.Groups["state"].Value, F(m, "z")));
        }
        return found;
    }

    /// <summary>The named button held until the game says it took the press, as a finger would, and let go.</summary>
    private static void Press(GameSession s, string control)
    {
        var at = s.Control(control);
        // A click lands on whatever window is on top there: another test's may be.
        s.Xdo("windowraise", s.Window);
        s.GiveKeys();
        s.Xdo("mousemove", "--window", s.Window, at.CenterX.ToString(CultureInfo.InvariantCulture), at.CenterY.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        s.WaitFor(() => s.Holds(control), $"{control} to take the press");
        s.Xdo("mouseup", "1");
    }

    private static float F(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [Fact]
    public void RaceReplayBackAndNextPlaysOnAsBefore()
    {
        using var s = new GameSession(args: ["--autoplay"]);
        s.WaitFor(() => s.Output.Any(l => l.Contains("Ready to play", StringComparison.Ordinal)), "the game to take clicks");
        s.FindWindow();
        s.GiveKeys();
        s.WaitFor(() => s.Output.Any(l => l.Contains("Race replay stored as", StringComparison.Ordinal) && l.Contains("level1", StringComparison.Ordinal)),
            "the autopilot's race of level 1 to end");
        // A moment of the end panel, with its clock running.
        s.WaitFor(() => TracesAfter(s, "Race replay stored as").Count >= 2, "the end panel's first moments");

        // REPLAY sits in the bottom left corner of the panel.
        var started = false;
        for (var tries = 0; tries < 3 && !started; tries++)
        {
            if (tries < 2) Press(s, "Replay");
            else
            {
                // The keys' way there: the first press shows the ring on NEXT, the second takes it down to REPLAY.
                s.Key("Down");
                s.KeyTo("Down", "Replay");
                s.Key("Return");
            }
            started = SpinWait.SpinUntil(() => s.Output.Any(l => l.StartsWith("[info] Instant replay of level 1:", StringComparison.Ordinal)), TimeSpan.FromSeconds(10));
        }
        s.WaitFor(() => s.Output.Any(l => l.StartsWith("[info] Instant replay of level 1:", StringComparison.Ordinal)), "REPLAY to start the replay");
        var panelTime = TracesAfter(s, "Race replay stored as").Last().Time;
        // The game's own world stands still while the replay runs: it prints nothing. (Nothing in the game's output
        // moves while the replay plays, so a few seconds of the wall clock are the replay's length here.)
        Thread.Sleep(3000);
        Assert.Empty(TracesAfter(s, "[info] Instant replay of level 1:"));

        s.KeyWhileStill("Escape");
        s.WaitFor(() => s.Output.Any(l => l.StartsWith("[info] Instant replay left after", StringComparison.Ordinal)), "Escape to leave the replay");
        s.WaitFor(() => TracesAfter(s, "Instant replay left after").Count >= 1, "the end panel to run again");
        var back = TracesAfter(s, "Instant replay left after")[0];
        // Twice a second of game time: the next line after the one before the replay, not three seconds on.
        Assert.InRange(back.Time - panelTime, 0.3f, 1.2f);

        // NEXT, right of the middle on the row.
        Press(s, "Next");
        // The runner waits at the start while the panel is up; in the next race the autopilot runs it up the course.
        var start = back.Z;
        s.WaitFor(() => TracesAfter(s, "Instant replay left after").Any(t => t.Z > start + 5f), "NEXT to start the next race and the runner to run");
        s.AssertNoErrors();
    }
}
