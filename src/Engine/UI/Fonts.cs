using Dashway.Engine.Rendering;
using RL = Raylib_cs;

namespace Dashway.Engine.UI;

/// <summary>
/// Fonts made ready for drawing. An atlas is read from the cache or built on worker threads (the distance-field
/// glyphs split between them), so the window's thread only uploads the finished image; a font asked for early
/// (<see cref="Font.Prepare"/>) is ready by the first frame that draws text.
/// </summary>
internal static unsafe class Fonts
{
    private static readonly HashSet<string> Warned = new();
    private static readonly Dictionary<(string Path, int Size), Task<Prepared>> Preparing = new();

    /// <summary>What a worker made of a font: its atlas, or why there is none, and the cache's warnings to log.</summary>
    private sealed record Prepared(FontAtlasData? Atlas, string? Problem, string[] Warnings);

    public static LoadedFont Get(GraphicsDevice device, Font font)
    {
        if (font.gpu is LoadedFont loaded) return loaded;
        loaded = Load(font);
        font.gpu = loaded;
        device.Track(new Forget(font, loaded));
        return loaded;
    }

    /// <summary>Starts reading or building the atlas of <paramref name="font"/> on a worker, once.</summary>
    public static void Prepare(Font font)
    {
        lock (Preparing)
        {
            var key = (font.Path, font.AtlasSize);
            if (!Preparing.ContainsKey(key)) Preparing[key] = Task.Run(() => Make(font.Path, font.AtlasSize, FontAtlasCache.Folder));
        }
    }

    private static LoadedFont Load(Font font)
    {
        Task<Prepared>? started;
        lock (Preparing)
            Preparing.Remove((font.Path, font.AtlasSize), out started);
        var prepared = started?.GetAwaiter().GetResult() ?? Make(font.Path, font.AtlasSize, FontAtlasCache.Folder);
        foreach (var warning in prepared.Warnings) Log.Warning(warning);
        if (prepared.Atlas is null) return Fallback(font, prepared.Problem ?? "not a font the loader can read");
        return Upload(font, prepared.Atlas);
    }

    /// <summary>The atlas of a font file, from the cache when it holds one for these inputs, else built (and
    /// stored). Touches no GPU state, so any thread may call it.</summary>
    private static Prepared Make(string path, int atlasSize, string? folder)
    {
        byte[] data;
        try
        {
            data = ContentFiles.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Prepared(null, e.Message, []);
        }
        var codepoints = Font.Codepoints();
        var cacheFile = folder is null ? null : FontAtlasCache.FileFor(folder, path, atlasSize);
        var key = cacheFile is null ? null : FontAtlasCache.Key(data, atlasSize, codepoints);
        var warnings = new List<string>(2);
        if (cacheFile is not null)
        {
            var cached = FontAtlasCache.Read(cacheFile, key, out var problem);
            if (cached is not null && Fits(cached)) return new Prepared(cached, null, []);
            if (problem is not null) warnings.Add($"Font cache '{cacheFile}' was not used ({problem}); it is built again.");
        }
        var atlas = Build(data, atlasSize, codepoints, Math.Clamp(Environment.ProcessorCount, 1, 8));
        if (atlas is null) return new Prepared(null, "not a font the loader can read", warnings.ToArray());
        if (cacheFile is not null && !FontAtlasCache.Write(cacheFile, key, atlas, out var notWritten))
            warnings.Add($"Font cache '{cacheFile}' could not be written ({notWritten}); the font is built at every start.");
        return new Prepared(atlas, null, warnings.ToArray());
    }

