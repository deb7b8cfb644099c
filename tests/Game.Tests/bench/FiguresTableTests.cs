/*
 * Runs the benchmark program as a separate process and checks the Markdown it writes. Bench starts
 * the built dll, waits for it and returns its exit code with both output streams joined. Every
 * output path lies in a temp folder that belongs to the test instance, and xUnit makes a new
 * instance for each test, so the two tests cannot see each other's files.
 */
using System.Diagnostics;
using System.Reflection;

namespace Dashway.Game.Tests.Bench;

/// <summary>`bench -- all` writes one table of figures, each with its anchor, load and command (two quick benchmarks).</summary>
public sealed class FiguresTableTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-figures-");

    public void Dispose() => dir.Delete(recursive: true);

    private (int Code, string Output) Bench(params string[] args)
    {
        // The dll's path comes from this assembly's metadata under the key Bench; Single throws if
        // the key is absent or appears twice.
        var dll = typeof(FiguresTableTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "Bench").Value!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir.FullName, "state");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. If one were left unread, the child could block
        // on a full pipe and the wait below would run to its limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the benchmarks did not end within 3 minutes");
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// These two markers enclose the part of the README that gets replaced; text before and after
    /// them must come through unchanged.
    /// </summary>
    private const string Start = "<!-- The figures below are written by `dotnet run -c Release --project bench -- all`. -->";
    private const string End = "<!-- End of the figures written by all. -->";

    [Fact]
    public void AllWritesEveryFigureWithItsAnchorLoadAndCommandAndTheHeadlinesIntoTheReadme()
    {
        // The results folder does not exist yet, so the command has to create it.
        var path = Path.Combine(dir.FullName, "results", "latest.md");
        var readme = Path.Combine(dir.FullName, "README.md");
        File.WriteAllText(readme, $"# Bench\n\nBefore.\n\n{Start}\n| stale | row |\n{End}\n\nAfter.\n");
        var (code, output) = Bench("all", "--only", "core,flow", "--out", path, "--readme", readme);

        Assert.True(code == 0, output);
        var text = File.ReadAllText(path);
        var lines = text.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("Written by `dotnet run -c Release --project bench -- all --only core,flow", StringComparison.Ordinal)
            && l.Contains(" UTC, ", StringComparison.Ordinal));
        Assert.Contains("| benchmark | figure | measured | anchor | ratio | target | load | command |", lines);
        var quoted = File.ReadAllText(readme);
        Assert.StartsWith($"# Bench\n\nBefore.\n\n{Start}\n", quoted);
        Assert.EndsWith($"{End}\n\nAfter.\n", quoted);
        Assert.DoesNotContain("stale", quoted);
        foreach (var name in new[] { "core", "flow" })
        {
            // The row begins with a bar, so cell 0 is empty, the benchmark name is cell 1, the
            // measured value cell 3 and the command cell 8. Single demands exactly one row in
            // milliseconds for each benchmark. The README row repeats cells 1 to 7 and leaves out
            // the command.
            var row = Assert.Single(lines, l => l.StartsWith($"| {name} | ", StringComparison.Ordinal) && l.Contains(" ms | ", StringComparison.Ordinal)).Split('|');
            // benchmark, figure, measured, anchor, ratio, target, load, command
            Assert.Matches(@"^ [0-9.]+ ms $", row[3]);
            Assert.Matches(@": [0-9.]+ ms $", row[4]);
            Assert.Matches(@"^ [0-9.]+ x $", row[5]);
            Assert.Matches(@"^ [0-9.]+-[0-9.]+ $", row[7]);
            Assert.Equal($" `dotnet run -c Release --project bench -- {name}` ", row[8]);
            Assert.Contains($"### {name}: ", text);
            // The README quotes the same figure, from the same run.
            Assert.Contains($"| {name} |{row[2]}|{row[3]}|{row[4]}|{row[5]}|{row[6]}|{row[7]}|", quoted);
        }
        // Nothing but the result may remain in the folder, so a leftover temporary file fails the
        // test.
        Assert.Equal(["latest.md"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AnUnknownBenchmarkIsRefusedAndWritesNothing()
    {
        var path = Path.Combine(dir.FullName, "latest.md");
        var (code, output) = Bench("all", "--only", "nosuch", "--out", path, "--readme", path + ".readme");

        // The code must be exactly 2, so a crash that ends with another non-zero code does not
        // pass as a refusal.
        Assert.Equal(2, code);
        Assert.False(File.Exists(path + ".readme"));
        Assert.Contains("no benchmark named 'nosuch'", output);
        Assert.False(File.Exists(path));
    }
}
