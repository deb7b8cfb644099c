/*
 * Clicks its way through the shop of the shipped LevelsScene and compares the preference store,
 * the texts on the panel and the look of the figure on the shop's stage. The constructor pins the
 * clock, prepares the store and registers the ads service before any scene is loaded; a test then
 * calls Load, OpenShop and Press or Buy in that order. The store outlives a scene load, so a
 * second Load shows what the shop remembers. Two tests leave that path: one builds a small shop in
 * a world of its own, the other walks the built scene without running it.
 */
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>The costume and hat shop, driven through the shipped game scene's own buttons.</summary>
public sealed class ShopTests : IDisposable
{
    private const string Shop = "HUD/Panels/ShopPanel";
    /// <summary>
    /// Root of the dressed figure in the shop. The runner and the bots have the same Torso tree
    /// under their own Body, so Costume takes any of these paths and WornHat takes the stage's or
    /// the runner's.
    /// </summary>
    private const string Stage = "ShopStage/Figure/Body";

    private readonly MemoryPreferenceStore prefs = new();
    private readonly ScriptedAds ads = new() { AutoResult = true, IsRewardedVideoReady = true };
    private readonly TestWorld world;

    public ShopTests()
    {
        // The daily gift was given a moment ago: it stays out of every total below.
        PlayDate.LocalNow = () => new DateTime(2025, 6, 2, 9, 0, 0, DateTimeKind.Local);
        // The stamp and the pinned clock are the same instant, so no time has passed since the
        // last gift however slowly a test runs.
        prefs.SetString(LevelManager.PlayDateKey, PlayDate.Write(PlayDate.LocalNow()));
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        library.Types.Register(GameAssembly.Assembly);
        world = new TestWorld(content: library, prefs: prefs);
        world.Runtime.Services.Set<IAdsService>(ads);
    }

    public void Dispose()
    {
        world.Dispose();
    }

    /// <summary>
    /// Null leaves the stored total alone: on a first load there is then no score key at all, on a
    /// second one the test's own spending is kept. A number is stored before the load, so the scene
    /// starts from it.
    /// </summary>
    private void Load(int? coins)
    {
        if (coins is { } c) prefs.SetInt("score", c);
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Step(2);
    }

    /// <summary>
    /// Turns a missing object into an exception that carries its path. Hidden objects are found as
    /// well, which Shown needs to answer false instead of failing.
    /// </summary>
    private SceneObject Find(string path) => world.Runtime.FindObject(path) ?? throw new InvalidOperationException(path + " is missing");
    /// <summary>
    /// Calls Click on the component itself, so neither the pointer's position nor anything lying
    /// over the button matters here.
    /// </summary>
    private void Press(string path) => Find(path).GetComponent<Button>()!.Click();
    /// <summary>
    /// The item is named with its tab: "Costumes/Sunny" reads
    /// HUD/Panels/ShopPanel/Box/Costumes/Sunny/Price.
    /// </summary>
    private string Caption(string item) => Find($"{Shop}/Box/{item}/Price").GetComponent<Text>()!.text;
    /// <summary>
    /// Looked up at each use and not kept in a field, so that a second Load in the same test leaves
    /// no stale reference behind.
    /// </summary>
    private ShopManager Manager => Find(Shop).GetComponent<ShopManager>()!;
    private bool Shown(string path) => Find(path).ActiveInHierarchy;

    private void OpenShop()
    {
        Press("HUD/StartPanel/Shop");
        world.Step(2);
    }

    /// <summary>Picks an item and answers the question with Yes when one is asked.</summary>
    private void Buy(string item)
    {
        Press($"{Shop}/Box/{item}");
        world.Step();
        // An item that is owned or too dear asks nothing, and then Yes is not pressed. A purchase
        // that does not happen is therefore silent here, and the caller has to check the store or
        // the total.
        if (Shown($"{Shop}/SurePanel")) Press($"{Shop}/SurePanel/Box/Yes");
        world.Step();
    }

    /// <summary>
    /// Returns the one active child of Hats, or null when all are off. The assert in the loop fails
    /// on a second active hat, so every call also checks that at most one is worn. ActiveSelf keeps
    /// the answer the same when the figure itself is hidden. NoHat is a child like the others, so
    /// wearing it gives "NoHat" and not null.
    /// </summary>
    private string? WornHat(string figure)
    {
        string? worn = null;
        foreach (var hat in Find(figure + "/Torso/Head/Hats").Transform.Children)
            if (hat.SceneObject.ActiveSelf) { Assert.Null(worn); worn = hat.SceneObject.Name; }
        return worn;
    }

