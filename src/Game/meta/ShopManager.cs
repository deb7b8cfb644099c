using System.Globalization;

namespace Dashway.Game.Meta;

/// <summary>
/// The costume and hat shop. An item is a button tagged "ShopItem" whose object name is at once its preference key,
/// the name of its costume material or preview hat, and the worn name stored for it; its parent's tag ("Costumes" or
/// "Hats") tells which kind it is, and its first text widget is its price caption. Buying asks on
/// <see cref="SurePanel"/> first and spends from the one coin total (<see cref="Coins"/>).
/// </summary>
public sealed class ShopManager : Behaviour
{
    public const string ItemTag = "ShopItem";
    public const string CostumesTag = "Costumes";
    public const string HatsTag = "Hats";
    public const string PurchasedCaption = "Purchased";
    public const string CostumeKey = "PlayerCostume";
    public const string HatKey = "PlayerHat";

    [Serializable]
    public sealed class ShopItem
    {
        public string Name = "";
        public bool Purchased;
        public string Price = "";
        /// <summary>What the item's button calls it ("Party hat"); its name ("PartyHat") is the key it is stored under.</summary>
        public string Label = "";
    }

    [Serializable]
    public sealed class PlayerItem
    {
        public string Name = "";
        public bool Owned;
    }

    // Spelled as the content files name them.
    public SceneObject? costumeSideBar;
    public SceneObject? accesoriesSideBar;
    public SceneObject? uInventoryAll;
    public SceneObject? SurePanel;
    public SceneObject? NotMoneyPanel;
    public SceneObject[] shopItemsObj = Array.Empty<SceneObject>();
    public SceneObject? playerImage;
    public Material[] costumes = Array.Empty<Material>();
    public SceneObject[] hats = Array.Empty<SceneObject>();
    public List<ShopItem> shopItems = new();
    public List<ShopItem> purchesedItems = new();
    public List<PlayerItem> playerItems = new();
    public int playerCoin;
    public SceneObject? currentShopItem;

    /// <summary>The shop's own coin count (the HUD's bar is put away while a panel is open).</summary>
    public Text? coinText;

    /// <summary>The question on the confirmation panel, written for the picked item.</summary>
    public Text? sureText;

    /// <summary>The tint of the worn costume's and the worn hat's buttons, so the lists show what is on.</summary>
    public Color wornColor = new(0.21f, 0.79f, 0.35f);

    /// <summary>Runs when the shop closes (the scene dresses the player's runner in what was picked).</summary>
    public SceneEvent onClosed = new();

    /// <summary>The picked item's name and price, under the preview ("Top hat: 350").</summary>
    public Text? pickedName;

    /// <summary>What the picked item means for the coins ("Leaves 650 coins", "Need 340 more coins") or that it is worn.</summary>
    public Text? pickedNote;

    public const string PickHint = "Pick one to try it on";
    public const string WornNote = "Worn";

    public static ShopManager? shop;

    private int shownCoins = int.MinValue;
    private Color[] itemColors = Array.Empty<Color>();
    private Material? authoredCostume;

    /// <summary>The unbought item the preview wears for a look; the worn one comes back when it goes.</summary>
    private SceneObject? tryingOn;

    /// <summary>The question is up for the item tried on.</summary>
    private bool asking;

    protected override void OnCreate()
    {
        shop = this;
        shopItems = new List<ShopItem>();
        purchesedItems = new List<ShopItem>();
        var prefs = Runtime.Prefs;
        authoredCostume = PreviewRenderer()?.sharedMaterial;
        if (prefs.HasKey(CostumeKey)) WearCostume(prefs.GetString(CostumeKey));
        var hat = prefs.HasKey(HatKey) ? prefs.GetString(HatKey) : null;
        foreach (var h in hats)
        {
            if (h is null) continue;
            h.SetActive(false);
            if (hat is not null && h.Name == hat) h.SetActive(true);
        }
        SurePanel?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        var prefs = Runtime.Prefs;
        if (prefs.HasKey(Coins.Key)) playerCoin = Coins.Stored(prefs);
        else
        {
            playerCoin = 0;
            prefs.SetInt(Coins.Key, 0);
        }

        uInventoryAll?.SetActive(true);
        shopItemsObj = KeepSellable(Runtime.FindObjectsWithTag(ItemTag));
        costumeSideBar?.SetActive(false);
        accesoriesSideBar?.SetActive(false);
        uInventoryAll?.SetActive(false);
        costumeSideBar?.SetActive(true);

        foreach (var item in shopItemsObj)
        {
            var caption = CaptionOf(item);
            if (prefs.HasKey(item.Name) && caption is not null) caption.text = PurchasedCaption;
            shopItems.Add(new ShopItem { Name = item.Name, Purchased = false, Price = caption?.text ?? "", Label = LabelOf(item) });
        }
        foreach (var record in shopItems)
        {
            if (!prefs.HasKey(record.Name)) continue;
            record.Purchased = true;
            purchesedItems.Add(record);
        }
        itemColors = new Color[shopItemsObj.Length];
        for (var i = 0; i < shopItemsObj.Length; i++) itemColors[i] = shopItemsObj[i].GetComponent<Button>()?.color ?? Color.White;
        MarkWorn();
        ShowCoins();
    }

