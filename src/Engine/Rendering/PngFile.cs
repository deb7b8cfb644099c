using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Dashway.Engine.Rendering;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG files without the window library, so a picture can be encoded on any thread
/// while the frame's thread goes on. A file is written beside its place and moved there whole: a reader never sees a
/// half-written picture, and a failed write leaves whatever was there before.
/// </summary>
public static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Writes the picture to <paramref name="path"/> (its folder is made if needed); false with why when it cannot.</summary>
    public static bool Write(string path, int width, int height, ReadOnlySpan<byte> rgba, out string? problem)
    {
        problem = null;
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            problem = $"a {width}x{height} picture needs {Math.Max(0, width * height * 4)} bytes, not {rgba.Length}";
            return false;
        }
        var encoded = new MemoryStream();
        Encode(encoded, width, height, rgba);
        return WholeFile.TryWrite(path, encoded.GetBuffer().AsSpan(0, (int)encoded.Length), flushToDisk: false, out problem);
    }

    /// <summary>The PNG bytes of a picture: one image chunk, every row filtered by its left neighbour.</summary>
    public static void Encode(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        Chunk(output, "IHDR"u8, header);

        var packed = new MemoryStream(rgba.Length / 4 + 1024);
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            var row = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var line = rgba.Slice(y * stride, stride);
                // Sub filter: each byte less the same channel of the pixel to its left, which flat areas turn to zeros.
                row[0] = 1;
                line[..4].CopyTo(row.AsSpan(1));
                for (var i = 4; i < stride; i++) row[i + 1] = (byte)(line[i] - line[i - 4]);
                z.Write(row);
            }
        }
        Chunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(output, "IEND"u8, []);
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
