namespace Dashway.Engine.Tests.Prefs;

/// <summary>
/// A hand-edited value of the other kind than the game reads for its key is never quietly read as nothing and then
/// written over: a text holding a whole number is that number, anything else stays in the file as it was until the
/// game sets that key itself. Each such key warns once, however often it is read.
/// </summary>
public sealed class WrongKindTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink log = new();
    private readonly IDisposable capture;

    public WrongKindTests() => capture = Log.Capture(log);

    public void Dispose()
    {
        capture.Dispose();
        folder.Dispose();
    }

    private string PrefsPath => folder.File("prefs.json");

    public static TheoryData<string, string, int, string> QuotedNumbers() => new()
    {
        // file value of "score", what GetInt reads, what the warning says it did
        { "\"100\"", "100", 100, "read it as 100" },
        { "\" -20 \"", " -20 ", -20, "read it as -20" },
        { "\"lots\"", "lots", 0, "keeping the stored text" },
        { "\"3000000000\"", "3000000000", 0, "keeping the stored text" },
        { "\"\"", "", 0, "keeping the stored text" },
    };

    [Theory]
    [MemberData(nameof(QuotedNumbers))]
    public void ATextWhereAWholeNumberBelongsIsReadAsItsNumberOrKeptUntilTheGameSetsTheKey(string stored, string text, int read, string told)
    {
        File.WriteAllText(PrefsPath, $"{{\"level\": 2, \"score\": {stored}}}");
        var store = new FilePreferenceStore(PrefsPath);

        for (var i = 0; i < 3; i++) Assert.Equal(read, store.GetInt("score"));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("\"score\"", warning);
        Assert.Contains(told, warning);

        // Saving some other key keeps the hand-written value exactly.
        store.SetInt("level", 3);
        Assert.Equal(text, new FilePreferenceStore(PrefsPath).GetString("score"));

        // Once the game sets the key, it is a number, and reading it is quiet again.
        store.SetInt("score", read + 50);
        log.Clear();
        Assert.Equal(read + 50, new FilePreferenceStore(PrefsPath).GetInt("score"));
        Assert.Contains($"\"score\": {read + 50}", File.ReadAllText(PrefsPath));
        Assert.Equal(read + 50, store.GetInt("score"));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ANumberWhereATextBelongsIsKeptUntilTheGameSetsTheKey()
    {
        File.WriteAllText(PrefsPath, "{\"PlayerHat\": 5}");
        var store = new FilePreferenceStore(PrefsPath);

        Assert.Equal("Cap", store.GetString("PlayerHat", "Cap"));
        Assert.Equal("Cap", store.GetString("PlayerHat", "Cap"));
        Assert.Contains("\"PlayerHat\"", Assert.Single(log.Messages(LogLevel.Warning)));
        store.SetInt("level", 1);
        Assert.Equal(5, new FilePreferenceStore(PrefsPath).GetInt("PlayerHat"));

        store.SetString("PlayerHat", "Crown");
        Assert.Equal("Crown", new FilePreferenceStore(PrefsPath).GetString("PlayerHat"));
    }

    public static TheoryData<string, string> NeitherKind() => new()
    {
        // as the file has it, as the store keeps it when it saves other keys
        { "40.5", "40.5" },
        { "40.0", "40.0" },
        { "1e3", "1e3" },
        { "true", "true" },
        { "false", "false" },
        { "null", "null" },
        { "3000000000", "3000000000" },
        { "-2147483649", "-2147483649" },
        { "{\"n\": 1, /* hand note */ \"m\": [1, 2,],}", "{\"n\":1,\"m\":[1,2]}" },
        { "[\"a\", {\"b\": null}]", "[\"a\",{\"b\":null}]" },
    };

    [Theory]
    [MemberData(nameof(NeitherKind))]
    public void AValueOfNeitherKindWarnsOnceAndEveryOtherValueIsKept(string stored, string kept)
    {
        File.WriteAllText(PrefsPath, $"{{\"level\": 3, \"settings.musicVolume\": {stored}, \"PlayerHat\": \"Cap\", \"score\": 120}}");
        var store = new FilePreferenceStore(PrefsPath);

        Assert.Equal(["prefs.json"], folder.Listing());
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(120, store.GetInt("score"));
        Assert.Equal("Cap", store.GetString("PlayerHat"));
        Assert.Empty(log.Entries);

        const string key = "settings.musicVolume";
        Assert.True(store.HasKey(key));
        Assert.False(store.TryGetInt(key, out _));
        Assert.Equal(kept, store.Describe(key));
        Assert.Empty(log.Entries);   // asking without reading is for the caller to report
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(80, store.GetInt(key, 80));
            Assert.Equal("quiet", store.GetString(key, "quiet"));
        }
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains($"\"{key}\"", warning);
        Assert.Contains(kept, warning);

        // Saving another key keeps it as it stands; setting the key itself replaces it.
        store.SetInt("score", 130);
        var again = new FilePreferenceStore(PrefsPath);
        Assert.Equal(kept, again.Describe(key));
        Assert.Equal(130, again.GetInt("score"));
        Assert.Equal("Cap", again.GetString("PlayerHat"));
        store.SetInt(key, 40);
        log.Clear();
        Assert.Equal(40, new FilePreferenceStore(PrefsPath).GetInt(key));
        Assert.Empty(log.Entries);
    }
}
