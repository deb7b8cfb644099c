/*
 * Integers and texts sit in two ordinal dictionaries, and each setter removes the key from the
 * other one, so a key has one kind at a time. Reads look only in the dictionary of the kind asked
 * for. Batch copies both before running its changes and refills them from the copies if the
 * changes throw.
 */
using System.Globalization;

namespace Dashway.Engine.Prefs;

/// <summary>A preference store that lives only as long as the process; for tests and for runs that must not touch disk.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private int batchDepth;

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// Texts are not parsed: after SetString("n", "5") this gives false and 0.
    /// </summary>
    public bool TryGetInt(string key, out int value) => ints.TryGetValue(key, out value);

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        ints[key] = value;
    }

    public string GetString(string key, string fallback = "") => texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        // A null is stored as an empty text, so HasKey is true afterwards.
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

    /// <summary>Nothing reaches a disk, so only the putting back of a failed batch is left to do.</summary>
    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        // An inner batch takes no copy; if its exception is caught inside the outer batch, its
        // changes stay.
        if (batchDepth > 0)
        {
            changes();
            return;
        }
        var savedInts = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        var savedTexts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        batchDepth++;
        try
        {
            changes();
        }
        catch
        {
            Restore(ints, savedInts);
            Restore(texts, savedTexts);
            throw;
        }
        finally
        {
            // Left raised after a throw, the depth would make later batches run as inner ones,
            // without restoring.
            batchDepth--;
        }
    }

    public string? Describe(string key) =>
        ints.TryGetValue(key, out var n) ? n.ToString(CultureInfo.InvariantCulture)
        : texts.TryGetValue(key, out var t) ? $"\"{t}\"" : null;

    private static void Restore<T>(Dictionary<string, T> live, Dictionary<string, T> saved)
    {
        // Clearing first drops keys the failed batch added.
        live.Clear();
        foreach (var (k, v) in saved) live[k] = v;
    }
}
