/*
 * Checks the context text that a log line carries: the names from the root down, joined by
 * slashes, with a space and the type name added for a component. ContextOf captures a single line
 * and reads its context back, and the first test calls it after renames and moves so that a stale
 * path would show.
 */
namespace Dashway.Engine.Tests.Core;

/// <summary>Log lines name their object from kept texts: the name must follow renames and moves all the same.</summary>
public class LogContextTests
{
    private sealed class Probe : Component;

    private static string? ContextOf(object context)
    {
        var sink = new CapturingLogSink();
        using (Log.Capture(sink)) Log.Info("line", context);
        return Assert.Single(sink.Entries).Context;
    }

    [Fact]
    public void TheContextFollowsRenamesAndMoves()
    {
        var root = new SceneObject("Course");
        var other = new SceneObject("Side");
        var tile = new SceneObject("Tile");
        tile.Transform.SetParent(root.Transform);
        var probe = tile.AddComponent<Probe>();

        Assert.Equal("Course/Tile", ContextOf(tile));
        Assert.Equal("Course/Tile Probe", ContextOf(probe));
        // Renames the parent only, so the kept text of a descendant has to change too.
        root.Name = "Track";
        Assert.Equal("Track/Tile Probe", ContextOf(probe));
        tile.Transform.SetParent(other.Transform);
        Assert.Equal("Side/Tile Probe", ContextOf(probe));
        tile.Name = "Floor";
        Assert.Equal("Side/Floor", ContextOf(tile));
        tile.Transform.SetParent(null);
        Assert.Equal("Floor Probe", ContextOf(probe));
    }

    [Theory]
    [InlineData(LogLevel.Info, null)]
    [InlineData(LogLevel.Warning, "Course/Tile")]
    [InlineData(LogLevel.Error, "Course/Tile Probe")]
    public void AWrittenLineIsTheFormattedLine(LogLevel level, string? context)
    {
        var entry = new LogEntry(level, "2222222222222222", context);
        var writer = new StringWriter();
        Log.WriteLine(writer, entry);
        // The second write of the same entry shows that nothing of the first is left over or lost.
        Log.WriteLine(writer, entry);
        var line = Log.Format(entry);
        Assert.Equal(line + writer.NewLine + line + writer.NewLine, writer.ToString());
    }
}
