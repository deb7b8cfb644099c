/*
 * Finds the benchmarks in this assembly, runs those the command line picks and prints each one's
 * report. A run of "all" goes further: it survives a failing benchmark, writes the collected runs
 * as a table through ResultsTable and refreshes the README's headline figures. Named benchmarks
 * are printed and nothing is written.
 */
using System.Diagnostics;

namespace Dashway.Bench;

public static class Program
{
    /// <summary>
    /// Returns 0 for success or the help text, 1 when a written run contains a failed benchmark and
    /// 2 when no name matched.
    /// </summary>
    public static int Main(string[] args)
    {
        // Found by reflection, so a new benchmark needs no registration, just a public constructor
        // without parameters. Sorting by name also fixes the order in which they run, whatever the
        // order on the command line.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IBenchmark).IsAssignableFrom(t))
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "--list" or "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- NAME... | all [--only NAME,NAME] [--out FILE] [--readme FILE]");
            Console.WriteLine("  all writes every figure with its anchor to bench/results/latest.md and the headline figures into");
            Console.WriteLine("  bench/README.md (--out, --readme: elsewhere; with --only, only to the files named)");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        var everything = args[0] == "all";
        string? only = null, outPath = null, readmePath = null;
        // Stops one short of the end so that args[i + 1] exists; an option in last place, without
        // a value, is therefore ignored. When an option is repeated the last one counts.
        for (var i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--only") only = args[i + 1];
            if (args[i] == "--out") outPath = args[i + 1];
            if (args[i] == "--readme") readmePath = args[i + 1];
        }
        var chosen = everything
            ? all.Where(b => only is null || only.Split(',').Contains(b.Name)).ToList()
            : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named '{(only ?? string.Join(", ", args))}'; --list shows them");
            return 2;
        }
        var machine = $"Machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}";
        Console.WriteLine(machine);
        Console.WriteLine();
        // One display for the whole run: a window benchmark's X connections that outlive it (the input module's
        // pointer watch) would take the process down when a display of its own stopped under them.
        using var display = chosen.Count > 1 ? VirtualDisplay.EnsureDisplay() : null;
        var started = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        var runs = new List<BenchRun>();
        foreach (var b in chosen)
        {
            var report = new BenchReport();
            // The machine's load is taken before and after the benchmark and kept with its
            // figures.
            var load = ResultsTable.Load();
            var took = Stopwatch.StartNew();
            string? failure = null;
            try
            {
                b.Run(report);
            }
            catch (Exception e) when (everything)
            {
                // One broken benchmark must not cost the others' figures.
                failure = $"{e.GetType().Name}: {e.Message}";
            }
            // A failed benchmark is recorded too, with whatever it had reported before it threw.
            runs.Add(new BenchRun(b, report, load, ResultsTable.Load(), took.Elapsed, failure));
            report.Print($"{b.Name}: {b.Description}");
            if (failure is not null) Console.WriteLine($"{b.Name} failed: {failure}");
        }
        // A part of the suite never stands in for the whole one's table.
        if (!everything || (only is not null && outPath is null)) return 0;
        var command = "dotnet run -c Release --project bench -- " + string.Join(' ', args);
        // The repository is searched for only when no --out was given.
        var path = outPath ?? Path.Combine(RepoFolders.Root, "bench", "results", "latest.md");
        ResultsTable.Write(path, ResultsTable.Render(runs, started, clock.Elapsed, command, machine));
        Console.WriteLine($"Figures written to {path} ({clock.Elapsed.TotalMinutes:0.0} minutes).");
        // The README quotes the headline figures of the whole suite's run, so it says what the table says.
        readmePath ??= only is null ? Path.Combine(RepoFolders.Root, "bench", "README.md") : null;
        // Null here means --only without --readme, and the README is left alone.
        if (readmePath is not null)
        {
            // Null stands for two cases, a missing file and one without the marked block; both
            // lead to the message and leave the file as it was.
            var readme = File.Exists(readmePath) ? ResultsTable.WithHeadlines(File.ReadAllText(readmePath), ResultsTable.Headlines(runs, started, machine)) : null;
            if (readme is null) Console.WriteLine($"{readmePath} has no block of figures to fill (between \"{ResultsTable.ReadmeStart}\" and \"{ResultsTable.ReadmeEnd}\").");
            else
            {
                ResultsTable.Write(readmePath, readme);
                Console.WriteLine($"Headline figures written into {readmePath}.");
            }
        }
        return runs.Any(r => r.Failure is not null) ? 1 : 0;
    }
}
