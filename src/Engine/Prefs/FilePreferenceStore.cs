namespace Dashway.Engine;

/// <summary>A preference store kept in a file. (Placeholder: keeps values in memory until the real store lands.)</summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore memory = new();

    public FilePreferenceStore(string path) => Path = path;

    public string Path { get; }

    /// <summary>$XDG_CONFIG_HOME/dashway/prefs.json, or ~/.config/dashway/prefs.json.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "dashway", "prefs.json");
    }

    public int GetInt(string key, int fallback = 0) => memory.GetInt(key, fallback);
    public void SetInt(string key, int value) => memory.SetInt(key, value);
    public string GetString(string key, string fallback = "") => memory.GetString(key, fallback);
    public void SetString(string key, string value) => memory.SetString(key, value);
    public bool HasKey(string key) => memory.HasKey(key);
    public void DeleteKey(string key) => memory.DeleteKey(key);
    public void DeleteAll() => memory.DeleteAll();
    public void Flush() { }
}
