/*
 * Exercises the file-backed preference store against real files: round trips, key and text
 * handling, the exact file format, damaged files, unwritable places and leftover temporary files.
 * Most tests change values through one store and then open a second one on the same path, so that
 * the assertions see what reached the disk and not what the first store remembers. xUnit creates a
 * new instance for each case, which gives each its own folder and log capture. Warnings are part
 * of the contract, so many tests also check how many were logged.
 */
using System.Text;

namespace Dashway.Engine.Tests.Prefs;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink log = new();
    private readonly IDisposable capture;

    public FilePreferenceStoreTests() => capture = Log.Capture(log);

    public void Dispose()
    {
        // Stop capturing first, then delete the folder with whatever the test left in it.
        capture.Dispose();
        folder.Dispose();
    }

    private string PrefsPath => folder.File("prefs.json");

    /// <summary>
    /// Takes a new snapshot on each read, so a call to log.Clear() shows in the next one.
    /// </summary>
    private string[] Warnings => log.Messages(LogLevel.Warning).ToArray();

    [Fact]
    public void ValuesSurviveIntoASecondStoreOnTheSameFile()
    {
        var first = new FilePreferenceStore(PrefsPath);
        first.SetInt("level", 3);
        first.SetInt("score", -250);
        first.SetInt("max", int.MaxValue);
        first.SetString("PlayerHat", "Cap");
        first.SetString("PlayDate", "");

        // No Flush comes before this: each change must already be in the file when its setter
        // returns.
        var second = new FilePreferenceStore(PrefsPath);
        Assert.Equal(3, second.GetInt("level"));
        Assert.Equal(-250, second.GetInt("score"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal("Cap", second.GetString("PlayerHat"));
        // An empty text is a stored value, not an absent one, so the key exists and the "unset"
        // default is not used.
        Assert.True(second.HasKey("PlayDate"));
        Assert.Equal("", second.GetString("PlayDate", "unset"));

        Assert.False(second.HasKey("absent"));
        Assert.Equal(0, second.GetInt("absent"));
        Assert.Equal(7, second.GetInt("absent", 7));
        Assert.Equal("", second.GetString("absent"));
        Assert.Equal("x", second.GetString("absent", "x"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void KeysAreCaseSensitiveAndHoldOneKindAtATime()
    {
        var store = new FilePreferenceStore(PrefsPath);
        store.SetInt("score", 50);
        store.SetString("Score", "fifty");
        store.SetInt("kind", 1);
        store.SetString("kind", "now a text");
        store.SetString("other", "first a text");
        store.SetInt("other", 9);

        // The live store and a reopened one must agree, so the last kind set for a key has to
        // replace the earlier one in memory and in the file. Warnings are not checked here,
        // because reading a key as the other kind logs one.
        foreach (var s in new[] { store, new FilePreferenceStore(PrefsPath) })
        {
            Assert.Equal(50, s.GetInt("score"));
            Assert.Equal("", s.GetString("score"));
            Assert.Equal("fifty", s.GetString("Score"));
            Assert.Equal(-1, s.GetInt("Score", -1));
            Assert.False(s.HasKey("SCORE"));

            Assert.Equal("now a text", s.GetString("kind"));
            Assert.Equal(-1, s.GetInt("kind", -1));
            Assert.Equal(9, s.GetInt("other"));
            Assert.Equal("fallback", s.GetString("other", "fallback"));
        }
    }

    [Fact]
    public void DeletionsArePersisted()
    {
        var store = new FilePreferenceStore(PrefsPath);
        store.SetInt("level", 4);
        store.SetString("PlayerHat", "Cap");
        store.SetInt("Hat1", 1);
        store.DeleteKey("PlayerHat");
        // Deleting a key that does not exist must pass without an exception or a warning.
        store.DeleteKey("never set");

        var reopened = new FilePreferenceStore(PrefsPath);
        Assert.False(reopened.HasKey("PlayerHat"));
        Assert.Equal("", reopened.GetString("PlayerHat"));
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal(1, reopened.GetInt("Hat1"));

        reopened.DeleteAll();
        Assert.False(reopened.HasKey("level"));

        // A third store proves that DeleteAll reached the file and did not just empty the memory
        // of the second.
        var emptied = new FilePreferenceStore(PrefsPath);
        Assert.False(emptied.HasKey("level"));
        Assert.False(emptied.HasKey("Hat1"));
        Assert.Equal(0, emptied.GetInt("level"));

        emptied.SetInt("level", 1);
        Assert.Equal(1, new FilePreferenceStore(PrefsPath).GetInt("level"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Covers quotes, backslashes, control characters, characters beyond ASCII and beyond the
    /// 16-bit range, markup, outer spaces and the empty key, all of which must come through JSON
    /// escaping and UTF-8 unchanged.
    /// </summary>
    public static TheoryData<string> UnusualKeys() => new()
    {
        "",
        "say \"hi\"",
        "back\\slash/and/slash",
        "line\nbreak\r\tand tab",
        "nul\0inside",
        "Şapka Kostüm",
        "日本語のキー",
        "finish 🏁 flag",
        "<b>&amp;'</b>",
        "  padded  ",
        "\u007f\u0001\u001f",
    };

    [Theory]
    [MemberData(nameof(UnusualKeys))]
    public void UnusualKeysAndTextsSurviveTheFile(string key)
    {
        var store = new FilePreferenceStore(PrefsPath);
        // The key doubles as its own text, so names and values both go through the escaping.
        store.SetString(key, key + key);
        store.SetInt(key + "#", 42);

        var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal(key + key, reopened.GetString(key));
        Assert.Equal(42, reopened.GetInt(key + "#"));
        // A key that differs only in its last character must not match.
        Assert.False(reopened.HasKey(key + "?"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void HalfASurrogatePairIsSavedAsAReplacementCharacter()
    {
        // Built here rather than in the table above: the test runner's data serialiser would repair them.
        var store = new FilePreferenceStore(PrefsPath);
        // Each string holds one lone half of a surrogate pair, which UTF-8 cannot represent.
        store.SetString("cut \ud83c", "name \udfc1");
        store.SetInt("level", 2);

        // In memory the text stays as it was set; the replacement happens on the way to the file.
        // It affects the key too, so the reopened store finds the value only under the replaced
        // name.
        Assert.Equal("name \udfc1", store.GetString("cut \ud83c"));
        var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal("name \ufffd", reopened.GetString("cut \ufffd"));
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void FileIsReadableJsonInOrdinalKeyOrder()
    {
        var a = new FilePreferenceStore(PrefsPath);
        a.SetInt("score", 150);
        a.SetString("PlayerHat", "Şapka");
        a.SetInt("Score", 2);
        a.SetString("a \"quoted\" key", "line\nbreak");

        var otherPath = folder.File("other.json");
        // Sets the same four values in reverse order, to show that the file depends on the content
        // and not on the order of changes.
        var b = new FilePreferenceStore(otherPath);
        b.SetString("a \"quoted\" key", "line\nbreak");
        b.SetInt("Score", 2);
        b.SetString("PlayerHat", "Şapka");
        b.SetInt("score", 150);

        // Ordinal order puts capitals before small letters: 'P', 'S', 'a', 's'. The text also pins
        // the two-space indent, bare "\n" line ends, the closing newline and "Ş" written as itself
        // instead of as an escape.
        const string expected =
            "{\n" +
            "  \"PlayerHat\": \"Şapka\",\n" +
            "  \"Score\": 2,\n" +
            "  \"a \\\"quoted\\\" key\": \"line\\nbreak\",\n" +
            "  \"score\": 150\n" +
            "}\n";
        Assert.Equal(expected, File.ReadAllText(PrefsPath, Encoding.UTF8));
        Assert.Equal(File.ReadAllBytes(PrefsPath), File.ReadAllBytes(otherPath));
    }

    [Fact]
    public void HandEditedFileWithCommentsAndTrailingCommaIsRead()
    {
        // The byte order mark is written as part of the text, and the encoding is told not to add
        // its own, so the file begins with exactly one. Strict JSON would refuse the comment and
        // the trailing comma.
        File.WriteAllText(PrefsPath, "\uFEFF{\n  // coins\n  \"score\": 75,\n  \"PlayerHat\": \"Cap\",\n}\n", new UTF8Encoding(false));

        var store = new FilePreferenceStore(PrefsPath);

        Assert.Equal(75, store.GetInt("score"));
        Assert.Equal("Cap", store.GetString("PlayerHat"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void MissingFileIsAnEmptyStoreAndItsFolderIsMadeOnTheFirstChange()
    {
        var path = Path.Combine(folder.Root, "config", "dashway", "prefs.json");

        var store = new FilePreferenceStore(path);
        Assert.False(store.HasKey("level"));
        // With nothing changed, a flush must not create the file.
        store.Flush();
        Assert.False(File.Exists(path));

        store.SetInt("level", 2);
        Assert.Equal(2, new FilePreferenceStore(path).GetInt("level"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The array, the bare text and the two objects are made of valid JSON, yet none is a single
    /// object at the root, so they count as corrupt just like the damaged ones.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "empty", [] },
        { "cut off", Encoding.UTF8.GetBytes("{\n  \"level\": 3,\n  \"PlayerHat\": \"Ca") },
        { "not json", Encoding.UTF8.GetBytes("level=3\n") },
        { "array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "bare text", Encoding.UTF8.GetBytes("\"level\"") },
        { "two objects", Encoding.UTF8.GetBytes("{\"level\": 3} {\"level\": 4}") },
        { "nested and cut off", Encoding.UTF8.GetBytes("{\"level\": {\"n\": [1, ") },
        { "binary", [0x00, 0xFF, 0xFE, 0x7B, 0x80, 0x01] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsMovedAsideWithOneWarningAndTheStoreStartsEmpty(string kind, byte[] content)
    {
        // The label only names the case in the test results.
        _ = kind;
        File.WriteAllBytes(PrefsPath, content);

        var store = new FilePreferenceStore(PrefsPath);

        Assert.False(store.HasKey("level"));
        Assert.False(File.Exists(PrefsPath));
        // A single entry means the file was moved, not copied, and that nothing new was written in
        // its place.
        var aside = Assert.Single(folder.Listing());
        Assert.StartsWith("prefs.json.corrupt-", aside);
        Assert.Equal(content, File.ReadAllBytes(folder.File(aside)));
        var warning = Assert.Single(Warnings);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(folder.File(aside), warning);

        store.SetInt("level", 1);
        // Drops the warning from the first opening, so the check below sees only what the second
        // one logs.
        log.Clear();
        Assert.Equal(1, new FilePreferenceStore(PrefsPath).GetInt("level"));
        Assert.Empty(Warnings);
        Assert.Equal(content, File.ReadAllBytes(folder.File(aside)));
    }

    [Fact]
    public void CorruptFilesMovedAsideInTheSameSecondKeepDistinctNames()
    {
        var contents = new[] { "first {", "second {", "third {" };
        // Opening a store moves the bad file aside and frees the path for the next one. If two of
        // them got the same name, one content would be lost.
        foreach (var content in contents)
        {
            File.WriteAllText(PrefsPath, content);
            _ = new FilePreferenceStore(PrefsPath);
        }

        var asides = folder.Listing();
        Assert.Equal(3, asides.Length);
        // Both sides are sorted because the order of the names need not follow the order in which
        // the files were moved.
        Assert.Equal(contents.OrderBy(c => c, StringComparer.Ordinal),
            asides.Select(a => File.ReadAllText(folder.File(a))).OrderBy(c => c, StringComparer.Ordinal));
        Assert.Equal(3, Warnings.Length);
    }

    public static TheoryData<string> Blockers() => new() { "folder is a file", "file is a folder" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void UnwritableLocationWarnsOnceAndKeepsValuesInMemory(string blocker)
    {
        string path;
        if (blocker == "folder is a file")
        {
            // A plain file stands where the parent folder should be, so that folder cannot be
            // created.
            File.WriteAllText(folder.File("dashway"), "in the way");
            path = Path.Combine(folder.Root, "dashway", "prefs.json");
        }
        else
        {
            path = PrefsPath;
            // Here the parent folder is fine, but a folder occupies the path of the file itself.
            Directory.CreateDirectory(path);
        }

        var store = new FilePreferenceStore(path);
        // Together with the lines below this makes eight changes and a flush, none of which can be
        // saved. They must still give just one warning.
        for (var i = 1; i <= 5; i++) store.SetInt("level", i);
        store.SetString("PlayerHat", "Cap");
        store.DeleteKey("level");
        store.SetInt("score", 100);
        store.Flush();

        Assert.Equal(100, store.GetInt("score"));
        Assert.Equal("Cap", store.GetString("PlayerHat"));
        Assert.False(store.HasKey("level"));
        var warning = Assert.Single(Warnings);
        Assert.Contains(path, warning);
        // A save that fails must not leave its temporary file behind.
        Assert.DoesNotContain(folder.Listing(), n => n.Contains(".tmp-", StringComparison.Ordinal));
    }

    [Fact]
    public void ValuesKeptInMemoryReachTheFileOnceTheFolderIsWritableAgain()
    {
        var blocker = folder.File("dashway");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, "prefs.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("score", 100);
        store.SetString("PlayerHat", "Cap");

        File.Delete(blocker);
        // No value changes after the blocker is gone, so this call alone has to write what the
        // failed saves left in memory.
        store.Flush();

        var reopened = new FilePreferenceStore(path);
        Assert.Equal(100, reopened.GetInt("score"));
        Assert.Equal("Cap", reopened.GetString("PlayerHat"));
        // The one warning comes from the failed saves; the successful flush adds none.
        Assert.Single(Warnings);
    }

    [Fact]
    public void LeftoverTempFilesAreNeverReadAndAbandonedOnesAreRemoved()
    {
        new FilePreferenceStore(PrefsPath).SetInt("level", 5);
        // A process id so high that no running process should have it, which marks the file as
        // abandoned.
        const int noSuchProcess = int.MaxValue - 7;
        var deadWriter = folder.File($"prefs.json.tmp-{noSuchProcess}-1-0badf00d");
        // The first number in the name is the writer's process id. This test's own id belongs to a
        // running process, so the file may still be in use and must stay.
        var liveWriter = folder.File($"prefs.json.tmp-{Environment.ProcessId}-1-00c0ffee");
        // Same running process, but the write time is set two hours back below, and that age alone
        // makes the file removable.
        var ancientWriter = folder.File($"prefs.json.tmp-{Environment.ProcessId}-2-0000beef");
        // Shares the prefix but lacks the numbers that follow it in the other names, so the
        // cleanup must leave it alone.
        var notOurs = folder.File("prefs.json.tmp-notes.txt");
        File.WriteAllText(deadWriter, "{\"level\": 6, \"torn");
        File.WriteAllText(liveWriter, "{\"level\": 7}");
        File.WriteAllText(ancientWriter, "{\"level\": 8}");
        File.SetLastWriteTimeUtc(ancientWriter, DateTime.UtcNow.AddHours(-2));
        File.WriteAllText(notOurs, "keep");

        // Opening the store is what triggers the cleanup.
        var store = new FilePreferenceStore(PrefsPath);

        // The leftovers hold 6, 7 and 8, so a 5 shows that none of them was read, not even the one
        // with complete JSON from a running process.
        Assert.Equal(5, store.GetInt("level"));
        Assert.Empty(Warnings);
        // Sorted here because the process id in the name changes from run to run, while Listing
        // returns ordinal order.
        Assert.Equal(
            new[] { "prefs.json", Path.GetFileName(liveWriter), Path.GetFileName(notOurs) }.OrderBy(n => n, StringComparer.Ordinal),
            folder.Listing());
    }
}
