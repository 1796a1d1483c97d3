/*
 * Gathers assets in a dictionary through Add, then ToBytes lays them out in one array: header,
 * index, data. Layout comes first, since index entries hold absolute offsets into data not yet
 * written, and the content hash comes last because it covers the index and data. ToBytes leaves
 * the collected assets alone, so it can be called again after further Add calls.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Collects assets and writes them as one bundle file; the same assets always give the same bytes.</summary>
public sealed class AssetBundleWriter
{
    private readonly Dictionary<string, (AssetKind kind, byte[] data)> assets = new(StringComparer.Ordinal);

    /// <summary>Adds an asset; the path is stored lower-case, and a path added twice throws.</summary>
    public void Add(string assetPath, AssetKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(data);
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an asset kind");
        string path = assetPath.ToLowerInvariant();
        // Subtracting the entry size of an empty path leaves what the path itself adds, which may
        // be at most 65535.
        if (AssetBundleFormat.EntrySize(path) - AssetBundleFormat.EntrySize("") > ushort.MaxValue)
            throw new ArgumentException($"the asset path is too long for a bundle index: {assetPath}", nameof(assetPath));
        if (!assets.TryAdd(path, (kind, data)))
            throw new ArgumentException($"the asset {path} is already in this bundle", nameof(assetPath));
    }

    /// <summary>The bundle file: index sorted by path (ordinal), data in index order.</summary>
    public byte[] ToBytes()
    {
        var paths = assets.Keys.Order(StringComparer.Ordinal).ToArray();
        // Data starts right after the header and the whole index. If that were byte 100, assets of
        // 10 and 5 bytes would get offsets 100 and 110, and the file would end at 115.
        long offset = AssetBundleFormat.HeaderSize + paths.Sum(path => (long)AssetBundleFormat.EntrySize(path));
        var entries = new AssetBundleEntry[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            var (kind, data) = assets[paths[i]];
            entries[i] = new AssetBundleEntry(paths[i], kind, offset, data.Length);
            offset += data.Length;
        }
        // A total above int.MaxValue throws OverflowException here instead of wrapping to a wrong
        // size.
        var file = new byte[checked((int)offset)];
        AssetBundleFormat.Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), AssetBundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(AssetBundleFormat.HashOffset + Hash128.Size), (uint)entries.Length);
        int position = AssetBundleFormat.HeaderSize;
        foreach (var entry in entries)
        {
            AssetBundleFormat.WriteEntry(file.AsSpan(position), entry);
            position += AssetBundleFormat.EntrySize(entry.Path);
        }
        foreach (var entry in entries)
            assets[entry.Path].data.CopyTo(file, entry.Offset);
        // The hash covers everything after its own field, from the entry count to the last data
        // byte, so any later write to that range would invalidate it.
        int hashed = AssetBundleFormat.HashOffset + Hash128.Size;
        Hash128.Compute(file.AsSpan(hashed)).Write(file.AsSpan(AssetBundleFormat.HashOffset));
        return file;
    }
}
