/*
 * Holds an MD5 digest as two 64-bit halves, so equality and hashing work on two numbers without an
 * array. Bytes, hex text and fields all use the same big-endian order, which lets Compute, Read
 * and Parse share one constructor and makes Write and ToString their inverses.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Engine;

/// <summary>A 128-bit content hash, written as 32 lower-case hex digits; the default (all zero) means "none".</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong high;
    private readonly ulong low;

    /// <summary>
    /// Needs at least 16 bytes and ignores any beyond them; a shorter span throws.
    /// </summary>
    private Hash128(ReadOnlySpan<byte> bytes)
    {
        high = BinaryPrimitives.ReadUInt64BigEndian(bytes);
        low = BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]);
    }

    public const int Size = 16;

    public bool isValid => high != 0 || low != 0;

    /// <summary>The MD5 of <paramref name="data"/>.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[Size];
        MD5.HashData(data, digest);
        return new Hash128(digest);
    }

    /// <summary>Reads 32 hex digits, either case; anything else throws <see cref="FormatException"/>.</summary>
    public static Hash128 Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // Checked up front so that a wrong length, even an even one such as 40 digits, is refused
        // instead of being cut to 16 bytes by the constructor.
        if (hex.Length != Size * 2 || !hex.All(char.IsAsciiHexDigit))
            throw new FormatException($"a Hash128 is 32 hex digits, got \"{hex}\"");
        return new Hash128(Convert.FromHexString(hex));
    }

    internal static Hash128 Read(ReadOnlySpan<byte> bytes) => new(bytes);

    internal void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64BigEndian(destination, high);
        BinaryPrimitives.WriteUInt64BigEndian(destination[8..], low);
    }

    public bool Equals(Hash128 other) => high == other.high && low == other.low;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(high, low);

    public static bool operator ==(Hash128 left, Hash128 right) => left.Equals(right);

    public static bool operator !=(Hash128 left, Hash128 right) => !left.Equals(right);

    /// <summary>
    /// x16 pads each half with leading zeros; without them a small half would shorten the text and
    /// Parse would reject it.
    /// </summary>
    public override string ToString() =>
        high.ToString("x16", CultureInfo.InvariantCulture) + low.ToString("x16", CultureInfo.InvariantCulture);
}
