/*
 * Exercises ScreenshotWriter with real files: three pictures are started in a row, the first is
 * polled for while the worker runs, and WaitAll must then leave nothing pending. The files, the
 * captured log lines and the absence of temporary files are checked after that wait. The second
 * test needs no writer, because it hands WindowHost.ScreenshotPath a predicate that reports a name
 * as taken.
 */
using Dashway.Engine.Rendering;
using Dashway.Runner;

namespace Dashway.Game.Tests.Runner;

/// <summary>Screenshots written on a worker: whole when they appear, waited for before the end, each named once.</summary>
[Collection("Console")]
public sealed class ScreenshotWriterTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-shots-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Noise from a fixed seed hardly compresses: at size 900 it is 900 * 900 * 4 = 3,240,000
    /// bytes, which keeps the first write going for a while.
    /// </summary>
    private static PixelImage Picture(int size, byte seed)
    {
        var rgba = new byte[size * size * 4];
        new Random(seed).NextBytes(rgba);
        return new PixelImage(size, size, rgba);
    }

    [Fact]
    public void PicturesAreWrittenWholeBesideTheFrameAndWaitedForInOrder()
    {
        var sink = new CapturingLogSink();
        using var _ = Log.Capture(sink);
        var writer = new ScreenshotWriter();
        var first = Path.Combine(dir.FullName, "a.png");
        // The folder "more" is not created here, so this write succeeds only if the writer makes
        // it.
        var second = Path.Combine(dir.FullName, "more", "b.png");
        // A plain file cannot hold c.png, which makes the third write fail.
        File.WriteAllText(Path.Combine(dir.FullName, "blocker"), "");
        var blocked = Path.Combine(dir.FullName, "blocker", "c.png");
        var pictures = new[] { Picture(900, 1), Picture(300, 2) };

        writer.Start(pictures[0], first, announce: false);
        writer.Start(pictures[1], second, announce: false);
        writer.Start(pictures[1], blocked, announce: false);
        Assert.True(writer.IsPending(first));
        // Whatever is at the picture's place while it is being written is the whole picture or nothing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(first) && clock.Elapsed.TotalSeconds < 30) Thread.Yield();
        Assert.Equal(pictures[0].Rgba, PixelImage.Load(first)?.Rgba);

        writer.WaitAll();

        Assert.Equal(0, writer.Count);
        Assert.False(writer.IsPending(second));
        Assert.Equal(pictures[1].Rgba, PixelImage.Load(second)?.Rgba);
        Assert.False(File.Exists(blocked));
        // Entries must follow the order of the Start calls, with the failure logged as an error
        // and not thrown from WaitAll.
        var lines = sink.Entries.Select(e => (e.Level, e.Message)).ToArray();
        Assert.Equal(
            [(LogLevel.Info, $"Screenshot saved to {first}."), (LogLevel.Info, $"Screenshot saved to {second}."),
             (LogLevel.Error, $"The screenshot could not be written to {blocked}.")],
            lines);
        Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ASecondScreenshotInTheSameSecondIsNumberedWhileTheFirstIsStillBeingWritten()
    {
        var now = new DateTime(2027, 1, 4, 11, 30, 5);
        var first = WindowHost.ScreenshotPath(dir.FullName, now);

        // No file exists at this path, so the "-2" comes from the predicate alone.
        var next = WindowHost.ScreenshotPath(dir.FullName, now, taken: p => p == first);

        Assert.Equal(Path.Combine(dir.FullName, "Dashway", "screenshot-20270104-113005-2.png"), next);
    }
}
