/*
 * Runs ReplayStore against a real temporary folder to check which races it keeps, which run counts
 * as a level's best, and what is left behind when a file is damaged or cannot be written. Save
 * builds a short encoded race through Race and hands it to the store with a chosen minute. The
 * outcome is then read back through the store's own lists and paths, through ReplayFile.Read, or
 * straight from the disk. xUnit creates a new instance for each test, so no test sees another's
 * folder, and Dispose deletes it with everything inside.
 */
using Dashway.Game.Replay;

namespace Dashway.Game.Tests.Replay;

/// <summary>The replays folder keeps the last races and each level's best, and never loses or half-writes one.</summary>
[Collection(nameof(ReplayStoreTests))] // builds no game world: runs beside the others
public sealed class ReplayStoreTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-replays-");
    /// <summary>
    /// A fixed base time, so the minute given to Save alone decides how old a race looks to the
    /// store.
    /// </summary>
    private readonly DateTime start = new(2027, 1, 4, 10, 0, 0, DateTimeKind.Local);

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Not created here: the store makes it on its first save, and a test that plants files
    /// beforehand has to create it itself.
    /// </summary>
    private string Folder => Path.Combine(dir.FullName, "replays");

    /// <summary>
    /// Ten equal frames are enough for a valid file, with RaceStart and RaceEnd inside them. The
    /// time goes only into the header and need not match the frames. Places 1 to 3 become a
    /// "victory"; 0 gives "gameover" and stands for a race not finished.
    /// </summary>
    private static (ReplayHeader, byte[]) Race(int level, int place, double time)
    {
        var frames = new FrameWriter(64);
        var sample = new Dashway.Engine.Input.InputSample();
        for (var i = 0; i < 10; i++) frames.Add(1f / 60f, sample);
        var h = new ReplayHeader
        {
            Build = "b", Content = "c", Scene = "Boot", Level = level, Frames = frames.Frames, RaceStart = 2, RaceEnd = 9,
            Result = place is > 0 and <= 3 ? "victory" : "gameover", Place = place, Time = time,
        };
        return (h, ReplayFile.Encode(h, frames.Bytes));
    }

    /// <summary>
    /// Gives the path of the stored race, or null when the store could not write it.
    /// </summary>
    private string? Save(ReplayStore store, int minute, int level, int place, double time)
    {
        var (h, file) = Race(level, place, time);
        return store.Save(h, file, start.AddMinutes(minute));
    }

    private double BestTime(ReplayStore store, int level) => ReplayFile.Read(store.BestPath(level), out _)!.Header.Time;

    [Fact]
    public void TheLastTwentyRacesAreKeptAndTheOldestGoFirst()
    {
        var store = new ReplayStore(Folder);
        var paths = new List<string>();
        // Minutes 0 to 24 with levels 1, 2, 3 in turn, so the limit is seen to count races over
        // all levels together.
        for (var i = 0; i < 25; i++) paths.Add(Save(store, i, 1 + i % 3, 0, 0)!);

        var kept = store.Races();
        Assert.Equal(ReplayStore.Kept, kept.Count);
        // Races lists the oldest first: of 25 saves the first five are gone and saves 5 to 24
        // remain in order.
        Assert.Equal(paths[5..], kept);
        foreach (var gone in paths[..5]) Assert.False(File.Exists(gone), gone);
        foreach (var path in kept) Assert.NotNull(ReplayFile.Read(path, out _));
        Assert.Empty(Directory.GetFiles(Folder, ".*"));
        // Races nobody finished leave no best run.
        Assert.Empty(Directory.GetFiles(Folder, "best-*"));
    }

    [Fact]
    public void AWriteCutShortLongAgoIsClearedAndOneUnderWayIsNot()
    {
        var store = new ReplayStore(Folder);
        Directory.CreateDirectory(Folder);
        var stale = Path.Combine(Folder, ".best-level1.dwr.tmp-123");
        var fresh = Path.Combine(Folder, ".best-level2.dwr.tmp-456");
        File.WriteAllText(stale, "half");
        File.WriteAllText(fresh, "half");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        // The store was built before the two files were planted, so it is this save that clears
        // the hour-old one and spares the one just written.
        Save(store, 0, 1, 0, 0);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void TwoRacesInTheSameMillisecondAreBothKept()
    {
        var store = new ReplayStore(Folder);
        var a = Save(store, 0, 1, 0, 0);
        // Same time, level and result as the first, so the store has to find a second name instead
        // of replacing the file.
        var b = Save(store, 0, 1, 0, 0);
        Assert.NotEqual(a, b);
        Assert.Equal(2, store.Races().Count);
    }

    [Theory]
    [InlineData(new[] { 30.0, 35.0 }, 30.0)]
    [InlineData(new[] { 30.0, 25.0 }, 25.0)]
    [InlineData(new[] { 30.0, 30.0, 29.5, 40.0 }, 29.5)]
    public void ALevelsBestRunIsItsFastestFinish(double[] times, double best)
    {
        var store = new ReplayStore(Folder);
        for (var i = 0; i < times.Length; i++) Save(store, i, 2, 1, times[i]);
        // A race the player did not finish is never a best run, however its clock reads.
        Save(store, 99, 2, 0, 1.0);
        Assert.Equal(best, BestTime(store, 2));
        Assert.False(File.Exists(store.BestPath(1)));
    }

    [Fact]
    public void AnUnreadableBestRunIsSetAsideWithOneWarningNotOverwritten()
    {
        var store = new ReplayStore(Folder);
        Directory.CreateDirectory(Folder);
        var damaged = "DWRP not really"u8.ToArray();
        File.WriteAllBytes(store.BestPath(3), damaged);
        var log = new CapturingLogSink();
        // Place 2 makes this a candidate for best run, which brings the store up against the
        // damaged file.
        using (Log.Capture(log)) Save(store, 0, 3, 2, 44.0);

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains(store.BestPath(3), warning);
        // The old bytes survive under the new name, while the usual path now holds the 44-second
        // run.
        var aside = Assert.Single(Directory.GetFiles(Folder, ReplayStore.BestName(3) + ".unreadable-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(44.0, BestTime(store, 3));
    }

    [Fact]
    public void AFileIsReplacedWholeOrNotAtAll()
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, "x.dwr");
        File.WriteAllBytes(path, [1, 2, 3]);
        ReplayStore.WriteWhole(path, [4, 5, 6, 7]);
        Assert.Equal([4, 5, 6, 7], File.ReadAllBytes(path));

        // A target that cannot be replaced (a folder stands there) leaves it, and no temporary file, behind.
        var blocked = Path.Combine(Folder, "blocked.dwr");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => ReplayStore.WriteWhole(blocked, [1]));
        Assert.True(Directory.Exists(blocked));
        // Temporary files start with a dot, so this pattern would find one left over from either
        // write.
        Assert.Empty(Directory.GetFiles(Folder, ".*"));
    }

    [Fact]
    public void AFolderThatCannotBeMadeCostsTheReplayOnlyWithOneWarning()
    {
        // A plain file stands where the parent folder would be, so "replays" cannot be created
        // beneath it.
        var file = Path.Combine(dir.FullName, "a-file");
        File.WriteAllText(file, "x");
        var store = new ReplayStore(Path.Combine(file, "replays"));
        var log = new CapturingLogSink();
        string? path;
        // A finished race would also be a best run, yet the failure must give one warning and a
        // null path, not an exception.
        using (Log.Capture(log)) path = Save(store, 0, 1, 1, 20);
        Assert.Null(path);
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Equal("x", File.ReadAllText(file));
    }
}
