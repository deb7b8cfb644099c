/*
 * Keeps integers and texts in two ordinal dictionaries, with a key in at most one of them because
 * each setter first removes it from the other. A read looks only among its own kind, so a text
 * "12" is not parsed as a number and GetInt gives the fallback.
 */
namespace Dashway.Engine;

/// <summary>A preference store that lives only as long as the process; for tests and for runs that must not touch disk.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public bool TryGetInt(string key, out int value) => ints.TryGetValue(key, out value);

    public void SetInt(string key, int value)
    {
        // Without this, SetString("a", "x") then SetInt("a", 1) would leave GetString still
        // returning "x".
        texts.Remove(key);
        ints[key] = value;
    }

    public string GetString(string key, string fallback = "") => texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        texts[key] = value ?? "";
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ints.Remove(key);
        texts.Remove(key);
    }

    public void DeleteAll()
    {
        ints.Clear();
        texts.Clear();
    }

    public void Flush() { }
}
