using System.Buffers.Binary;
using System.IO.Compression;

namespace Dashway.Tools;

/// <summary>
/// An 8-bit PNG as the authoring tools write them: signature, header, one compressed image chunk, end. Every sample
/// is kept as it is, so a tool's output is the same bytes for the same drawing.
/// </summary>
internal static class PngFile
{
    /// <summary>Rows of grey (1 byte a pixel) or of colour with alpha (4 bytes a pixel), top to bottom.</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, int bytesPerPixel)
    {
        if (bytesPerPixel is not (1 or 4)) throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), "grey (1) or colour with alpha (4)");
        var row = width * bytesPerPixel;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(pixels, y * row, row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per sample
        header[9] = bytesPerPixel == 1 ? (byte)0 : (byte)6;  // grey, or colour with alpha
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
