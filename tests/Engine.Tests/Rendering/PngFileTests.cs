/*
 * Round-trips generated pictures through SavePng and PixelImage.Load, and checks the two ways a
 * write can be refused. Every test works in its own TempFolder and ends by listing the directory,
 * so a stray temporary or half-written file fails it as surely as a wrong pixel does.
 */
using Dashway.Engine.Rendering;
using Dashway.Engine.Tests.Prefs;

namespace Dashway.Engine.Tests.Rendering;

public sealed class PngFileTests
{
    private static PixelImage Picture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The fixed seed gives the same noise for the same size on each run, so a failure can be
        // repeated.
        var random = new Random(5);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                // Flat bands, a gradient and noise: every filter difference, wrapping ones included.
                rgba[o] = (byte)(x < width / 2 ? 200 : x * 7);
                // Runs from 0 on the top row to 255 on the last; Math.Max keeps a picture one row
                // high from dividing by zero.
                rgba[o + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                rgba[o + 2] = (byte)random.Next(256);
                rgba[o + 3] = (byte)(x % 3 == 0 ? 255 : 17);
            }
        return new PixelImage(width, height, rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 7)]
    [InlineData(540, 96)]
    public void APictureReadsBackPixelForPixelAndNothingElseIsLeft(int width, int height)
    {
        using var folder = new TempFolder();
        var picture = Picture(width, height);
        // Nothing has made "shots" yet, so saving has to create the folder too.
        var path = Path.Combine(folder.Root, "shots", "a.png");

        Assert.True(picture.SavePng(path, out var problem), problem);

        var back = PixelImage.Load(path);
        Assert.NotNull(back);
        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(picture.Rgba, back.Rgba);
        Assert.Equal(["a.png"], Directory.GetFiles(Path.Combine(folder.Root, "shots")).Select(Path.GetFileName));
    }

    [Fact]
    public void APictureOverAnOldOneReplacesItWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.png");
        Assert.True(Picture(64, 64).SavePng(path));
        // Smaller than the first, 1024 bytes of pixels against 16384, so data kept from the old
        // file would show.
        var second = Picture(32, 8);

        Assert.True(second.SavePng(path));

        Assert.Equal(second.Rgba, PixelImage.Load(path)!.Rgba);
        Assert.Equal(["a.png"], folder.Listing());
    }

    [Fact]
    public void APlaceThatCannotBeWrittenSaysWhyAndLeavesNothing()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the next path needs a folder, so that save must fail.
        File.WriteAllText(folder.File("blocked"), "");

        Assert.False(Picture(4, 4).SavePng(Path.Combine(folder.File("blocked"), "a.png"), out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
        // A 4 by 4 picture needs 4 * 4 * 4 = 64 bytes; five are refused, and the message must name
        // the size needed.
        Assert.False(PngFile.Write(folder.File("b.png"), 4, 4, new byte[5], out problem));
        Assert.Contains("64 bytes", problem);
        Assert.Equal(["blocked"], folder.Listing());
    }
}
