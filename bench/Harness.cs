using System.Diagnostics;

namespace Dashway.Bench;

/// <summary>One benchmark of the suite; `dotnet run -c Release --project bench -- NAME` runs it.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}

/// <summary>Collects figures and prints them as a Markdown table.</summary>
public sealed class BenchReport
{
    private readonly List<(string Metric, string Value)> rows = new();

    public void Add(string metric, double value, string unit) => rows.Add((metric, $"{value:0.###} {unit}"));
    public void Add(string metric, string value) => rows.Add((metric, value));

    public IReadOnlyList<(string Metric, string Value)> Rows => rows;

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
