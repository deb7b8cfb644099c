using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>
/// A TTF font for text widgets. Its glyphs are rasterised once, as a distance field, when first drawn or when made
/// ready ahead (<see cref="Prepare"/>). A missing or unreadable file falls back to the built-in bitmap font with one
/// warning.
/// </summary>
public sealed class Font
{
    public const string DefaultFile = "fonts/Lato-Black.ttf";
    private static readonly object Gate = new();
    private static Font? defaultFont;

    public Font(string path, int atlasSize = 64)
    {
        Path = path;
        AtlasSize = Math.Clamp(atlasSize, 16, 160);
    }

    public string Path { get; }

    /// <summary>Glyph height in the atlas, in pixels.</summary>
    public int AtlasSize { get; }

    /// <summary>The game's font, from the content folder.</summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
                return defaultFont ??= new Font(AssetPaths.Resolve(DefaultFile) ?? DefaultFile);
        }
    }

    /// <summary>
    /// Starts reading or building this font's atlas on worker threads, so that the first frame that draws with it
    /// only uploads the image; that frame waits for it if it is not done. Calling it again does nothing.
    /// </summary>
    public void Prepare() => Fonts.Prepare(this);

    /// <summary>Characters the atlas holds: printable ASCII, Latin-1 and a few symbols.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u00D7") list.Add(c);
        return list.ToArray();
    }

    internal object? gpu;

    public override string ToString() => $"Font '{System.IO.Path.GetFileName(Path)}'";
}
