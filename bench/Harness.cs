using System.Diagnostics;

namespace Dashway.Bench;

/// <summary>One benchmark of the suite; `dotnet run -c Release --project bench -- NAME` runs it.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}

/// <summary>A figure: what was measured beside the anchor it is judged against, from the same run. One with a
/// target (empty: none set) is a headline, quoted in bench/README.md.</summary>
public readonly record struct Figure(string Name, string Measured, string Anchor, string Ratio, string? Target);

/// <summary>Collects figures and prints them as a Markdown table.</summary>
public sealed class BenchReport
{
    private readonly List<(string Metric, string Value)> rows = new();
    private readonly List<Figure> figures = new();

    public void Add(string metric, double value, string unit) => rows.Add((metric, $"{value:0.###} {unit}"));
    public void Add(string metric, string value) => rows.Add((metric, value));

    public IReadOnlyList<(string Metric, string Value)> Rows => rows;

    /// <summary>The figures `all` puts in its table.</summary>
    public IReadOnlyList<Figure> Figures => figures;

    /// <summary>
    /// <paramref name="measured"/> against <paramref name="anchorValue"/> (<paramref name="anchor"/>, measured in the
    /// same run, in the same unit): printed side by side with their ratio, and kept for the table of `all`.
    /// <paramref name="target"/> makes it a headline: the ratio it should keep to, or empty for none.
    /// </summary>
    /// <param name="pairRatio">The median of the ratios of alternating pairs, where the figure has them; otherwise
    /// the ratio is that of the two values.</param>
    public void Compare(string figure, double measured, string anchor, double anchorValue, string unit, string? target = null, double? pairRatio = null)
    {
        var ratio = pairRatio is { } r ? $"{Number(r)} x (median of pairs)" : anchorValue == 0 ? "n/a" : $"{Number(measured / anchorValue)} x";
        var m = $"{Number(measured)} {unit}";
        var a = $"{anchor}: {Number(anchorValue)} {unit}";
        rows.Add(($"{figure} / {anchor}", $"{m} against {Number(anchorValue)} {unit}: **{ratio}**"));
        figures.Add(new Figure(figure, m, a, ratio, target));
    }

    /// <summary>A figure judged against a fixed mark rather than a second measurement (bytes against none).</summary>
    public void Against(string figure, string measured, string anchor, string verdict, string? target = null)
    {
        rows.Add(($"{figure} (against {anchor})", $"{measured}: {verdict}"));
        figures.Add(new Figure(figure, measured, anchor, verdict, target));
    }

    private static string Number(double v) => Math.Abs(v) switch
    {
        >= 100 => v.ToString("0.#"),
        >= 0.01 or 0 => v.ToString("0.###"),
        _ => v.ToString("0.######"),
    };

    public void Print(string title)
    {
        Console.WriteLine($"### {title}");
        Console.WriteLine();
        Console.WriteLine("| metric | value |");
        Console.WriteLine("|---|---|");
        foreach (var (m, v) in rows) Console.WriteLine($"| {m} | {v} |");
        Console.WriteLine();
    }
}

/// <summary>Timing helpers: medians over repeated samples and bytes allocated on this thread.</summary>
public static class Measure
{
    public static double Median(List<double> samples)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    public static double Percentile(List<double> samples, double p)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0) return 0;
        var index = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>Runs <paramref name="action"/> <paramref name="count"/> times; returns milliseconds per call of each sample.</summary>
    public static List<double> Samples(int count, Action action)
    {
        var list = new List<double>(count);
        var sw = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            sw.Restart();
            action();
            sw.Stop();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    public static long AllocatedBytes() => GC.GetAllocatedBytesForCurrentThread();
}
