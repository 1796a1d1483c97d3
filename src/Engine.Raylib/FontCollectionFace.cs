using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>
/// Cuts one face out of a font collection (.ttc/.otc) into a standalone font file in memory.
/// Raylib reads single fonts only, and the common system CJK fonts ship as collections.
/// </summary>
internal static class FontCollectionFace
{
    private const uint CollectionTag = 0x74746366;   // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(file) == CollectionTag;

    /// <summary>The face's table directory and tables, with table offsets rewritten for the new file.</summary>
    public static byte[] Extract(ReadOnlySpan<byte> collection, int faceIndex)
    {
        int faceCount = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[8..]);
        if (faceIndex < 0 || faceIndex >= faceCount)
            throw new InvalidDataException($"The font collection has {faceCount} faces, not a face {faceIndex}");
        int faceStart = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + 4 * faceIndex)..]);
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(collection[(faceStart + 4)..]);
        int directorySize = 12 + 16 * tableCount;

        int total = directorySize;
        for (int i = 0; i < tableCount; i++)
            total += Padded(TableLength(collection, faceStart, i));
        var face = new byte[total];
        collection.Slice(faceStart, directorySize).CopyTo(face);

        int at = directorySize;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(faceStart + record + 8)..]);
            int length = TableLength(collection, faceStart, i);
            collection.Slice(offset, length).CopyTo(face.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(record + 8), (uint)at);
            at += Padded(length);
        }
        return face;
    }

    private static int TableLength(ReadOnlySpan<byte> collection, int faceStart, int table) =>
        (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(faceStart + 12 + 16 * table + 12)..]);

    // Tables start on 4-byte boundaries in a font file.
    private static int Padded(int length) => (length + 3) & ~3;
}