    /// <summary>
    /// Judges the costume by the chest's material alone; this works because the material carries
    /// the item's name, as with "Sunny" and "Berry".
    /// </summary>
    private string Costume(string figure) => Find(figure + "/Torso/Chest").GetComponent<MeshRenderer>()!.sharedMaterial!.Name;

    [Fact]
    public void AFreshStoreOpensTheShopWithNothingBoughtAndTheAuthoredLook()
    {
        Load(coins: null);
        // The key is checked on both sides of OpenShop: loading the scene stores no total, opening
        // the shop stores 0.
        Assert.False(prefs.HasKey("score"));
        OpenShop();
        Assert.Equal(0, prefs.GetInt("score"));
        Assert.True(prefs.HasKey("score"));
        Assert.Empty(Manager.purchesedItems);
        // Costumes and hats together. The walk through the built scene further down expects the
        // same 10, so adding an item to the scene changes both numbers.
        Assert.Equal(10, Manager.shopItems.Count);
        Assert.All(Manager.shopItems, r => Assert.True(ShopManager.TryPrice(r.Price, out _), r.Name + ": " + r.Price));
        Assert.Equal("300", Caption("Costumes/Sunny"));
        Assert.Equal("Classic", Costume(Stage));
        Assert.Null(WornHat(Stage));
        // The costumes tab is up, the hats behind theirs.
        Assert.True(Shown($"{Shop}/Box/Costumes"));
        Assert.False(Shown($"{Shop}/Box/Hats"));
        Press($"{Shop}/Box/HatsTab");
        Assert.False(Shown($"{Shop}/Box/Costumes"));
        Assert.True(Shown($"{Shop}/Box/Hats"));
    }

    /// <summary>
    /// Each row holds the coins at the start, whether Sunny at 300 gets bought, and the coins
    /// afterwards, as in 1000 - 300 = 700.
    /// </summary>
    public static TheoryData<int, bool, int> Purchases => new()
    {
        { 300, true, 0 },        // exactly the price: bought, nothing left
        { 1000, true, 700 },
        { 299, false, 299 },     // one short: the panel says so and nothing is stored
    };

    /// <summary>
    /// Joins the picked item's title and its note. With nothing picked the title is empty, so the
    /// card reads " | " followed by the hint.
    /// </summary>
    private string Card => Find($"{Shop}/Box/Picked").GetComponent<Text>()!.text + " | " + Find($"{Shop}/Box/PickedNote").GetComponent<Text>()!.text;

    [Theory]
    [MemberData(nameof(Purchases))]
    public void BuyingSpendsTheCoinsOrSaysHowManyAreMissing(int coins, bool bought, int left)
    {
        Load(coins);
        OpenShop();
        Assert.Equal(" | " + ShopManager.PickHint, Card);
        Press($"{Shop}/Box/Costumes/Sunny");
        world.Step();
        // Tried on at once, whether or not it can be bought; asked only when it can.
        Assert.Equal("Sunny", Costume(Stage));
        Assert.Equal(bought, Shown($"{Shop}/SurePanel"));
        // The missing amount can be a fixed 1 because the only refused row has 299 coins against a
        // price of 300. It also checks the singular "coin"; larger gaps read "coins".
        Assert.Equal(bought ? $"Sunny: 300 | Leaves {left} coins" : "Sunny: 300 | Need 1 more coin", Card);
        if (bought) Press($"{Shop}/SurePanel/Box/Yes");
        world.Step();
        Assert.False(Shown($"{Shop}/SurePanel"));
        // Hidden in the refused row too: the shortage is told on the card and not by this panel.
        Assert.False(Shown($"{Shop}/NotMoneyPanel"));
        Assert.Equal(left, prefs.GetInt("score"));
        Assert.Equal(bought, prefs.HasKey("Sunny"));
        // Null stands for a missing key, so the refused row proves that no costume was stored at
        // all.
        Assert.Equal(bought ? "Sunny" : null, prefs.HasKey("PlayerCostume") ? prefs.GetString("PlayerCostume") : null);
        Assert.Equal(bought ? "Purchased" : "300", Caption("Costumes/Sunny"));
        Assert.Equal(bought ? "Sunny | " + ShopManager.WornNote : "Sunny: 300 | Need 1 more coin", Card);
        Assert.Equal("Sunny", Costume(Stage));
        Assert.Equal(left.ToString(), Find($"{Shop}/Box/Coins").GetComponent<Text>()!.text);
        // Closed, the shop takes off what was only tried on.
        Press($"{Shop}/Box/Back");
        world.Step();
        Assert.Equal(bought ? "Sunny" : "Classic", Costume(Stage));
    }

