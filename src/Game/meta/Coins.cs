using System.Globalization;

namespace Dashway.Game.Meta;

/// <summary>
/// The one coin total. The level manager and the shop each keep a copy in memory; every credit and every purchase
/// goes through here, starts from the stored total (which holds every change made so far, whoever made it) and lands
/// in the store and in both copies at once, so neither copy can store a total that leaves out the other's change.
/// </summary>
public static class Coins
{
    public const string Key = LevelManager.CoinsKey;

    /// <summary>The total as stored; before anything was stored, the level manager's copy (or 0).</summary>
    public static int Total(Runtime runtime)
    {
        var prefs = runtime.Prefs;
        if (prefs.HasKey(Key)) return Stored(prefs);
        return Live(LevelManager.levelManager)?.sumPoint ?? 0;
    }

    /// <summary>
    /// The stored total (0 when there is none). One below 0 can only come from an edited file; it is stored as 0,
    /// with one warning, so nothing is ever bought on credit and the warning is not repeated.
    /// </summary>
    public static int Stored(IPreferenceStore prefs)
    {
        var total = prefs.GetInt(Key);
        if (total >= 0) return total;
        Log.Warning($"The stored coin total \"{Key}\" is {total}, below 0; it is brought to 0.");
        prefs.SetInt(Key, 0);
        return 0;
    }

    /// <summary>Adds <paramref name="amount"/> (negative for a purchase) to the total and stores it; returns the new total.</summary>
    public static int Add(Runtime runtime, int amount)
    {
        var total = Sum(Total(runtime), amount);
        Store(runtime, total);
        return total;
    }

    /// <summary>Stores <paramref name="total"/> and hands it to both copies and the HUD's coin text.</summary>
    public static void Store(Runtime runtime, int total)
    {
        runtime.Prefs.SetInt(Key, total);
        if (Live(LevelManager.levelManager) is { } levels) levels.sumPoint = total;
        if (Live(ShopManager.shop) is { } shop) shop.playerCoin = total;
        if (Live(UIManager.uiTexts)?.goldInfo is { } gold) gold.text = total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A sum that stops at the ends of a 32-bit total instead of wrapping round.</summary>
    public static int Sum(int total, int amount) => (int)Math.Clamp((long)total + amount, int.MinValue, int.MaxValue);

    private static T? Live<T>(T? component) where T : Component => component is { IsDestroyed: false } ? component : null;
}
