namespace Dashway.Engine;

/// <summary>
/// The persistent map from case-sensitive text keys to integers and texts. An absent integer reads 0, an absent
/// text reads "". Every change is kept at once.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int fallback = 0);

    /// <summary>
    /// The integer stored under the key; false when there is none, or when what is there is not a whole number, which
    /// is then the caller's to report (the store says nothing about it).
    /// </summary>
    bool TryGetInt(string key, out int value)
    {
        // Two different fallbacks tell a stored value from a fallback.
        value = GetInt(key, int.MinValue);
        return HasKey(key) && (value != int.MinValue || GetInt(key, 0) == int.MinValue);
    }
    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Makes sure everything is on disk (changes are written at once anyway).</summary>
    void Flush();
}
