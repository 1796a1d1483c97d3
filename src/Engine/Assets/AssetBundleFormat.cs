using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The bundle container. Little-endian: "LHAB", format version (u32), content hash (16 bytes), entry count (u32),
/// then per entry: path length (u16), lower-case UTF-8 path, kind (u8), offset from the file start (u64), length (u64); then the data.
/// The content hash is the MD5 of everything after it, so equal content gives an equal hash.
/// </summary>
internal static class AssetBundleFormat
{
    public const int Version = 1;
    public const int HashOffset = 8;
    public const int HeaderSize = HashOffset + Hash128.Size + 4;
    private const int FixedEntrySize = 2 + 1 + 8 + 8;

    public static ReadOnlySpan<byte> Magic => "LHAB"u8;

    public static int EntrySize(string path) => FixedEntrySize + Encoding.UTF8.GetByteCount(path);

    public static void WriteEntry(Span<byte> destination, AssetBundleEntry entry)
    {
        int pathLength = Encoding.UTF8.GetBytes(entry.Path, destination[2..]);
        BinaryPrimitives.WriteUInt16LittleEndian(destination, (ushort)pathLength);
        var rest = destination[(2 + pathLength)..];
        rest[0] = (byte)entry.Kind;
        BinaryPrimitives.WriteInt64LittleEndian(rest[1..], entry.Offset);
        BinaryPrimitives.WriteInt64LittleEndian(rest[9..], entry.Length);
    }

    /// <summary>Reads and checks the header and index; <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static (Hash128 hash, AssetBundleEntry[] entries) ReadIndex(Stream file)
    {
        long fileLength = file.Length;
        var header = new byte[HeaderSize];
        if (fileLength < HeaderSize)
            throw new InvalidDataException($"truncated: {fileLength} bytes, shorter than the {HeaderSize}-byte header");
        file.ReadExactly(header);
        if (!header.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("wrong magic: not an LHAB asset bundle");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        if (version != Version)
            throw new InvalidDataException($"format version {version}, this engine reads version {Version}");
        var hash = Hash128.Read(header.AsSpan(HashOffset));
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(HashOffset + Hash128.Size));
        if (count > (fileLength - HeaderSize) / FixedEntrySize)
            throw new InvalidDataException($"truncated: the index lists {count} assets, more than the file can hold");
        var entries = new AssetBundleEntry[count];
        var fixedPart = new byte[FixedEntrySize - 2];
        var lengthBytes = new byte[2];
        for (int i = 0; i < entries.Length; i++)
        {
            ReadIndexBytes(file, lengthBytes);
            var pathBytes = new byte[BinaryPrimitives.ReadUInt16LittleEndian(lengthBytes)];
            ReadIndexBytes(file, pathBytes);
            ReadIndexBytes(file, fixedPart);
            string path = Encoding.UTF8.GetString(pathBytes);
            var kind = (AssetKind)fixedPart[0];
            if (!Enum.IsDefined(kind))
                throw new InvalidDataException($"unknown asset kind {fixedPart[0]} of {path}");
            long offset = BinaryPrimitives.ReadInt64LittleEndian(fixedPart.AsSpan(1));
            long length = BinaryPrimitives.ReadInt64LittleEndian(fixedPart.AsSpan(9));
            // Checked as unsigned so that a negative offset or length counts as past the end too.
            if ((ulong)offset > (ulong)fileLength || (ulong)length > (ulong)(fileLength - offset))
                throw new InvalidDataException($"the index points past the end of the file: {path} at {offset}+{length}, the file has {fileLength} bytes");
            if (length > Array.MaxLength)
                throw new InvalidDataException($"{path} is too large to load ({length} bytes)");
            entries[i] = new AssetBundleEntry(path, kind, offset, length);
        }
        return (hash, entries);
    }

    private static void ReadIndexBytes(Stream file, byte[] buffer)
    {
        if (file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
            throw new InvalidDataException("truncated: the file ends inside the index");
    }
}
