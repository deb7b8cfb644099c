namespace Dashway.Engine.Tests.Prefs;

/// <summary>
/// Changes grouped in a batch reach the file in one write: a save that fails or a process that dies at that write
/// leaves the file as it was before the batch, whole, never part of the group.
/// </summary>
public sealed class BatchTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink log = new();
    private readonly IDisposable capture;

    public BatchTests() => capture = Log.Capture(log);

    public void Dispose()
    {
        capture.Dispose();
        folder.Dispose();
    }

    private string PrefsPath => folder.File("prefs.json");

    /// <summary>A file with 400 coins and nothing bought, and a store on it that counts its writes.</summary>
    private FilePreferenceStore Before(out Func<int> writes)
    {
        File.WriteAllText(PrefsPath, "{\"score\": 400, \"level\": 2}");
        var store = new FilePreferenceStore(PrefsPath);
        var count = 0;
        store.BeforeReplace = () => count++;
        writes = () => count;
        return store;
    }

    /// <summary>A purchase: coins spent, the item kept, the item worn.</summary>
    private static void Purchase(IPreferenceStore store)
    {
        store.SetInt("score", 100);
        store.SetInt("Sunny", 1);
        store.SetString("PlayerCostume", "Sunny");
    }

    /// <summary>What a fresh store reads from the file: coins, the item's key, the worn costume.</summary>
    private (int, bool, string) OnDisk()
    {
        var store = new FilePreferenceStore(PrefsPath);
        Assert.Equal(2, store.GetInt("level"));
        return (store.GetInt("score"), store.HasKey("Sunny"), store.GetString("PlayerCostume"));
    }

    private static readonly (int, bool, string) NotBought = (400, false, "");
    private static readonly (int, bool, string) Bought = (100, true, "Sunny");

    [Fact]
    public void ABatchIsOneWriteOfEveryChangeInIt()
    {
        var store = Before(out var writes);
        store.Batch(() =>
        {
            Purchase(store);
            // Reads inside the batch see its changes; a nested batch is part of this one.
            Assert.Equal(100, store.GetInt("score"));
            store.Batch(() => store.SetInt("Hat", 1));
            Assert.Equal(NotBought, OnDisk());
        });
        Assert.Equal(1, writes());
        Assert.Equal(Bought, OnDisk());
        Assert.True(new FilePreferenceStore(PrefsPath).HasKey("Hat"));
        Assert.Empty(log.Entries);
    }

    public static TheoryData<string> Faults => new() { "save fails", "process dies" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultAtTheBatchsWriteLeavesTheFileAsItWasBefore(string fault)
    {
        var store = Before(out _);
        var dies = fault == "process dies";
        store.BeforeReplace = () => { if (dies) throw new Killed(); throw new IOException("disk full"); };

        if (dies) Assert.Throws<Killed>(() => store.Batch(() => Purchase(store)));
        else store.Batch(() => Purchase(store));

        Assert.Equal(NotBought, OnDisk());
        Assert.Equal(["prefs.json"], folder.Listing());
        if (dies) return;

        // A failed save keeps the batch in memory, whole, and writes it once the disk takes it again.
        Assert.Contains("disk full", Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.Equal(100, store.GetInt("score"));
        Assert.True(store.HasKey("Sunny"));
        store.BeforeReplace = null;
        store.Flush();
        Assert.Equal(Bought, OnDisk());
    }

    [Fact]
    public void WithoutABatchTheSameFaultTearsThePurchaseApart()
    {
        // The fault the batch exists for: three writes, the second one dies.
        var store = Before(out _);
        var count = 0;
        store.BeforeReplace = () => { if (++count == 2) throw new Killed(); };
        Assert.Throws<Killed>(() => Purchase(store));
        Assert.Equal((100, false, ""), OnDisk());
    }

    public static TheoryData<string> Stores => new() { "file", "memory" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void AFaultInsideTheBatchPutsEveryValueBackAndWritesNothing(string kind)
    {
        var writes = 0;
        IPreferenceStore store;
        if (kind == "file")
        {
            var file = Before(out _);
            file.BeforeReplace = () => writes++;
            store = file;
        }
        else
        {
            store = new MemoryPreferenceStore();
            store.SetInt("score", 400);
            store.SetInt("level", 2);
        }

        var thrown = Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("score", 100);
            store.DeleteKey("level");
            store.SetString("PlayerCostume", "Sunny");
            throw new InvalidOperationException("a fault half way");
        }));

        Assert.Equal("a fault half way", thrown.Message);
        Assert.Equal(400, store.GetInt("score"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.False(store.HasKey("PlayerCostume"));
        Assert.Equal(0, writes);
        if (kind == "file") Assert.Equal(NotBought, OnDisk());

        // The store goes on as before: the next change is saved at once.
        store.SetInt("score", 300);
        if (kind == "file") Assert.Equal((300, false, ""), OnDisk());
    }

    /// <summary>Stands for the process ending at that moment: nothing in the store catches it.</summary>
    private sealed class Killed : Exception;
}
