/*
 * Run finds the game's executable, has BareLoop supply an up-to-date bare loop, and times both
 * through one ProcessTimer in two sets of pairs. Each run passes through Checked, which throws on
 * a failed process, and Frames reads the frame count out of the bare loop's output. That count
 * divided by 60 gives seconds of game time, which are set against the median process time for the
 * real-time figures. A missing game or a failed build becomes an error row in the report, and
 * nothing is timed.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dashway.Bench;

/// <summary>
/// Headless races as fresh native processes, start-up included: the game's own executable racing level 6 against
/// the bare loop (bench/Bare, compiled the same way, built here when it is missing or older than the game), and the
/// bare loop racing level 1 with 200 bots against 5. Game time comes from the frames the bare loop steps.
/// </summary>
public sealed partial class FreshBench : IBenchmark
{
    public string Name => "fresh";
    public string Description => "headless races as fresh native processes: the game against the bare loop, 200 bots against 5, against real time";

    private const int Pairs = 5;
    private const int BotPairs = 3;

    public void Run(BenchReport report)
    {
        if (RepoFolders.Game is not { } game)
        {
            report.Add("error", "the game's native executable is not built: dotnet build -c Release first");
            return;
        }
        using var timer = new ProcessTimer();
        var bare = BareLoop(timer, game, out var why);
        if (bare is null)
        {
            report.Add("error", $"the bare loop could not be built ({why})");
            return;
        }
        var prefs = Path.Combine(timer.Folder, "prefs.json");
        // Set from inside the delegate, because Pairs hands back times and ratios but not the
        // output. Each run overwrites it, so the report shows the last run's count.
        var frames6 = 0;
        var (g, b, ratios) = timer.Pairs(Pairs,
            () => Checked(timer.Run(game, ["--headless", "--autoplay", "--level", "6", "--frames", "9000", "--seed", "7", "--prefs", prefs])),
            () =>
            {
                var run = Checked(timer.Run(bare, ["6", "7"]));
                frames6 = Frames(run);
                return run;
            });
        report.Add("level 6, 5 bots: frames to the race's end (bare loop)", frames6, "");
        report.Add("level 6: game process / bare loop, per pair: median (min-max)", $"{Measure.Median(ratios):0.00} x ({ratios.Min():0.00}-{ratios.Max():0.00})");
        // The ratio printed is the median of the per-pair ratios, which can differ from the
        // quotient of the two medians beside it. The empty target makes this a headline with no
        // mark to meet.
        report.Compare("level 6 race, whole process", Measure.Median(g), "the bare loop", Measure.Median(b), "s", target: "", pairRatio: Measure.Median(ratios));
        // Game time over process time: 6000 frames are 100 s of play, so a median process of 0.5 s
        // would print 200 x.
        report.Compare("level 6 race: game time, faster than real time", frames6 / 60.0, "the game's whole process", Measure.Median(g), "s", target: "at least 100 x");

        var frames200 = 0;
        var frames5 = 0;
        // The per-pair ratios are dropped here, so the last comparison below divides the two
        // medians instead.
        var (many, few, _) = timer.Pairs(BotPairs,
            () =>
            {
                var run = Checked(timer.Run(bare, ["1", "7", "200"]));
                frames200 = Frames(run);
                return run;
            },
            () =>
            {
                var run = Checked(timer.Run(bare, ["1", "7"]));
                frames5 = Frames(run);
                return run;
            });
        report.Add("level 1: frames to the race's end, 200 bots / 5 bots", $"{frames200} / {frames5}");
        report.Compare("level 1, 200 bots: game time, faster than real time", frames200 / 60.0, "the bare loop's whole process", Measure.Median(many), "s", target: "at least 60 x");
        report.Compare("level 1, 5 bots: game time, faster than real time", frames5 / 60.0, "the bare loop's whole process", Measure.Median(few), "s");
        report.Compare("level 1, 200 bots, whole process", Measure.Median(many), "5 bots", Measure.Median(few), "s");
    }

    private static ProcessRun Checked(ProcessRun run) =>
        run.ExitCode == 0 ? run : throw new InvalidOperationException($"exit code {run.ExitCode}: {run.Output.Trim()}");

    /// <summary>
    /// Takes the first match, so "frames=5400" yields 5400. Output without a match throws, since a
    /// count of 0 would pass for a real result in the figures.
    /// </summary>
    private static int Frames(ProcessRun run) =>
        FramesLine().Match(run.Output) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"the bare loop printed no frame count: {run.Output.Trim()}");

    [GeneratedRegex(@"frames=(\d+)")]
    private static partial Regex FramesLine();

    /// <summary>The bare loop's executable, built again when the game's is newer.</summary>
    private static string? BareLoop(ProcessTimer timer, string game, out string? why)
    {
        why = null;
        var project = Path.Combine(RepoFolders.Root, "bench", "Bare", "Bare.csproj");
        var path = Path.Combine(RepoFolders.Root, "bench", "Bare", "bin", "Release", "net10.0", "Dashway.BareRace");
        // Equal write times count as up to date; only a game strictly newer than the bare loop
        // forces a build.
        if (File.Exists(path) && File.GetLastWriteTimeUtc(path) >= File.GetLastWriteTimeUtc(game)) return path;
        var build = timer.Run("dotnet", ["build", "-c", "Release", project, "-v", "quiet", "-nologo"], timeoutSeconds: 900, ownFolders: false);
        // The file is checked as well as the exit code, so a build that succeeds without producing
        // this path is reported as failed, with the build's output as the reason.
        if (build.ExitCode == 0 && File.Exists(path)) return path;
        why = build.Output.Trim();
        return null;
    }
}
