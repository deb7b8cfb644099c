using System.IO.Hashing;

namespace Dashway.Engine.UI;

/// <summary>One glyph's place in a font atlas and how it sits on the line.</summary>
public readonly record struct AtlasGlyph(int Value, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

/// <summary>A font atlas as built: its pixels (in the drawing layer's pixel format) and every glyph's rectangle.</summary>
public sealed class FontAtlasData(int width, int height, int format, byte[] pixels, AtlasGlyph[] glyphs)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Format { get; } = format;
    public byte[] Pixels { get; } = pixels;
    public AtlasGlyph[] Glyphs { get; } = glyphs;
}

/// <summary>
/// Keeps built font atlases on disk, because building the distance-field glyphs is most of a window's start-up. A
/// file is keyed by the font's bytes, the atlas size and the glyph set, and carries a checksum: a file whose key
/// or format version differs is rebuilt, and one that is short or damaged is never used. The key and the checksum
/// only guard against change and damage, not against anyone, so they are a fast non-cryptographic hash: a
/// cryptographic one loaded a crypto library on the window's first frame.
/// </summary>
public static class FontAtlasCache
{
    // Raised whenever the way atlases are built or stored changes, so older files are rebuilt. Version 1 keyed and
    // summed with SHA-256 (32 bytes each); 2 with 128-bit XXH3.
    private const int FormatVersion = 2;
    private static readonly byte[] Magic = "FATL"u8.ToArray();
    private const int HashSize = 16;
    private const int MaxSide = 16384;

    /// <summary>The folder cached atlases go in; null keeps no cache.</summary>
    public static string? Folder { get; set; }

    /// <summary>The cache file of a font at a size (one per font and size: a changed key overwrites it).</summary>
    public static string FileFor(string folder, string fontPath, int atlasSize) =>
        System.IO.Path.Combine(folder, $"{System.IO.Path.GetFileNameWithoutExtension(fontPath)}-{atlasSize}.atlas");

    public static byte[] Key(ReadOnlySpan<byte> fontData, int atlasSize, ReadOnlySpan<int> codepoints)
    {
        var hash = new XxHash128();
        var numbers = new int[4 + codepoints.Length];
        numbers[0] = FormatVersion;
        numbers[1] = atlasSize;
        numbers[2] = fontData.Length;
        numbers[3] = codepoints.Length;
        codepoints.CopyTo(numbers.AsSpan(4));
        hash.Append(System.Runtime.InteropServices.MemoryMarshal.AsBytes(numbers.AsSpan()));
        hash.Append(fontData);
        return hash.GetHashAndReset();
    }

    /// <summary>The atlas stored in <paramref name="path"/> under <paramref name="key"/>, or null (with why) when there
    /// is none, it was built from something else, or the file is damaged.</summary>
    public static FontAtlasData? Read(string path, ReadOnlySpan<byte> key, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "not an atlas file";
            return null;
        }
        // A file an earlier build stored is built again without a word; its checksum may not even be of this kind.
        if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length)) != FormatVersion) return null;
        if (bytes.Length < Magic.Length + 4 + HashSize * 2)
        {
            problem = "it ends early";
            return null;
        }
        var body = bytes.AsSpan(0, bytes.Length - HashSize);
        if (!XxHash128.Hash(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashSize)))
        {
            problem = "its checksum does not match";
            return null;
        }
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, 0, body.Length));
            reader.ReadBytes(Magic.Length);
            if (reader.ReadInt32() != FormatVersion) return null;
            if (!reader.ReadBytes(HashSize).AsSpan().SequenceEqual(key)) return null;
            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            var format = reader.ReadInt32();
            var pixelCount = reader.ReadInt32();
            var glyphCount = reader.ReadInt32();
            if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || pixelCount < 0 || glyphCount is < 0 or > 1 << 20)
            {
                problem = "its sizes are out of range";
                return null;
            }
            var glyphs = new AtlasGlyph[glyphCount];
            for (var i = 0; i < glyphs.Length; i++)
                glyphs[i] = new AtlasGlyph(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                    reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            var pixels = reader.ReadBytes(pixelCount);
            if (pixels.Length != pixelCount || reader.BaseStream.Position != body.Length)
            {
                problem = "its length does not match its contents";
                return null;
            }
            return new FontAtlasData(width, height, format, pixels, glyphs);
        }
        catch (EndOfStreamException)
        {
            problem = "it ends early";
            return null;
        }
    }

    /// <summary>Stores an atlas whole or not at all (written beside the file, then moved over it); false with why
    /// when the folder cannot be written.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> key, FontAtlasData atlas, out string? problem)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(key);
            writer.Write(atlas.Width);
            writer.Write(atlas.Height);
            writer.Write(atlas.Format);
            writer.Write(atlas.Pixels.Length);
            writer.Write(atlas.Glyphs.Length);
            foreach (var g in atlas.Glyphs)
            {
                writer.Write(g.Value);
                writer.Write(g.OffsetX);
                writer.Write(g.OffsetY);
                writer.Write(g.AdvanceX);
                writer.Write(g.X);
                writer.Write(g.Y);
                writer.Write(g.Width);
                writer.Write(g.Height);
            }
            writer.Write(atlas.Pixels);
        }
        var sum = XxHash128.Hash(stream.GetBuffer().AsSpan(0, (int)stream.Length));
        stream.Write(sum);
        return WholeFile.TryWrite(path, stream.GetBuffer().AsSpan(0, (int)stream.Length), flushToDisk: true, out problem);
    }
}
