using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>Reads the line metrics a font file declares.</summary>
internal static class FontMetrics
{
    /// <summary>
    /// Ascender minus descender over units per em. Raylib sizes glyphs by that full height,
    /// UI font sizes mean the em; CJK fonts differ by almost half. 1 when the tables are missing.
    /// </summary>
    public static float HeightPerEm(ReadOnlySpan<byte> font)
    {
        if (Table(font, "head") is not { } head || Table(font, "hhea") is not { } hhea)
            return 1f;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        return unitsPerEm > 0 && ascender > descender ? (ascender - descender) / (float)unitsPerEm : 1f;
    }

    private static int? Table(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12)
            return null;
        uint wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tableCount && 12 + 16 * (i + 1) <= font.Length; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) == wanted)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }
        return null;
    }
}
