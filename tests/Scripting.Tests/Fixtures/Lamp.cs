/*
 * Supplies small members whose results can be checked by arithmetic: level starts at 1 and feeds
 * Brightness, Dim and both Light overloads, and Raise changes it.
 */
namespace Scripting.Tests;

/// <summary>A type with a generated adapter; its overloads and inherited members take the reflection path.</summary>
[ScriptVisible]
public sealed class Lamp(string name)
{
    public const int MaxLevel = 10;

    public readonly long Serial = 3;

    public int level = 1;

    public string Name { get; set; } = name;

    public Lamp? Next { get; set; }

    public int Brightness => level * 10;

    public byte[]? Glow { get; set; }

    public Gauge Reading { get; set; }

    public static int Twice(int value) => value * 2;

    public float Dim(float factor) => level / factor;

    public long Echo(long value) => value;

    public ulong EchoBits(ulong value) => value;

    public string Paint(LampColor color) => color.ToString();

    /// <summary>
    /// The cast checks no names: 7 gives Red, and 5 would give a value without a name.
    /// </summary>
    public LampColor Shade(int step) => (LampColor)step;

    /// <summary>
    /// A negative step lowers the level: 4 with -1 gives 3, so Brightness reads 30.
    /// </summary>
    public void Raise(sbyte by) => level += by;

    public int Light() => level;

    public int Light(int extra) => level + extra;
}
