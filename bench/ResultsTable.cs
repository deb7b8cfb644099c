/*
 * Turns finished benchmark runs into Markdown and puts it on disk. Render builds the full report
 * and Headlines a shorter table, both from the same list of BenchRun and in its order;
 * WithHeadlines splices the shorter one into a README's text, and Write saves a text to a path.
 * The methods share no state, and numbers are formatted with the invariant culture, so the output
 * does not vary with the machine's locale.
 */
using System.Globalization;
using System.Text;

namespace Dashway.Bench;

/// <summary>One benchmark's run as `all` records it: its report, the load it ran at and how long it took.</summary>
public sealed record BenchRun(IBenchmark Bench, BenchReport Report, double LoadBefore, double LoadAfter, TimeSpan Took, string? Failure);

/// <summary>
/// The table `all` writes (bench/results/latest.md): every headline figure with its anchor, the machine's load while
/// its benchmark ran and the command that measures it again, then every row each benchmark printed.
/// </summary>
public static class ResultsTable
{
    /// <summary>
    /// The argument after the dashes is the benchmark's Name, so each table row carries the command
    /// for its own benchmark alone.
    /// </summary>
    public static string Command(string name) => $"dotnet run -c Release --project bench -- {name}";

    /// <summary>The one-minute load average (0 where the system does not say).</summary>
    public static double Load()
    {
        try
        {
            // The first field is the one-minute figure: "0.52 0.58 0.59 1/467 1234" gives 0.52.
            // Text without a space makes the slice throw, which the catch below turns into 0, like
            // a missing file.
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.AsSpan(0, text.IndexOf(' ')), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Writes two parts from the same runs: one table of figures with anchors, then a section per
    /// benchmark with its rows. Every row of the first table must fill the eight columns of its
    /// header, blank cells included.
    /// </summary>
    public static string Render(IReadOnlyList<BenchRun> runs, DateTime startedUtc, TimeSpan took, string command, string machine)
    {
        var c = CultureInfo.InvariantCulture;
        var md = new StringBuilder();
        md.AppendLine("# Benchmark figures");
        md.AppendLine();
        md.AppendLine(c, $"Written by `{command}`, started {startedUtc:yyyy-MM-dd HH:mm} UTC, {took.TotalMinutes:0.0} minutes in all.");
        md.AppendLine(c, $"{machine}.");
        md.AppendLine("Each figure is measured beside its anchor in the same run; the load is the one-minute load average at the");
        md.AppendLine("start and the end of its benchmark. Absolute times move with the load; ratios much less.");
        md.AppendLine();
        md.AppendLine("| benchmark | figure | measured | anchor | ratio | target | load | command |");
        md.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var run in runs)
        {
            // At most one decimal is kept, and none when it is zero: loads of 1.04 and 2.31 read
            // "1-2.3".
            var load = string.Create(c, $"{run.LoadBefore:0.#}-{run.LoadAfter:0.#}");
            var cmd = $"`{Command(run.Bench.Name)}`";
            if (run.Failure is not null)
            {
                md.AppendLine(c, $"| {run.Bench.Name} | failed | {Cell(run.Failure)} | | | | {load} | {cmd} |");
                // A failed run gets this single row here, and figures it gathered before failing
                // are left out. Its rows still appear in the second part, followed by the failure.
                continue;
            }
            // Keeps a benchmark without figures visible in the table; the loop below then adds
            // nothing for it.
            if (run.Report.Figures.Count == 0)
                md.AppendLine(c, $"| {run.Bench.Name} | no figure with an anchor | | | | | {load} | {cmd} |");
            foreach (var f in run.Report.Figures)
                md.AppendLine(c, $"| {run.Bench.Name} | {Cell(f.Name)} | {Cell(f.Measured)} | {Cell(f.Anchor)} | {Cell(f.Ratio)} | {Cell(f.Target ?? "")} | {load} | {cmd} |");
        }
        md.AppendLine();
        md.AppendLine("## Every row, by benchmark");
        foreach (var run in runs)
        {
            md.AppendLine();
            md.AppendLine(c, $"### {run.Bench.Name}: {run.Bench.Description}");
            md.AppendLine();
            md.AppendLine(c, $"`{Command(run.Bench.Name)}`: {run.Took.TotalSeconds:0} s, load {run.LoadBefore:0.#} to {run.LoadAfter:0.#}.");
            md.AppendLine();
            md.AppendLine("| metric | value |");
            md.AppendLine("|---|---|");
            foreach (var (m, v) in run.Report.Rows) md.AppendLine(c, $"| {Cell(m)} | {Cell(v)} |");
            if (run.Failure is not null) md.AppendLine(c, $"| failed | {Cell(run.Failure)} |");
        }
        return md.ToString();
    }

    /// <summary>
    /// Both markers are searched for character by character, so changing either text means that
    /// READMEs holding the old one are no longer updated.
    /// </summary>
    public const string ReadmeStart = "<!-- The figures below are written by `dotnet run -c Release --project bench -- all`. -->";
    public const string ReadmeEnd = "<!-- End of the figures written by all. -->";

    /// <summary>The headline figures (those with a target), as the README quotes them.</summary>
    public static string Headlines(IReadOnlyList<BenchRun> runs, DateTime startedUtc, string machine)
    {
        var c = CultureInfo.InvariantCulture;
        var md = new StringBuilder();
        md.AppendLine(c, $"From `bench/results/latest.md`, the run of {startedUtc:yyyy-MM-dd HH:mm} UTC, on this machine:");
        // The label is cut from the machine text because the sentence already leads up to it.
        md.AppendLine(c, $"{machine.Replace("Machine: ", "", StringComparison.Ordinal)}. The load is the one-minute load average while each ran.");
        md.AppendLine();
        md.AppendLine("| benchmark | figure | measured | anchor | ratio | target | load |");
        md.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var run in runs)
        {
            var load = string.Create(c, $"{run.LoadBefore:0.#}-{run.LoadAfter:0.#}");
            // Unlike Render, this does not skip the rest of a failed run: its figures with a
            // target follow the failure row. A run that succeeded without such figures leaves no
            // row.
            if (run.Failure is not null) md.AppendLine(c, $"| {run.Bench.Name} | failed | {Cell(run.Failure)} | | | | {load} |");
            foreach (var f in run.Report.Figures)
                if (f.Target is not null)
                    md.AppendLine(c, $"| {run.Bench.Name} | {Cell(f.Name)} | {Cell(f.Measured)} | {Cell(f.Anchor)} | {Cell(f.Ratio)} | {Cell(f.Target)} | {load} |");
        }
        return md.ToString();
    }

    /// <summary>The README with its block of figures replaced by <paramref name="headlines"/>; null when it has no
    /// such block (it is then left as it is).</summary>
    public static string? WithHeadlines(string readme, string headlines)
    {
        var start = readme.IndexOf(ReadmeStart, StringComparison.Ordinal);
        var end = readme.IndexOf(ReadmeEnd, StringComparison.Ordinal);
        // The second test also covers a missing end marker: with start at 100 and end at -1, the
        // result is null.
        if (start < 0 || end < start) return null;
        var from = start + ReadmeStart.Length;
        // Both markers stay in the text, the first in the part before and the second in the part
        // after, so the block can be replaced again on the next run.
        return readme[..from] + "\n" + headlines + readme[end..];
    }

    /// <summary>Writes the table whole (beside it, then moved over the old one).</summary>
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The temporary file lies in the target's own directory, so the move stays within one file
        // system. If writing it throws, the old table is untouched.
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// A bare pipe would start a new column and a line break would end the row, so the pipe is
    /// escaped and breaks become spaces. A carriage return with a line feed gives two spaces.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|").Replace("\r", " ").Replace("\n", " ");
}