    /// <summary>
    /// Rasterises the glyphs as distance fields, a share of them on each of several threads (each glyph is made on
    /// its own, so the result is the same as in one go), then packs them into one atlas in their first order.
    /// </summary>
    internal static FontAtlasData? Build(byte[] data, int atlasSize, int[] codepoints, int parts)
    {
        // The font library reads past the end of data that is not a font at all, so only a font file goes to it.
        if (!LooksLikeFont(data)) return null;
        var per = (codepoints.Length + parts - 1) / parts;
        var made = new nint[parts];
        var counts = new int[parts];
        Parallel.For(0, parts, part =>
        {
            var from = part * per;
            var count = Math.Min(per, codepoints.Length - from);
            if (count <= 0) return;
            fixed (byte* d = data)
            fixed (int* cps = &codepoints[from])
                made[part] = (nint)RL.Raylib.LoadFontData(d, data.Length, atlasSize, cps, count, RL.FontType.Sdf);
            counts[part] = count;
        });
        // raylib frees the glyphs' images with the glyph list, so the joined list comes from its allocator.
        var glyphs = (RL.GlyphInfo*)RL.Raylib.MemAlloc((uint)(codepoints.Length * sizeof(RL.GlyphInfo)));
        var failed = false;
        var at = 0;
        for (var part = 0; part < parts; part++)
        {
            if (counts[part] == 0) continue;
            if (made[part] == 0)
            {
                failed = true;
                continue;
            }
            new ReadOnlySpan<RL.GlyphInfo>((void*)made[part], counts[part]).CopyTo(new Span<RL.GlyphInfo>(glyphs + at, counts[part]));
            at += counts[part];
            RL.Raylib.MemFree((void*)made[part]);
        }
        if (failed)
        {
            RL.Raylib.UnloadFontData(glyphs, at);
            return null;
        }
        RL.Rectangle* recs = null;
        var image = RL.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, atlasSize, 0, 1);
        try
        {
            return ToAtlas(image, glyphs, recs, codepoints.Length);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            RL.Raylib.UnloadFontData(glyphs, codepoints.Length);
            RL.Raylib.MemFree(recs);
        }
    }

    /// <summary>A TrueType or OpenType file, or a collection of them, by its first four bytes.</summary>
    private static bool LooksLikeFont(byte[] data) =>
        data.Length >= 12 && (data.AsSpan(0, 4).SequenceEqual(new byte[] { 0, 1, 0, 0 }) || data.AsSpan(0, 4).SequenceEqual("true"u8)
            || data.AsSpan(0, 4).SequenceEqual("OTTO"u8) || data.AsSpan(0, 4).SequenceEqual("ttcf"u8));

    private static FontAtlasData ToAtlas(RL.Image atlas, RL.GlyphInfo* glyphs, RL.Rectangle* recs, int count)
    {
        var size = RL.Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
        var pixels = new ReadOnlySpan<byte>(atlas.Data, size).ToArray();
        var list = new AtlasGlyph[count];
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            list[i] = new AtlasGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
        }
        return new FontAtlasData(atlas.Width, atlas.Height, (int)atlas.Format, pixels, list);
    }

    /// <summary>The stored pixel data fits its size and format.</summary>
    private static bool Fits(FontAtlasData atlas)
    {
        var format = (RL.PixelFormat)atlas.Format;
        return Enum.IsDefined(format) && RL.Raylib.GetPixelDataSize(atlas.Width, atlas.Height, format) == atlas.Pixels.Length;
    }

    /// <summary>The font drawn from an atlas: its image becomes a texture, its glyphs the font's rectangles.</summary>
    private static LoadedFont Upload(Font font, FontAtlasData atlas)
    {
        // raylib frees these when the font is unloaded, so they come from its allocator.
        var count = atlas.Glyphs.Length;
        var glyphs = (RL.GlyphInfo*)RL.Raylib.MemAlloc((uint)(count * sizeof(RL.GlyphInfo)));
        var recs = (RL.Rectangle*)RL.Raylib.MemAlloc((uint)(count * sizeof(RL.Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var g = atlas.Glyphs[i];
            glyphs[i] = new RL.GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = new RL.Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new RL.Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = (RL.PixelFormat)atlas.Format };
            var texture = RL.Raylib.LoadTextureFromImage(image);
            RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
            var f = new RL.Font
            {
                BaseSize = font.AtlasSize,
                GlyphCount = count,
                GlyphPadding = 0,
                Glyphs = glyphs,
                Recs = recs,
                Texture = texture,
            };
            return new LoadedFont(f, sdf: true, owned: true);
        }
    }

    private static LoadedFont Fallback(Font font, string why)
    {
        lock (Warned)
            if (Warned.Add(font.Path)) Log.Warning($"Font '{font.Path}' could not be loaded ({why}); text uses the built-in font.");
        return new LoadedFont(RL.Raylib.GetFontDefault(), sdf: false, owned: false);
    }

    private sealed class Forget(Font font, LoadedFont loaded) : IGpuResource
    {
        public void Unload()
        {
            loaded.Unload();
            font.gpu = null;
        }
    }
}
