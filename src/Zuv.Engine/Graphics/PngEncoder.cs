/*
 * Builds a complete PNG in memory from raw 8-bit pixels. The texture overload passes its fields to
 * the span overload, which compresses the rows into one buffer and then writes the signature and
 * three chunks through a common chunk writer. Compression comes first because a chunk states its
 * length ahead of its data. The checksum table is built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zuv.Engine.Graphics;

/// <summary>Writes textures as PNG files (RGBA or RGB, 8 bits, no filter), for screenshots, photos and generated content.</summary>
public static class PngEncoder
{
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>PNG bytes of the texture (its rows are stored top first); <paramref name="bottomUp"/> for pixels stored bottom first.</summary>
    public static byte[] Encode(Texture texture, bool bottomUp = false)
        => Encode(texture.Pixels, texture.Width, texture.Height, texture.BytesPerPixel, bottomUp);

    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, bool bottomUp = false)
    {
        if (bytesPerPixel is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(bytesPerPixel));
        int stride = width * bytesPerPixel;
        if (pixels.Length < stride * height) throw new ArgumentException("Too few pixels for the size.", nameof(pixels));

        using var raw = new MemoryStream();
        // The inner scope ends the compressor before raw is read: disposing it writes the last
        // block and the zlib trailer, without which the image data would be cut short.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int row = 0; row < height; row++)
            {
                // Bottom-up with height 4, output row 0 comes from source row 3.
                int source = bottomUp ? height - 1 - row : row;
                // PNG puts a filter type before each row; 0 means unchanged bytes, so a 2-pixel
                // RGB row takes 7 bytes before compression.
                z.WriteByte(0);
                z.Write(pixels.Slice(source * stride, stride));
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is RGBA, 2 is RGB. Bytes 10 to 12 stay zero: deflate, standard filtering,
        // no interlacing.
        header[9] = (byte)(bytesPerPixel == 4 ? 6 : 2);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length; it starts as all ones and is inverted
        // at the end, as PNG requires.
        uint crc = 0xFFFFFFFF;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFF);
        s.Write(four);
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts per entry, low bit first, let the chunk writer advance the CRC a whole
            // byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