    protected override void OnEnabled() => ShowCard(null);

    protected override void OnFrame()
    {
        ShowCoins();
        // Answered (yes, no or Escape): the preview wears what is worn, the bought item included.
        if (asking && SurePanel is not { ActiveSelf: true })
        {
            asking = false;
            EndTryOn();
            ShowCard(currentShopItem);
        }
    }

    protected override void OnDisabled()
    {
        asking = false;
        EndTryOn();
        onClosed.Invoke();
    }

    public void GetItem(SceneObject shopItem)
    {
        currentShopItem = shopItem;
        EndTryOn();
        foreach (var record in purchesedItems)
        {
            if (record.Name != shopItem.Name) continue;
            Log.Info("This item has been purchased!", this);
            Save(false, shopItem);
            ShowCard(shopItem);
            return;
        }
        TryOn(shopItem);
        ShowCard(shopItem);
        var item = Find(shopItem.Name);
        // Asked only when the coins are enough; a caption that is no price is left for Buy to turn down.
        if (item is not null && TryPrice(item.Price, out var price) && Coins.Total(Runtime) < price)
        {
            Log.Info("NOT ENOUGH MONEY!", this);
            return;
        }
        if (sureText is not null && item is not null) sureText.text = Question(item);
        SurePanel?.SetActive(true);
        asking = true;
    }

    public void YesOrNo(bool option)
    {
        if (option) Buy();
    }

    public void Buy()
    {
        if (currentShopItem is null) return;
        var picked = currentShopItem.Name;
        foreach (var record in shopItems)
        {
            if (record.Name != picked)
            {
                Log.Info(picked, this);
                Log.Info(record.Name, this);
                continue;
            }
            Log.Info("Varr", this);
            if (!TryPrice(record.Price, out var price))
            {
                // A caption that is no price (a typo in content): selling it at some guessed price would be worse.
                Log.Warning($"The shop item '{record.Name}' has no price (its caption reads \"{record.Price}\"); it is not sold.", this);
                return;
            }
            // Coins won or rewarded since the shop read its copy are in the stored total.
            playerCoin = Coins.Total(Runtime);
            if (playerCoin < price)
            {
                Log.Info("NOT ENOUGH MONEY!", this);
                NotMoneyPanel?.SetActive(true);
                return;
            }
            record.Purchased = true;
            record.Price = PurchasedCaption;
            purchesedItems.Add(record);
            playerCoin -= price;
            if (UIManager.uiTexts?.goldInfo is { } gold) gold.text = playerCoin.ToString(CultureInfo.InvariantCulture);
            // The caption tells the player at once that the item is theirs now.
            if (CaptionOf(currentShopItem) is { } caption) caption.text = PurchasedCaption;
            Save(true, currentShopItem);
            return;
        }
    }

    public void Save(bool buy, SceneObject shopItem)
    {
        var prefs = Runtime.Prefs;
        // Putting on a bought item spends nothing: the stored total stands, whatever was credited since.
        if (!buy) playerCoin = Coins.Total(Runtime);
        var parent = shopItem.Transform.Parent?.SceneObject;
        var wornKey = parent is null ? null : parent.CompareTag(CostumesTag) ? CostumeKey : parent.CompareTag(HatsTag) ? HatKey : null;
        // The coins, the item and what is worn land in one write: a crash never keeps the spending without the item.
        prefs.Batch(() =>
        {
            Coins.Store(Runtime, playerCoin);
            if (buy)
            {
                foreach (var record in purchesedItems)
                    if (!prefs.HasKey(record.Name)) prefs.SetInt(record.Name, 1);
            }
            if (wornKey is not null) prefs.SetString(wornKey, shopItem.Name);
        });
        if (wornKey == CostumeKey)
        {
            WearCostume(shopItem.Name);
        }
        else if (wornKey == HatKey)
        {
            foreach (var h in hats)
            {
                if (h is null) continue;
                h.SetActive(false);
                if (h.Name == shopItem.Name) h.SetActive(true);
            }
        }
        MarkWorn();
    }

    /// <summary>Tints the buttons of the stored costume and hat; the others keep their own colour.</summary>
    private void MarkWorn()
    {
        var prefs = Runtime.Prefs;
        var costume = prefs.HasKey(CostumeKey) ? prefs.GetString(CostumeKey) : null;
        var hat = prefs.HasKey(HatKey) ? prefs.GetString(HatKey) : null;
        for (var i = 0; i < shopItemsObj.Length && i < itemColors.Length; i++)
        {
            var item = shopItemsObj[i];
            if (item.IsDestroyed || item.GetComponent<Button>() is not { } button) continue;
            var parent = item.Transform.Parent?.SceneObject;
            var worn = parent is not null && (parent.CompareTag(CostumesTag) ? item.Name == costume : parent.CompareTag(HatsTag) && item.Name == hat);
            button.color = worn ? wornColor : itemColors[i];
        }
    }

