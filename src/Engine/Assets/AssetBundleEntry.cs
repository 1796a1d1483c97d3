namespace Engine;

/// <summary>One asset in a bundle's index: where its bytes sit in the file.</summary>
internal sealed record AssetBundleEntry(string Path, AssetKind Kind, long Offset, long Length)
{
    /// <summary>The file name without extension, the other name an asset is found by.</summary>
    public string ShortName { get; } = System.IO.Path.GetFileNameWithoutExtension(Path);
}
