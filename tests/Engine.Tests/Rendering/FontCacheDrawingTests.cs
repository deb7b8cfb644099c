/*
 * Compares, byte for byte, text drawn with FontAtlasCache switched off against text drawn with it
 * pointed at a temporary folder. The draws depend on their order: the first one with a folder
 * leaves the file, the next finds it there, and later ones meet a damaged file and one in an older
 * format. FontAtlasCache.Folder is static, so its earlier value is put back even when an assertion
 * fails.
 */
using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Engine.Tests.Prefs;
using Dashway.Engine.UI;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>Text drawn from a stored font atlas against text from an atlas built on the spot.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FontCacheDrawingTests(DisplayFixture display)
{
    private (PixelImage Image, string[] Warnings) Draw(string fontPath, bool prepare = false) => display.Run(() =>
    {
        // A new Font for each draw keeps an atlas held by an earlier instance out of the
        // comparison.
        var font = new Font(fontPath, 48);
        if (prepare) font.Prepare();
        using var stage = new Stage(display.Window);
        var canvas = stage.Canvas().Transform;
        stage.Widget<Text>(canvas, t =>
        {
            t.Place(Vector2.Zero, new Vector2(10, 100), new Vector2(400, 60));
            t.text = "Gg 123 \u20AC!";
            t.fontSize = 40;
            t.outlineWidth = 0.3f;
            t.font = font;
        });
        return (stage.Frame(), stage.World.LogSink.Messages(LogLevel.Warning).ToArray());
    });

    [Fact]
    public void AStoredAtlasDrawsTheSameAsABuiltOneAndADamagedOneIsBuiltAgain()
    {
        using var folder = new TempFolder();
        var fontPath = Font.Default.Path;
        var before = FontAtlasCache.Folder;
        try
        {
            // With no folder set, this picture comes from an atlas built on the spot and is the
            // reference for the others.
            FontAtlasCache.Folder = null;
            var built = Draw(fontPath).Image;

            FontAtlasCache.Folder = folder.Root;
            var first = Draw(fontPath);
            var file = FontAtlasCache.FileFor(folder.Root, fontPath, 48);
            Assert.True(File.Exists(file));
            var stored = Draw(fontPath);

            var bytes = File.ReadAllBytes(file);
            // XOR with 0xFF flips all eight bits, so the byte changes whatever it held (0x0F
            // becomes 0xF0) while the file keeps its length.
            bytes[bytes.Length / 3] ^= 0xFF;
            File.WriteAllBytes(file, bytes);
            // This draw must warn once and put a good file back; the silent draw after it shows
            // that the damage did not stay on disk.
            var damaged = Draw(fontPath);
            var rebuilt = Draw(fontPath);

            // A file an earlier build left is built again without a word, and replaced.
            File.WriteAllBytes(file, Dashway.Engine.Tests.UI.FontAtlasCacheTests.FirstFormatFile(new byte[4096]));
            var fromOld = Draw(fontPath, prepare: true);
            var afterOld = Draw(fontPath, prepare: true);
            Assert.Empty(fromOld.Warnings);
            Assert.Empty(afterOld.Warnings);
            Assert.Equal(built.Rgba, fromOld.Image.Rgba);
            Assert.Equal(built.Rgba, afterOld.Image.Rgba);
            Assert.NotEqual(1, BitConverter.ToInt32(File.ReadAllBytes(file), 4));

            Assert.Empty(first.Warnings);
            Assert.Empty(stored.Warnings);
            Assert.Single(damaged.Warnings);
            Assert.Empty(rebuilt.Warnings);
            Assert.True(built.Rgba.Count(b => b > 128) > 1000, "the text drew");
            Assert.Equal(built.Rgba, first.Image.Rgba);
            Assert.Equal(built.Rgba, stored.Image.Rgba);
            Assert.Equal(built.Rgba, damaged.Image.Rgba);
            Assert.Equal(built.Rgba, rebuilt.Image.Rgba);
        }
        finally
        {
            FontAtlasCache.Folder = before;
        }
    }
}
