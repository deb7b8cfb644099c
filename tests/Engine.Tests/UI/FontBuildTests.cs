/*
 * Checks that Fonts.Build gives the same atlas however the tested part counts split the work, and
 * null for bytes that are not a font.
 */
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Engine.Tests.UI;

public sealed class FontBuildTests
{
    [Fact]
    public void AnAtlasBuiltInPartsIsTheAtlasBuiltInOneGo()
    {
        var data = File.ReadAllBytes(AssetPaths.Resolve(Font.DefaultFile)!);
        var codepoints = Font.Codepoints();

        // The atlas built in one part is the reference for the 3 and 8 part builds.
        var whole = Fonts.Build(data, 32, codepoints, 1);
        foreach (var parts in new[] { 3, 8 })
        {
            var split = Fonts.Build(data, 32, codepoints, parts);
            Assert.NotNull(whole);
            Assert.NotNull(split);
            Assert.Equal((whole.Width, whole.Height, whole.Format), (split.Width, split.Height, split.Format));
            Assert.Equal(whole.Glyphs, split.Glyphs);
            Assert.True(whole.Pixels.AsSpan().SequenceEqual(split.Pixels), $"{parts} parts: the pixels differ");
        }
        // Two blank atlases would also be equal, so more than 1000 bytes above 128 are required.
        Assert.True(whole!.Pixels.Count(b => b > 128) > 1000, "the glyphs were drawn");
    }

    [Fact]
    public void BytesThatAreNoFontGiveNoAtlas()
    {
        Assert.Null(Fonts.Build("{ \"not\": \"a font\" }"u8.ToArray(), 32, Font.Codepoints(), 4));
    }
}
