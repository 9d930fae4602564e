using System.Buffers.Binary;

namespace Zuv.Engine.Raylib;

/// <summary>
/// A single face out of a font file. Raylib reads only the first font of a file, and a collection
/// (.ttc) starts with its own header instead, so the chosen face's table directory is copied to the
/// front of a copy of the file: the table offsets count from the file's start and stay valid.
/// </summary>
public static class FontFile
{
    const uint CollectionTag = 0x74746366; // "ttcf"

    public static byte[] Face(byte[] file, int index)
    {
        if (file.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag)
        {
            if (index != 0) throw new InvalidDataException($"face {index} asked of a file that holds one font");
            return file;
        }
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4L * count > file.Length)
            throw new InvalidDataException($"the collection has no face {index}");
        int start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * index)));
        if (start < 0 || start + 12L > file.Length) throw new InvalidDataException("the collection's face offset is outside the file");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(start + 4));
        int directory = 12 + 16 * tables;
        if (start + (long)directory > file.Length) throw new InvalidDataException("the face's table directory is cut off");
        for (int t = 0; t < tables; t++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(start + 12 + 16 * t + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(start + 12 + 16 * t + 12));
            // The copied directory must not land on table data.
            if (offset < directory || offset + (long)length > file.Length) throw new InvalidDataException("the face's tables are not where a face can be cut out");
        }
        var face = (byte[])file.Clone();
        Array.Copy(file, start, face, 0, directory);
        return face;
    }
}