    /// <summary>
    /// With 500 coins the prices reach every outcome: Top hat at 350 can be bought, Crown at 900 is
    /// 400 short, Tiger at 750 is 250 short, and Berry takes exactly all that is left. The refused
    /// and unaffordable picks must cost nothing, or Berry could not be paid for.
    /// </summary>
    [Fact]
    public void APickedItemIsTriedOnUntilTheAnswerOrTheNextPick()
    {
        Load(coins: 500);
        OpenShop();
        Press($"{Shop}/Box/HatsTab");
        Press($"{Shop}/Box/Hats/TopHat");
        world.Step();
        Assert.Equal("TopHat", WornHat(Stage));
        Assert.Equal("Classic", Costume(Stage));
        Assert.True(Shown($"{Shop}/SurePanel"));
        Assert.Equal("Buy Top hat for 350?", Find($"{Shop}/SurePanel/Box/Question").GetComponent<Text>()!.text);
        Assert.Equal("Top hat: 350 | Leaves 150 coins", Card);
        Press($"{Shop}/SurePanel/Box/No");
        world.Step();
        Assert.Null(WornHat(Stage));
        Assert.False(prefs.HasKey("PlayerHat"));

        // Too dear: tried on, no question, the missing coins on the card.
        Press($"{Shop}/Box/Hats/Crown");
        world.Step();
        Assert.Equal("Crown", WornHat(Stage));
        Assert.False(Shown($"{Shop}/SurePanel"));
        Assert.False(Shown($"{Shop}/NotMoneyPanel"));
        Assert.Equal("Crown: 900 | Need 400 more coins", Card);

        // One try at a time: the next pick takes the last one off.
        Press($"{Shop}/Box/CostumesTab");
        Press($"{Shop}/Box/Costumes/Tiger");
        world.Step();
        Assert.Equal("Tiger", Costume(Stage));
        Assert.Null(WornHat(Stage));
        Assert.Equal("Tiger: 750 | Need 250 more coins", Card);

        // Bought after a try: worn, stored, and the card says so.
        Buy("Costumes/Berry");
        Assert.Equal("Berry", Costume(Stage));
        Assert.Equal("Berry | " + ShopManager.WornNote, Card);
        Assert.Equal(0, prefs.GetInt("score"));
        Press($"{Shop}/Box/Back");
        world.Step();
        Press("HUD/StartPanel/Play");
        world.Step(3);
        Assert.Equal("Berry", Costume("Player/Body"));
        // Both hats were only tried on in the shop, so neither may reach the runner.
        Assert.Null(WornHat("Player/Body"));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Three questions answered with No leave the 500 coins whole. Cap then costs 150 and NoHat
    /// nothing, which gives the 350 checked below; putting Cap on again must not charge a second
    /// time.
    /// </summary>
    [Fact]
    public void NoAnswerBuysNothingAndABoughtItemIsPutOnWithoutAsking()
    {
        Load(coins: 500);
        OpenShop();
        Press($"{Shop}/Box/Costumes/Sunny");
        // No frame is stepped in between, so the question has to open within the click itself.
        Assert.True(Shown($"{Shop}/SurePanel"));
        Assert.Equal("Buy Sunny for 300?", Find($"{Shop}/SurePanel/Box/Question").GetComponent<Text>()!.text);
        Press($"{Shop}/SurePanel/Box/No");
        Assert.False(Shown($"{Shop}/SurePanel"));
        Assert.Equal(500, prefs.GetInt("score"));
        Assert.False(prefs.HasKey("Sunny"));

        Press($"{Shop}/Box/HatsTab");
        // The question calls an item what its button does, not by the key it is stored under.
        Press($"{Shop}/Box/Hats/PartyHat");
        Assert.Equal("Buy Party hat for 200?", Find($"{Shop}/SurePanel/Box/Question").GetComponent<Text>()!.text);
        Press($"{Shop}/SurePanel/Box/No");
        Press($"{Shop}/Box/Hats/NoHat");
        Assert.Equal("Take Bare for free?", Find($"{Shop}/SurePanel/Box/Question").GetComponent<Text>()!.text);
        Press($"{Shop}/SurePanel/Box/No");
        Buy("Hats/Cap");
        Buy("Hats/NoHat");
        Assert.Equal("NoHat", WornHat(Stage));   // an empty hat: the bare head
        Press($"{Shop}/Box/Hats/Cap");
        Assert.False(Shown($"{Shop}/SurePanel"));
        Assert.Equal("Cap", prefs.GetString("PlayerHat"));
        Assert.Equal("Cap", WornHat(Stage));
        Assert.Equal(350, prefs.GetInt("score"));
        // The worn hat's button is marked; the one taken off is not any more.
        Assert.Equal(Manager.wornColor, Find($"{Shop}/Box/Hats/Cap").GetComponent<Button>()!.color);
        Assert.NotEqual(Manager.wornColor, Find($"{Shop}/Box/Hats/NoHat").GetComponent<Button>()!.color);

        // Opened again after a reload, the shop knows what was bought.
        Load(coins: null);
        OpenShop();
        Press($"{Shop}/Box/HatsTab");
        Assert.Equal("Purchased", Caption("Hats/Cap"));
        Assert.Equal("350", Caption("Hats/TopHat"));
        // Sorted first, because the order of the list is not what is tested. PartyHat was answered
        // with No and must be missing.
        Assert.Equal(new[] { "Cap", "NoHat" }, Manager.purchesedItems.ConvertAll(r => r.Name).Order());
        Assert.Equal("Cap", WornHat(Stage));
    }

    [Fact]
    public void EscapeClosesTheQuestionFirstAndThenTheShop()
    {
        Load(coins: 1000);
        OpenShop();
        Press($"{Shop}/Box/Costumes/Tiger");
        Assert.True(Shown($"{Shop}/SurePanel"));
        var panels = Find("HUD/Panels").GetComponent<PanelStack>()!;
        // Stands in for the Escape key. The question lies above the shop in the stack, so the
        // first call closes only that, and it counts as a No: coins and costume stay as they were.
        panels.CloseTop();
        Assert.False(Shown($"{Shop}/SurePanel"));
        Assert.True(Shown(Shop));
        panels.CloseTop();
        Assert.False(Shown(Shop));
        Assert.True(Shown("HUD/StartPanel"));
        Assert.Equal(1000, prefs.GetInt("score"));
        Assert.Equal("Classic", Costume(Stage));
    }

    /// <summary>Every way coins come in, before and after a purchase, with the shop open or not.</summary>
    public static TheoryData<string> CoinOrders => new() { "buy, win", "win, buy", "buy, video", "video, buy", "buy, popup", "popup while open, buy", "gift, buy, gift" };

    /// <summary>
    /// The total is held in three places: the stored score, the shop's playerCoin and the level
    /// manager's sumPoint. All three are compared after each step, because a copy that missed one
    /// change would carry a wrong total into the next. "buy, win" runs 400, 100, 150, while "win,
    /// buy" runs 400, 450, 150.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoinOrders))]
    public void EveryCreditAndPurchaseLandsInOneTotal(string order)
    {
        Load(coins: 400);
        OpenShop();
        var expected = 400;
        foreach (var step in order.Split(", "))
        {
            switch (step)
            {
                case "buy":
                    Buy("Costumes/Sunny");
                    expected -= 300;
                    break;
                case "win":
                    // The victory path of the player's finish, 5 s after the line.
                    var player = Find("Player").GetComponent<UserControl>()!;
                    player.StartRoutine(player.WaitAndFinish());
                    // 305 frames: the 5 s wait at 60 frames a second, and five more to spare.
                    world.Step(5 * 60 + 5);
                    expected += 50;
                    // Makes sure the player is active again after the finish, for whatever step
                    // follows.
                    Find("Player").SetActive(true);
                    break;
                case "video":
                    Find("LevelManager").GetComponent<LevelManager>()!.videoReward();
                    world.Step();
                    expected += LevelManager.VideoCoins;
                    break;
                case "popup":
                case "popup while open":
                    Find("HUD").GetComponent<UIManager>()!.ShowRewardUI(40);
                    // 240 frames, or 4 s, pass before the 40 coins are expected in the total.
                    world.Step(240);
                    expected += 40;
                    break;
                case "gift":
                    // No frame is stepped afterwards, so the gift has to be in all three totals
                    // when the call returns.
                    Find("LevelManager").GetComponent<LevelManager>()!.giveGift();
                    expected += LevelManager.GiftCoins;
                    break;
            }
            Assert.Equal(expected, prefs.GetInt("score"));
            Assert.Equal(expected, Manager.playerCoin);
            Assert.Equal(expected, Find("LevelManager").GetComponent<LevelManager>()!.sumPoint);
        }
        Assert.True(prefs.HasKey("Sunny"));
        // A placement re-reads the stored total: it must be the same one.
        Find("LevelManager").GetComponent<LevelManager>()!.InstanciatePrefabs(0);
        Assert.Equal(expected, prefs.GetInt("score"));
    }

    /// <summary>
    /// A letter, a minus sign, no text and a space between digits. With 5000 coins in hand, a
    /// refusal cannot come from a lack of money.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("-5")]
    [InlineData("")]
    [InlineData("1 000")]
    public void AnItemWhoseCaptionIsNoPriceIsNotSold(string caption)
    {
        Load(coins: 5000);
        OpenShop();
        // Changed after the shop was opened, so the price has to be judged when the item is
        // picked.
        Manager.Find("Mint")!.Price = caption;
        Buy("Costumes/Mint");
        Assert.Single(world.Warnings, w => w.Contains("'Mint' has no price"));
        Assert.Equal(5000, prefs.GetInt("score"));
        Assert.False(prefs.HasKey("Mint"));
        Assert.False(prefs.HasKey("PlayerCostume"));
    }

    /// <summary>
    /// Berry at 500 and Top hat at 350 fit into 1000 coins, so a costume and a hat are worn
    /// together. The bots' shirts are noted before the purchase and compared during the race.
    /// </summary>
    [Fact]
    public void TheRunnerWearsWhatWasBoughtFromTheNextRaceAndTheBotsKeepTheirColours()
    {
        Load(coins: 1000);
        var botShirts = BotShirts();
        Assert.Null(WornHat("Player/Body"));
        OpenShop();
        Buy("Costumes/Berry");
        Press($"{Shop}/Box/HatsTab");
        Buy("Hats/TopHat");
        Press($"{Shop}/Box/Back");
        world.Step();
        Press("HUD/StartPanel/Play");
        world.Step(3);
        Assert.Equal("Berry", Costume("Player/Body"));
        Assert.Equal("TopHat", WornHat("Player/Body"));
        Assert.Equal(botShirts, BotShirts());
    }

    private string[] BotShirts()
    {
        var names = new[] { "Red", "Green", "Orange", "Purple", "Pink" };
        return Array.ConvertAll(names, n => Costume("Bots/" + n + "/Body"));
    }

    /// <summary>
    /// A purchase is stored under the item's own name, so an item called "score" would share its
    /// key with the coin total. Each of the two reserved names is left out with one error, and Gold
    /// stays.
    /// </summary>
    [Fact]
    public void AnItemNamedLikeASavedSettingIsLeftOutOfTheShop()
    {
        using var w = new TestWorld();
        var bar = w.Create("Costumes");
        bar.Tag = "Costumes";
        foreach (var name in new[] { "score", "settings.musicVolume", "Gold" })
        {
            var item = w.Runtime.CreateObject(name, bar.Transform);
            item.Tag = ShopManager.ItemTag;
            w.Runtime.CreateObject("Price", item.Transform).AddComponent(new Text { text = "10" });
        }
        // Only the costume bar is set, so the shop also has to start without a hat bar.
        var shop = w.Create<ShopManager>("Shop", s => s.costumeSideBar = bar);
        w.Step(2);
        Assert.Equal(new[] { "Gold" }, shop.shopItems.ConvertAll(r => r.Name));
        Assert.Equal(2, w.Errors.Count(e => e.Contains("named like a saved setting")));
    }

    [Fact]
    public void NoShippedShopItemIsNamedLikeAKeyOfTheStore()
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        library.Types.Register(GameAssembly.Assembly);
        var items = new List<string>();
        foreach (var root in library.BuildScene("LevelsScene")) Walk(root, o => { if (o.Tag == ShopManager.ItemTag) items.Add(o.Name); });
        Assert.Equal(10, items.Count);
        Assert.All(items, n => Assert.False(StoreKeys.IsReserved(n), n));
        // Two items of one name, even a costume and a hat, would share one key in the store, and
        // buying one would mark both as bought.
        Assert.Equal(items.Count, items.Distinct().Count());
    }

    /// <summary>
    /// Visits the parent before its children and does not look at whether they are active, so items
    /// on the hidden tab are counted too.
    /// </summary>
    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var c in o.Transform.Children) Walk(c.SceneObject, visit);
    }
}