    public void CoinUpdate(int addCoin)
    {
        playerCoin = Coins.Add(Runtime, addCoin);
    }

    /// <summary>Shows the costume list (the costumes tab).</summary>
    public void ShowCostumes() => ShowList(costumeSideBar, accesoriesSideBar);

    /// <summary>Shows the hat list (the hats tab).</summary>
    public void ShowHats() => ShowList(accesoriesSideBar, costumeSideBar);

    /// <summary>A price caption is a whole number of coins, nothing else.</summary>
    public static bool TryPrice(string caption, out int price) =>
        int.TryParse(caption, NumberStyles.None, CultureInfo.InvariantCulture, out price);

    public ShopItem? Find(string name)
    {
        foreach (var record in shopItems) if (record.Name == name) return record;
        return null;
    }

    private static void ShowList(SceneObject? show, SceneObject? hide)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }

    private static string Question(ShopItem item)
    {
        var called = item.Label.Length > 0 ? item.Label : item.Name;
        return TryPrice(item.Price, out var price) && price == 0 ? $"Take {called} for free?" : $"Buy {called} for {item.Price}?";
    }

    private static string LabelOf(SceneObject item) =>
        item.Transform.Find("Label")?.SceneObject.GetComponent<Text>()?.text.Trim() ?? "";

    private void WearCostume(string name)
    {
        var renderer = PreviewRenderer();
        if (renderer is null) return;
        foreach (var m in costumes)
            if (m is not null && m.Name == name) renderer.sharedMaterial = m;
    }

    private MeshRenderer? PreviewRenderer() => playerImage?.GetComponent<MeshRenderer>() ?? playerImage?.GetComponentInChildren<MeshRenderer>();

    /// <summary>Puts an unbought item on the preview only; nothing is stored.</summary>
    private void TryOn(SceneObject item)
    {
        var parent = item.Transform.Parent?.SceneObject;
        if (parent is not null && parent.CompareTag(CostumesTag)) WearCostume(item.Name);
        else if (parent is not null && parent.CompareTag(HatsTag)) ShowHat(item.Name);
        else return;
        tryingOn = item;
    }

    /// <summary>The preview goes back to the stored costume and hat.</summary>
    private void EndTryOn()
    {
        if (tryingOn is null) return;
        tryingOn = null;
        var prefs = Runtime.Prefs;
        if (PreviewRenderer() is { } renderer && authoredCostume is not null) renderer.sharedMaterial = authoredCostume;
        if (prefs.HasKey(CostumeKey)) WearCostume(prefs.GetString(CostumeKey));
        ShowHat(prefs.HasKey(HatKey) ? prefs.GetString(HatKey) : null);
    }

    private void ShowHat(string? name)
    {
        foreach (var h in hats)
        {
            if (h is null) continue;
            h.SetActive(false);
            if (name is not null && h.Name == name) h.SetActive(true);
        }
    }

    /// <summary>The card under the preview: the picked item, its price and what buying it leaves.</summary>
    private void ShowCard(SceneObject? item)
    {
        var record = item is null ? null : Find(item.Name);
        if (record is null)
        {
            if (pickedName is not null) pickedName.text = "";
            if (pickedNote is not null) pickedNote.text = PickHint;
            return;
        }
        var called = record.Label.Length > 0 ? record.Label : record.Name;
        string name, note;
        if (record.Purchased)
        {
            name = called;
            note = WornNote;
        }
        else if (TryPrice(record.Price, out var price))
        {
            var coins = Coins.Total(Runtime);
            name = price == 0 ? called + ": free" : $"{called}: {price.ToString(CultureInfo.InvariantCulture)}";
            note = coins >= price
                ? $"Leaves {(coins - price).ToString(CultureInfo.InvariantCulture)} coins"
                : price - (long)coins == 1 ? "Need 1 more coin" : $"Need {((long)price - coins).ToString(CultureInfo.InvariantCulture)} more coins";
        }
        else
        {
            name = called;
            note = "";
        }
        if (pickedName is not null) pickedName.text = name;
        if (pickedNote is not null) pickedNote.text = note;
    }

    private void ShowCoins()
    {
        if (coinText is null || shownCoins == playerCoin) return;
        shownCoins = playerCoin;
        coinText.text = playerCoin.ToString(CultureInfo.InvariantCulture);
    }

    // The list not on show is hidden while the captions are read.
    private static Text? CaptionOf(SceneObject item) => item.GetComponent<Text>() ?? item.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Items whose name is another key of the store would overwrite it when bought: left out, with one error each.</summary>
    private SceneObject[] KeepSellable(SceneObject[] found)
    {
        var kept = 0;
        for (var i = 0; i < found.Length; i++)
        {
            if (StoreKeys.IsReserved(found[i].Name))
            {
                Log.Error($"The shop item '{found[i].Name}' is named like a saved setting; it is left out of the shop.", this);
                continue;
            }
            found[kept++] = found[i];
        }
        if (kept != found.Length) Array.Resize(ref found, kept);
        return found;
    }
}
