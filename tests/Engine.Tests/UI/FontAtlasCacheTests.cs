/*
 * Pins down what FontAtlasCache promises about a stored atlas. Key turns the font bytes, a size
 * and a glyph set into a key, Write stores an atlas under it, and Read gives the atlas back when
 * asked with a matching key. The tests keep three outcomes of Read apart: an atlas, a quiet miss
 * (null and no problem) and a damaged file (null and a problem). They work in a TempFolder of
 * their own, so its listing shows whatever Write left behind.
 */
using Dashway.Engine.Tests.Prefs;
using Dashway.Engine.UI;

namespace Dashway.Engine.Tests.UI;

public sealed class FontAtlasCacheTests
{
    private static readonly byte[] FontBytes = [1, 2, 3, 4, 5, 6, 7, 8];
    private static readonly int[] Glyphs = [32, 65, 66, 8364];

    /// <summary>
    /// The 16 pixel bytes match 4 x 2 x 2. A negative value and a codepoint too large for one byte
    /// (8364) would expose a glyph field stored unsigned or too narrow.
    /// </summary>
    private static FontAtlasData Sample() => new(4, 2, 2, [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160],
        [new AtlasGlyph(65, 1, -2, 30, 0f, 0f, 2f, 2f), new AtlasGlyph(8364, 0, 3, 28, 2f, 0f, 2f, 2f)]);

    [Fact]
    public void AStoredAtlasReadsBackWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File("font-64.atlas");
        var key = FontAtlasCache.Key(FontBytes, 64, Glyphs);
        var atlas = Sample();
        Assert.True(FontAtlasCache.Write(path, key, atlas, out _));

        var back = FontAtlasCache.Read(path, key, out var problem);

        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal((atlas.Width, atlas.Height, atlas.Format), (back.Width, back.Height, back.Format));
        Assert.Equal(atlas.Pixels, back.Pixels);
        Assert.Equal(atlas.Glyphs, back.Glyphs);
        // One name in the listing shows that a successful write leaves no temporary file beside
        // the atlas.
        Assert.Equal(["font-64.atlas"], folder.Listing());
    }

    /// <summary>
    /// A row changes one input and keeps the other two, so a hit points at the input the key
    /// ignores. The changed font has the same length and differs only in its last byte, 8 to 9.
    /// </summary>
    public static TheoryData<string, byte[], int, int[]> ChangedInputs => new()
    {
        { "font bytes", [1, 2, 3, 4, 5, 6, 7, 9], 64, Glyphs },
        { "atlas size", FontBytes, 48, Glyphs },
        { "glyph set", FontBytes, 64, [32, 65, 66] },
    };

    [Theory]
    [MemberData(nameof(ChangedInputs))]
    public void AnAtlasBuiltFromOtherInputsIsAMiss(string what, byte[] font, int size, int[] glyphs)
    {
        using var folder = new TempFolder();
        var path = folder.File("font.atlas");
        FontAtlasCache.Write(path, FontAtlasCache.Key(FontBytes, 64, Glyphs), Sample(), out _);

        var back = FontAtlasCache.Read(path, FontAtlasCache.Key(font, size, glyphs), out var problem);

        Assert.True(back is null, what);
        Assert.Null(problem);
    }

    /// <summary>
    /// A name added here needs a case in the switch below; without one the file is written back
    /// whole, Read returns the atlas and the test fails.
    /// </summary>
    public static TheoryData<string> Damages => new() { "truncated", "one byte flipped", "empty", "text", "checksum only" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsNeverTrusted(string damage)
    {
        using var folder = new TempFolder();
        var path = folder.File("font.atlas");
        var key = FontAtlasCache.Key(FontBytes, 64, Glyphs);
        FontAtlasCache.Write(path, key, Sample(), out _);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": bytes = bytes[..^40]; break;
            // Flips a single bit and keeps the length, so checking the length alone would not find
            // it.
            case "one byte flipped": bytes[bytes.Length / 2] ^= 0x10; break;
            case "empty": bytes = []; break;
            case "text": bytes = "{ \"not\": \"an atlas\" }"u8.ToArray(); break;
            case "checksum only": bytes = bytes[^32..]; break;
        }
        File.WriteAllBytes(path, bytes);

        var back = FontAtlasCache.Read(path, key, out var problem);

        Assert.Null(back);
        Assert.NotNull(problem);
    }

    /// <summary>The file an earlier build stored: format 1, keyed and summed with SHA-256, and whole.</summary>
    internal static byte[] FirstFormatFile(byte[] payload)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("FATL"u8);
            w.Write(1);
            w.Write(new byte[32]);
            w.Write(payload);
        }
        var bytes = body.ToArray();
        return [.. bytes, .. System.Security.Cryptography.SHA256.HashData(bytes)];
    }

    [Fact]
    public void AFileOfAnEarlierFormatIsAQuietMissAndIsReplacedWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File("font.atlas");
        var key = FontAtlasCache.Key(FontBytes, 64, Glyphs);
        // The sum matches the contents, so the file is old rather than damaged, and Read reports
        // no problem.
        File.WriteAllBytes(path, FirstFormatFile(new byte[200]));

        var back = FontAtlasCache.Read(path, key, out var problem);
        Assert.Null(back);
        Assert.Null(problem);

        Assert.True(FontAtlasCache.Write(path, key, Sample(), out _));
        Assert.NotNull(FontAtlasCache.Read(path, key, out problem));
        Assert.Null(problem);
        Assert.Equal(["font.atlas"], folder.Listing());
    }

    [Fact]
    public void AFolderThatCannotBeWrittenSaysWhyAndLeavesNothing()
    {
        using var folder = new TempFolder();
        // A file where the cache folder should be.
        File.WriteAllText(folder.File("blocked"), "");
        // The parent of this path is a file, so Write must fail, and must say so through its
        // result and problem instead of throwing.
        var path = Path.Combine(folder.File("blocked"), "font.atlas");

        Assert.False(FontAtlasCache.Write(path, FontAtlasCache.Key(FontBytes, 64, Glyphs), Sample(), out var problem));
        Assert.NotNull(problem);
        Assert.Equal(["blocked"], folder.Listing());
    }
}
