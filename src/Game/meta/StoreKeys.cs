namespace Dashway.Game.Meta;

/// <summary>The preference keys the game itself owns; a bought shop item is stored under its own name beside them.</summary>
public static class StoreKeys
{
    public static readonly string[] Owned =
    [
        LevelManager.LevelKey, LevelManager.CoinsKey, LevelManager.LevelStateKey, LevelManager.BestScoreKey,
        LevelManager.PlayDateKey, ShopManager.CostumeKey, ShopManager.HatKey, IDailyRewardTimer.NextRewardKey,
    ];

    /// <summary>Every setting's key starts with this.</summary>
    public const string SettingsPrefix = "settings.";

    /// <summary>True when an item of this name would share its key with one of the game's own.</summary>
    public static bool IsReserved(string name)
    {
        if (name.StartsWith(SettingsPrefix, StringComparison.Ordinal)) return true;
        foreach (var key in Owned) if (key == name) return true;
        return false;
    }
}
