/*
 * Returns each numeric width unchanged, so a round trip shows what conversion did to a value.
 * IsULongMax compares on the host side instead, before the number is converted back for the
 * script.
 */
namespace Scripting.Tests;

[ScriptVisible]
public static class Widths
{
    public static sbyte EchoSByte(sbyte v) => v;
    public static byte EchoByte(byte v) => v;
    public static short EchoShort(short v) => v;
    public static ushort EchoUShort(ushort v) => v;
    public static int EchoInt(int v) => v;
    public static uint EchoUInt(uint v) => v;
    public static long EchoLong(long v) => v;
    public static ulong EchoULong(ulong v) => v;
    public static float EchoFloat(float v) => v;
    public static double EchoDouble(double v) => v;
    public static bool IsULongMax(ulong v) => v == ulong.MaxValue;
}
