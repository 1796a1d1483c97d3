using System.IO.Compression;

namespace Tools;

/// <summary>The simulated Android package: a zip archive with the resource tree under assets/.</summary>
internal static class AndroidPackage
{
    public const string EntryFolder = "assets/";

    // A fixed time and a fixed entry order make the same tree give the same archive bytes.
    private static readonly DateTimeOffset entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The archive of the named tree files, each under assets/ with its tree name.</summary>
    public static byte[] Create(string treeDir, IEnumerable<string> names)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string name in names.Order(StringComparer.Ordinal))
            {
                // Stored, not deflated: the first-run extraction copies each entry's bytes as they are, with nothing to inflate.
                var entry = zip.CreateEntry(EntryFolder + name, CompressionLevel.NoCompression);
                entry.LastWriteTime = entryTime;
                using var stream = entry.Open();
                stream.Write(File.ReadAllBytes(Path.Combine(treeDir, name)));
            }
        }
        return buffer.ToArray();
    }
}
