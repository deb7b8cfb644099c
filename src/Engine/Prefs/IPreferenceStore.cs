using System.Globalization;

namespace Dashway.Engine.Prefs;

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

    /// <summary>
    /// Runs <paramref name="changes"/> so that every change it makes lands in one write: a crash at any moment leaves
    /// all of them on disk or none. When it throws, the values it changed are put back as they were and nothing is
    /// written. A batch inside a batch is part of the outer one.
    /// </summary>
    void Batch(Action changes);

    /// <summary>The stored value as it would read in the file (a number, a quoted text, or whatever else was put there), for messages; null when there is none. Never warns.</summary>
    string? Describe(string key)
    {
        if (!HasKey(key)) return null;
        return TryGetInt(key, out var n) ? n.ToString(CultureInfo.InvariantCulture) : $"\"{GetString(key)}\"";
    }
}
