using System.Globalization;
using System.Text.RegularExpressions;

namespace Dashway.Bench;

/// <summary>
/// The game's window from launch, timed as whole processes: its first frame (`--frames 1`) against a bare window
/// opened by the same raylib library (bench/BareWindow/window.c, built here with the system's C compiler), in
/// alternating pairs, and with a `--screenshot` against without; then the moment the menu takes clicks, with the
/// caches warm and with every cache cold (a fresh cache folder: the font atlas and the GL driver's shader cache).
/// </summary>
public sealed partial class StartBench : IBenchmark
{
    public string Name => "start";
    public string Description => "the native game's first window frame against a bare raylib window, and the menu ready warm and cold";

    private const int Pairs = 15;
    private const int ReadyRuns = 5;

    public void Run(BenchReport report)
    {
        using var display = VirtualDisplay.EnsureDisplay();
        if (RepoFolders.Game is not { } game)
        {
            report.Add("error", "the game's native executable is not built: dotnet build -c Release first");
            return;
        }
        using var timer = new ProcessTimer();
        var bare = BuildBareWindow(timer.Folder, Path.GetDirectoryName(game)!, out var why);
        if (bare is null)
        {
            report.Add("error", $"the bare window could not be built ({why})");
            return;
        }
        var prefs = Path.Combine(timer.Folder, "prefs.json");
        string[] firstFrame = ["--frames", "1", "--prefs", prefs];
        var (g, b, ratios) = timer.Pairs(Pairs, () => Checked(timer.Run(game, firstFrame)), () => Checked(timer.Run(bare, [])));
        report.Add("runs", $"{Pairs} alternating pairs after one untimed run of each, caches warm");
        report.Add("game's first frame, whole process, median", Measure.Median(g), "s");
        report.Add("bare window, whole process, median", Measure.Median(b), "s");
        report.Add("game / bare window, per pair: median (min-max)", $"{Measure.Median(ratios):0.00} x ({ratios.Min():0.00}-{ratios.Max():0.00})");
        report.Compare("first window frame, whole process", Measure.Median(g), "bare raylib window", Measure.Median(b), "s", target: "at most 1.2 x", pairRatio: Measure.Median(ratios));

        // A screenshot is read back on the frame's thread and written on a worker, which the process waits for.
        string[] withShot = ["--frames", "1", "--prefs", prefs, "--screenshot", Path.Combine(timer.Folder, "shot.png")];
        var (s, plain, shotRatios) = timer.Pairs(Pairs, () => Checked(timer.Run(game, withShot)), () => Checked(timer.Run(game, firstFrame)));
        report.Compare("first window frame with --screenshot, whole process", Measure.Median(s), "without it", Measure.Median(plain), "s", target: "", pairRatio: Measure.Median(shotRatios));

        string[] menu = ["--frames", "45", "--prefs", prefs, "--verbose"];
        var warm = new List<double>();
        var cold = new List<double>();
        for (var i = 0; i < ReadyRuns; i++)
        {
            warm.Add(ReadyAfter(timer.Run(game, menu)));
            cold.Add(ReadyAfter(timer.Run(game, menu, cache: timer.NewFolder("cold"))));
        }
        report.Add("menu ready after launch, warm: runs", string.Join(", ", warm.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture))) + " s");
        report.Add("menu ready after launch, every cache cold: runs", string.Join(", ", cold.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture))) + " s");
        report.Compare("menu ready, warm (median)", Measure.Median(warm), "the 0.35 s mark", 0.35, "s", target: "at most 1 x");
        report.Compare("menu ready, every cache cold (median)", Measure.Median(cold), "the 0.5 s mark", 0.5, "s", target: "at most 1 x");
    }

    private static ProcessRun Checked(ProcessRun run) =>
        run.ExitCode == 0 ? run : throw new InvalidOperationException($"exit code {run.ExitCode}: {run.Output.Trim()}");

    /// <summary>The game's own "Ready to play T s after launch." line.</summary>
    private static double ReadyAfter(ProcessRun run)
    {
        var m = ReadyLine().Match(run.Output);
        if (!m.Success) throw new InvalidOperationException($"the menu never became ready (exit code {run.ExitCode}): {run.Output.Trim()}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"Ready to play ([0-9.]+) s after launch\.")]
    private static partial Regex ReadyLine();

    /// <summary>bench/BareWindow/window.c compiled against the game's own copy of the library.</summary>
    private static string? BuildBareWindow(string folder, string gameFolder, out string? why)
    {
        why = null;
        var source = Path.Combine(RepoFolders.Root, "bench", "BareWindow", "window.c");
        var lib = Path.Combine(folder, "libraylib.so.550");
        File.Copy(Path.Combine(gameFolder, "libraylib.so"), lib, overwrite: true);
        var output = Path.Combine(folder, "window");
        foreach (var cc in new[] { "cc", "gcc", "clang" })
        {
            try
            {
                using var timer = new ProcessTimer();
                var run = timer.Run(cc, ["-O2", source, "-o", output, "-L" + folder, "-l:libraylib.so.550", "-Wl,-rpath,$ORIGIN"], ownFolders: false);
                if (run.ExitCode == 0) return output;
                why = run.Output.Trim();
            }
            catch (System.ComponentModel.Win32Exception)
            {
                why = "no C compiler (cc, gcc or clang)";
            }
        }
        return null;
    }
}
