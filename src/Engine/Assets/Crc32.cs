/*
 * Runs bytes through a 256-entry lookup table, one step per byte. Both Compute overloads start
 * from all ones and invert at the end, so a stream and a span of equal content give the same
 * value.
 */
namespace Engine;

/// <summary>The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320), which bundle loads check files against.</summary>
internal static class Crc32
{
    private static readonly uint[] table = BuildTable();

    public static uint Compute(Stream stream)
    {
        var buffer = new byte[81920];
        uint crc = 0xFFFFFFFFu;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            crc = Append(crc, buffer.AsSpan(0, read));
        return ~crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => ~Append(0xFFFFFFFFu, data);

    private static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildTable()
    {
        var entries = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Entry n is n after eight shift steps. 128 shifts down to 1 in seven, and the eighth
            // gives 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            entries[n] = c;
        }
        return entries;
    }
}
