/*
 * Buys items in the shipped scene's shop and inspects every state the purchase would have put on
 * disk. The journal store below stands between the game and a memory store and keeps a snapshot at
 * each write. A purchase that makes several separate writes therefore leaves in-between snapshots,
 * while one made as a batch leaves a single one. The test compares each snapshot with the state
 * before and the state after the purchase, and accepts nothing else.
 */
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>
/// What a purchase leaves on disk at each of its writes: a process killed after any one of them must find the coins,
/// the item and the worn item agreeing, spent and bought and worn together or not at all.
/// </summary>
public sealed class ShopSaveTests : IDisposable
{
    private const string Shop = "HUD/Panels/ShopPanel";

    private readonly JournalStore prefs = new();
    private readonly TestWorld world;

    public ShopSaveTests()
    {
        // The clock is static and must be set before the next line, which stores its date. The
        // game then loads on the same day as the stored one, and the test counts on its 1000 coins
        // being unchanged.
        PlayDate.LocalNow = () => new DateTime(2025, 6, 2, 9, 0, 0, DateTimeKind.Local);
        prefs.SetString(LevelManager.PlayDateKey, PlayDate.Write(PlayDate.LocalNow()));
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        library.Types.Register(GameAssembly.Assembly);
        world = new TestWorld(content: library, prefs: prefs);
        world.Runtime.Services.Set<IAdsService>(new ScriptedAds { AutoResult = true, IsRewardedVideoReady = true });
    }

    public void Dispose()
    {
        world.Dispose();
    }

    private void Press(string path) =>
        (world.Runtime.FindObject(path) ?? throw new InvalidOperationException(path + " is missing")).GetComponent<Button>()!.Click();

    private void Pick(string item)
    {
        Press($"{Shop}/Box/{item}");
        world.Step();
        // The confirming question is answered only if it came up, so the same helper works for
        // buying an item and for putting on one already bought.
        if (world.Runtime.FindObject($"{Shop}/SurePanel")!.ActiveInHierarchy) Press($"{Shop}/SurePanel/Box/Yes");
        world.Step();
    }

    public static TheoryData<string, string, int, string> Purchases => new()
    {
        // item, its kind's worn key, its price, what was worn before
        { "Costumes/Sunny", ShopManager.CostumeKey, 300, "" },
        { "Hats/PartyHat", ShopManager.HatKey, 200, "" },
        { "Hats/TopHat", ShopManager.HatKey, 350, "Cap" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void EveryWriteOfAPurchaseLeavesCoinsItemAndWornItemAgreeing(string item, string wornKey, int price, string wornBefore)
    {
        prefs.SetInt("score", 1000);
        // An owned item is a key with its own name, and the worn one is stored by name under the
        // key of its kind; both are needed for a hat that is already worn.
        if (wornBefore.Length > 0)
        {
            prefs.SetInt(wornBefore, 1);
            prefs.SetString(wornKey, wornBefore);
        }
        // Loaded after the preferences above are set, so the shop starts from them.
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Step(2);
        Press("HUD/StartPanel/Shop");
        world.Step(2);
        if (wornKey == ShopManager.HatKey) Press($"{Shop}/Box/HatsTab");

        // The part after the slash is the item's key in the preferences: "Hats/TopHat" gives
        // "TopHat".
        var name = item[(item.IndexOf('/') + 1)..];
        var before = (1000, false, wornBefore);
        // For TopHat the state goes from (1000, false, "Cap") to (650, true, "TopHat").
        var after = (1000 - price, true, name);
        // Drops the snapshots from the setup and the scene load, so that only the purchase is
        // judged.
        prefs.Disk.Clear();
        Pick(item);

        // Without this, a purchase that wrote nothing would pass the loop below.
        Assert.NotEmpty(prefs.Disk);
        foreach (var disk in prefs.Disk)
        {
            var seen = (disk.GetInt("score"), disk.HasKey(name), disk.GetString(wornKey));
            // A snapshot such as (650, false, "Cap"), with the coins gone but no hat, matches
            // neither state and fails.
            Assert.True(seen == before || seen == after, $"a write left {seen}: neither {before} nor {after}");
        }
        var last = prefs.Disk[^1];
        // The loop would also accept snapshots that all show the old state, so the last one must
        // show the finished purchase.
        Assert.Equal(after, (last.GetInt("score"), last.HasKey(name), last.GetString(wornKey)));

        // Putting a bought item on again spends nothing and writes at most once.
        prefs.Disk.Clear();
        Pick(item);
        Assert.InRange(prefs.Disk.Count, 0, 1);
        Assert.Equal(1000 - price, prefs.GetInt("score"));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// A store that keeps a copy of everything it holds at each write it would make to disk: one per change, or one
    /// per batch.
    /// </summary>
    private sealed class JournalStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore live = new();
        /// <summary>
        /// Names of the keys that have been set, kept here so that a snapshot can go through them
        /// one by one.
        /// </summary>
        private readonly List<string> keys = new();
        /// <summary>
        /// How many batches are open; snapshots are held back while it is above zero.
        /// </summary>
        private int depth;

        public List<MemoryPreferenceStore> Disk { get; } = new();

        public int GetInt(string key, int fallback = 0) => live.GetInt(key, fallback);
        public bool TryGetInt(string key, out int value) => live.TryGetInt(key, out value);
        public string GetString(string key, string fallback = "") => live.GetString(key, fallback);
        public bool HasKey(string key) => live.HasKey(key);
        /// <summary>
        /// The key is noted first and the snapshot taken last, so the snapshot includes this
        /// change.
        /// </summary>
        public void SetInt(string key, int value) { Note(key); live.SetInt(key, value); Written(); }
        public void SetString(string key, string value) { Note(key); live.SetString(key, value); Written(); }
        /// <summary>
        /// The key stays in the list, but a snapshot skips it because the live store no longer has
        /// it.
        /// </summary>
        public void DeleteKey(string key) { live.DeleteKey(key); Written(); }
        public void DeleteAll() { live.DeleteAll(); Written(); }
        public void Flush() { }

        public void Batch(Action changes)
        {
            // Changes made inside go through this store's setters, which take no snapshot while
            // the depth is raised. The single one after the block then shows them all together.
            depth++;
            try { live.Batch(changes); }
            finally { depth--; }
            Written();
        }

        private void Note(string key)
        {
            if (!keys.Contains(key)) keys.Add(key);
        }

        private void Written()
        {
            // Also covers nested batches: the inner one ends with the depth still at 1, so only
            // the outermost takes a snapshot.
            if (depth > 0) return;
            var copy = new MemoryPreferenceStore();
            foreach (var key in keys)
            {
                // Tried as a number first, since the interface has no way to ask for a value's
                // type; what is present but not a number is copied as text.
                if (live.TryGetInt(key, out var n)) copy.SetInt(key, n);
                else if (live.HasKey(key)) copy.SetString(key, live.GetString(key));
            }
            Disk.Add(copy);
        }
    }
}
