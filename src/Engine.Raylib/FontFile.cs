namespace Engine.Raylib;

/// <summary>A font file and, for a collection, which face of it to use.</summary>
internal sealed record FontFile(string Path, int FaceIndex)
{
    /// <summary>The font's bytes as a single font, the chosen face cut out of a collection.</summary>
    public byte[] ReadFace()
    {
        var bytes = File.ReadAllBytes(Path);
        return FontCollectionFace.IsCollection(bytes) ? FontCollectionFace.Extract(bytes, FaceIndex) : bytes;
    }
}
