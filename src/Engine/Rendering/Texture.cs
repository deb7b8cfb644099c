namespace Dashway.Engine.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }

public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// An image for materials and widgets: read from a PNG file or made from pixels in code. The GPU copy is made when a
/// render module first uses it.
/// </summary>
public class Texture
{
    /// <summary>Puts it on the display now (while loading) rather than at its first draw; nothing headless.</summary>
    public void Upload() => GraphicsDevice.Current?.TextureOf(this);

    private static int nextId;
    private byte[]? pixels;
    private int width;
    private int height;
    private bool sizeKnown;

    protected Texture(string name, int width, int height)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        this.width = width;
        this.height = height;
        sizeKnown = true;
    }

    private Texture(string name, string? path, byte[]? rgba, int width, int height)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        Path = path;
        pixels = rgba;
        this.width = width;
        this.height = height;
        sizeKnown = path is null;
    }

    /// <summary>A texture read from an image file when first needed. A missing or broken file draws as white, with one warning.</summary>
    public static Texture FromFile(string path) =>
        new(System.IO.Path.GetFileNameWithoutExtension(path), System.IO.Path.GetFullPath(path), null, 0, 0);

    /// <summary>A texture from 8-bit RGBA pixels, row by row from the top.</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}': expected {width * height * 4} bytes of RGBA.");
        return new Texture(name, null, rgba, width, height);
    }

    /// <summary>A texture from colours, row by row from the top.</summary>
    public static Texture FromColors(string name, int width, int height, ReadOnlySpan<Color> colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"Texture '{name}': expected {width * height} colours.");
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < colors.Length; i++)
        {
            rgba[i * 4] = ToByte(colors[i].R);
            rgba[i * 4 + 1] = ToByte(colors[i].G);
            rgba[i * 4 + 2] = ToByte(colors[i].B);
            rgba[i * 4 + 3] = ToByte(colors[i].A);
        }
        return FromPixels(name, width, height, rgba);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public string Name { get; set; }

    /// <summary>Unique per texture: a sort key for batching.</summary>
    public int Id { get; }

    /// <summary>The file it comes from, if any.</summary>
    public string? Path { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Width in pixels; a file-backed texture reads its header on first ask (0 when it cannot be read).</summary>
    public int Width
    {
        get { EnsureSize(); return width; }
    }

    public int Height
    {
        get { EnsureSize(); return height; }
    }

    /// <summary>The pixels handed in by code (null for file textures).</summary>
    internal byte[]? Pixels => pixels;

    internal object? gpu;

    protected void SetSize(int w, int h)
    {
        width = w;
        height = h;
        sizeKnown = true;
    }

    private void EnsureSize()
    {
        if (sizeKnown) return;
        sizeKnown = true;
        if (Path is not null && PngHeader.TryRead(Path, out var w, out var h))
        {
            width = w;
            height = h;
        }
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}

/// <summary>
/// A texture that a camera draws into (colour plus a depth buffer). Its GPU side is made on first use and kept until
/// <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
        : base(name, Math.Max(1, width), Math.Max(1, height))
    {
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    /// <summary>True while a GPU copy exists.</summary>
    public bool IsCreated => gpu is not null;

    /// <summary>Frees the GPU side (it is made again when drawn into).</summary>
    public void Release() => GraphicsDevice.Current?.Release(this);

    /// <summary>Whether there is a display to make textures on (headless there is none).</summary>
    public static bool OnDisplay => GraphicsDevice.Current is not null;

    /// <summary>Changes the size; the GPU side is made again at the new size.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Release();
        SetSize(width, height);
    }
}

/// <summary>A part of a texture shown by an image widget (the whole texture unless a pixel rectangle is given).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? pixelRect = null, string? name = null)
    {
        Texture = texture;
        PixelRect = pixelRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture Texture { get; }

    /// <summary>The part of the texture, in pixels from its top-left corner.</summary>
    public Rect PixelRect { get; }

    public override string ToString() => $"Sprite '{Name}'";
}

internal static class PngHeader
{
    public static bool TryRead(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            if (ContentFiles.KindProblem(path) is not null) return false;
            using var f = File.OpenRead(path);
            if (f.Read(head) < 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            width = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
            height = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            return width > 0 && height > 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
