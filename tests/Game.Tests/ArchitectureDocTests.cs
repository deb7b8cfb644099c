using System.Text.RegularExpressions;
using Dashway.TestKit;

namespace Dashway.Game.Tests;

/// <summary>
/// The architecture note names the files of every part of the game: each file and folder it names is in the tree, so
/// a file moved or renamed without the note fails here rather than sending the next reader to a path that is gone.
/// Only what the note names is checked; files it does not name are free to come and go.
/// </summary>
public sealed partial class ArchitectureDocTests
{
    private static readonly string Root = BuiltGame.RepositoryRoot();
    private static readonly string Doc = Path.Combine(Root, "docs", "architecture.md");

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Quoted();

    /// <summary>A file name, without a folder: a name and one of the extensions the tree's files have.</summary>
    [GeneratedRegex(@"^[\w.-]+\.(cs|json|jsonc|frag|vert|glsl|md|sh|png|csproj|slnx|props|targets)$")]
    private static partial Regex FileName();

    /// <summary>A path from the top of the checkout.</summary>
    [GeneratedRegex(@"^(src|tests|tools|content|bench|docs|\.ci)/[\w./-]*$")]
    private static partial Regex RootedPath();

    [Fact]
    public void EveryPathTheConceptTableNamesIsInTheTree()
    {
        var rows = TableRows().ToList();
        Assert.True(rows.Count > 30, $"the concept table has only {rows.Count} rows: is it still under \"## Where each part lives\"?");
        var missing = new List<string>();
        foreach (var (concept, files) in rows)
        {
            var named = Named(files).ToList();
            if (named.Count == 0) missing.Add($"{concept}: names no file");
            foreach (var path in named)
                if (!Exists(path)) missing.Add($"{concept}: {path}");
        }
        Assert.True(missing.Count == 0, "the concept table names what the tree does not hold:\n" + string.Join('\n', missing));
    }

    [Fact]
    public void EveryPathTheProseNamesIsInTheTree()
    {
        var missing = File.ReadLines(Doc).Where(l => !l.StartsWith('|'))
            .SelectMany(l => Quoted().Matches(l).Select(m => m.Groups[1].Value))
            .Where(t => RootedPath().IsMatch(t) && !Exists(t))
            .Distinct().ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md names paths the tree does not hold:\n" + string.Join('\n', missing));
    }

    /// <summary>How a table cell names its files, each way the note writes them.</summary>
    [Theory]
    [InlineData("`src/Game/flow/level.cs`", "src/Game/flow/level.cs")]
    [InlineData("`src/Game/player/Autopilot.cs`, `Autopilot.Casual.cs`", "src/Game/player/Autopilot.cs|src/Game/player/Autopilot.Casual.cs")]
    [InlineData("`src/Game/camera/CinematicTakes.cs` (+ `.Modes`), `CameraModes.cs`",
        "src/Game/camera/CinematicTakes.cs|src/Game/camera/CinematicTakes.Modes.cs|src/Game/camera/CameraModes.cs")]
    [InlineData("`PathController.cs`, `test.cs` in `src/Game/course/`", "src/Game/course/|src/Game/course/PathController.cs|src/Game/course/test.cs")]
    [InlineData("`src/Game/feedback/ColorGradient.cs` (the engine's is `ColorRamp`)", "src/Game/feedback/ColorGradient.cs")]
    public void ACellNamesItsFilesFromTheFolderBeforeOrAfterThem(string cell, string expected) =>
        Assert.Equal(expected.Split('|'), Named(cell));

    private static IEnumerable<(string Concept, string Files)> TableRows()
    {
        var inTable = false;
        foreach (var line in File.ReadLines(Doc))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal)) inTable = line == "## Where each part lives";
            if (!inTable || !line.StartsWith('|') || line.StartsWith("| ---", StringComparison.Ordinal) || line.StartsWith("| Concept", StringComparison.Ordinal)) continue;
            var cells = line.Trim('|').Split(" | ");
            if (cells.Length == 2) yield return (cells[0].Trim(), cells[1].Trim());
        }
    }

    /// <summary>
    /// The paths a cell names: a path from the top; a bare file name, in the folder of the path before it (or of the
    /// folder named after it, "`a.cs`, `b.cs` in `src/x/`"); "(+ `.Part`)" for a partial file of the file before it.
    /// Other quoted words (type names) name no file.
    /// </summary>
    private static IEnumerable<string> Named(string cell)
    {
        string? folder = null, file = null;
        var waiting = new List<string>();
        foreach (var token in Quoted().Matches(cell).Select(m => m.Groups[1].Value))
        {
            if (RootedPath().IsMatch(token))
            {
                yield return token;
                if (token.EndsWith('/'))
                {
                    folder = token;
                    file = null;
                }
                else
                {
                    folder = token[..(token.LastIndexOf('/') + 1)];
                    file = token;
                }
                foreach (var name in waiting) yield return folder + name;
                waiting.Clear();
            }
            else if (token.StartsWith('.') && file is not null && file.EndsWith(".cs", StringComparison.Ordinal))
                yield return file[..^3] + token + ".cs";
            else if (FileName().IsMatch(token))
            {
                if (folder is null) waiting.Add(token);
                else yield return folder + token;
            }
        }
        foreach (var name in waiting) yield return name;
    }

    private static bool Exists(string path)
    {
        var full = Path.Combine(Root, path);
        return File.Exists(full) || Directory.Exists(full);
    }
}
