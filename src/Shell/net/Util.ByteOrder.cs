using System.Buffers.Binary;

namespace Shell;

// Byte-order helpers: host order to big-endian and back, for message fields and length headers.
public static partial class Util
{
    // The shell runs on little-endian hosts only, so the conversion is always a full reversal.
    public static short SwapInt16(short value) => BinaryPrimitives.ReverseEndianness(value);

    public static ushort SwapUInt16(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static int SwapInt32(int value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint SwapUInt32(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static long SwapInt64(long value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong SwapUInt64(ulong value) => BinaryPrimitives.ReverseEndianness(value);
}
