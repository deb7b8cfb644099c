/*
 * Runs a batch of game races as child processes and turns their printed output into Markdown
 * tables. Main reads the options, lists every combination of model, level and seed, and has RunOne
 * race them in parallel, each result stored under its own combination. RunOne starts one game,
 * waits for it to end and picks a Race out of its output with two regular expressions. Printing
 * starts only after the last race is in, so the order of the output does not depend on which race
 * finished first. The exit code is 0 when every race could be read, 1 when some could not, and 2
 * for a bad command line.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dashway.TestKit;

namespace Dashway.RaceSweep;

/// <summary>
/// Races every level headless on many seeds with each player model, a game process per race (several at once), and
/// prints per model and level the player's win rate, its falls per race and the longest it was stuck, as tables for
/// docs/levels.md, under the command that makes them.
/// Usage: RaceSweep [--autoplay casual|keys|line[,...]] [--seeds N] [--from S] [--levels A-B] [--jobs J] [--each]
/// </summary>
public static partial class Program
{
    private const int FrameBudget = 12000;

    public static int Main(string[] args)
    {
        string[] models = ["casual", "keys", "line"];
        var seeds = 100;
        var from = 1;
        int first = 1, last = 6;
        // Leaves two processors free but keeps at least one job: 8 processors give 6 jobs, 2 give
        // 1.
        var jobs = Math.Max(1, Environment.ProcessorCount - 2);
        var each = false;
        try
        {
            // An option that takes a value steps i onto it with ++i. If the value is missing, the
            // index runs off the array, and the catch below reports that like any other bad
            // option.
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--autoplay":
                        models = args[++i].Split(',');
                        foreach (var m in models)
                            if (m is not ("casual" or "keys" or "line")) throw new FormatException("--autoplay takes casual, keys or line, or a list of them joined by commas");
                        break;
                    case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--from": from = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--each": each = true; break;
                    case "--levels":
                        // A single number splits into one piece, which is then both first and
                        // last: "3" races level 3 only, "2-5" levels 2 to 5.
                        var range = args[++i].Split('-');
                        first = int.Parse(range[0], CultureInfo.InvariantCulture);
                        last = int.Parse(range[^1], CultureInfo.InvariantCulture);
                        break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine($"RaceSweep: {e.Message}");
            return 2;
        }

        var prefs = Directory.CreateTempSubdirectory("dashway-sweep-");
        var results = new ConcurrentDictionary<(string Model, int Level, int Seed), Race>();
        var work = new List<(string Model, int Level, int Seed)>();
        foreach (var model in models)
            for (var level = first; level <= last; level++)
                for (var s = from; s < from + seeds; s++) work.Add((model, level, s));
        try
        {
            // Returns only when every item has its result, so the lookups below find each key. If
            // RunOne throws, the exception leaves through the finally and no table is printed.
            Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, item =>
                results[item] = RunOne(prefs.FullName, item.Model, item.Level, item.Seed));
        }
        finally
        {
            prefs.Delete(recursive: true);
        }

        // Walks the work list, not the dictionary, to print in model, level and seed order.
        if (each)
            foreach (var item in work)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{item.Model} level {item.Level} seed {item.Seed}: {results[item]}"));

        // The command that makes these tables, to print beside them.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"dotnet run -c Release --project tools/RaceSweep -- --autoplay {string.Join(',', models)} --seeds {seeds} --from {from} --levels {first}-{last}"));
        var failed = false;
        foreach (var model in models)
        {
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Title(model)}, seeds {from} to {from + seeds - 1}:"));
            Console.WriteLine();
            Console.WriteLine($"| Level | Wins ({model}, {seeds} seeds) | Win rate | Falls per race | Longest stuck (s) | Mean winning time (s) |");
            Console.WriteLine("|---|---|---|---|---|---|");
            for (var level = first; level <= last; level++)
            {
                int wins = 0, falls = 0;
                var stuck = 0.0;
                var times = 0.0;
                for (var s = from; s < from + seeds; s++)
                {
                    var r = results[(model, level, s)];
                    // A race that could not be read still counts in the table, as a loss with no
                    // falls and no stuck time; it also turns the exit code to 1.
                    failed |= r.Error is not null;
                    if (r.Won)
                    {
                        wins++;
                        times += r.Time;
                    }
                    falls += r.Falls;
                    stuck = Math.Max(stuck, r.Stuck);
                }
                // Rates divide by all seeds, but the mean time only by the wins: 4 seeds with 1
                // win and 3 falls print 25% and 0.75. Without a win there is no mean, so a dash
                // stands in.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {level} | {wins}/{seeds} | {100.0 * wins / seeds:0}% | {(double)falls / seeds:0.00} | {stuck:0.00} | {(wins > 0 ? (times / wins).ToString("0.0", CultureInfo.InvariantCulture) : "-")} |"));
            }
        }
        return failed ? 1 : 0;
    }

    private static string Title(string model) => model switch
    {
        "casual" => "Casual player",
        "keys" => "Keys player",
        _ => "Racing line",
    };

    private static Race RunOne(string prefsDir, string who, int level, int seed)
    {
        var args = new List<string> { "--headless", "--autoplay" };
        // The racing line is asked for by --autoplay with no value after it; the other models
        // follow it by name.
        if (who != "line") args.Add(who);
        args.AddRange(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture), "--prefs", Path.Combine(prefsDir, $"{level}-{seed}.json")]);
        var start = BuiltGame.StartInfo(args);
        start.Environment["DASHWAY_AUDIO"] = "off";
        using var process = Process.Start(start)!;
        // Both pipes must be drained while the game runs: if errors were read only after the
        // output, a full error pipe would block the game and this read would never end.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var race = RaceLine().Match(output);
        var player = PlayerLine().Match(output);
        // Both report lines are needed. Without them the race carries the exit code and the error
        // text instead of figures.
        if (!race.Success || !player.Success)
            return new Race(false, 0, 0, 0, 0, $"exit {process.ExitCode}: {errors.Result.Trim()}");
        return new Race(race.Groups[1].Value == "victory",
            int.Parse(race.Groups[2].Value, CultureInfo.InvariantCulture),
            double.Parse(race.Groups[3].Value, CultureInfo.InvariantCulture),
            int.Parse(player.Groups[2].Value, CultureInfo.InvariantCulture),
            double.Parse(player.Groups[3].Value, CultureInfo.InvariantCulture), null, player.Groups[1].Value);
    }

    /// <summary>
    /// Multiline lets the line start anywhere in the output, after other text. The time may be
    /// negative here, unlike the stuck time below.
    /// </summary>
    [GeneratedRegex(@"^race: level=\d+ result=(\w+) place=(\d+) time=(-?[\d.]+)", RegexOptions.Multiline)]
    private static partial Regex RaceLine();

    [GeneratedRegex(@"^player: autoplay=\w+ path=(\S+) falls=(\d+) stuck=([\d.]+)", RegexOptions.Multiline)]
    private static partial Regex PlayerLine();

    /// <summary>
    /// A null Error means the figures were read from the game; otherwise they are placeholders, and
    /// ToString prints the error alone.
    /// </summary>
    private sealed record Race(bool Won, int Place, double Time, int Falls, double Stuck, string? Error, string Path = "")
    {
        public override string ToString() => Error ?? string.Create(CultureInfo.InvariantCulture,
            $"{(Won ? "won" : "lost")} place={Place} time={Time:0.00} falls={Falls} stuck={Stuck:0.00} path={Path}");
    }
}
