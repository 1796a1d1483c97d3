namespace Shell;

/// <summary>
/// Reads a resource list from the web server strictly, so that anything else served under its name
/// (an error page, a cut-off file) is refused before it replaces the local list.
/// </summary>
public static class ResourceList
{
    private const int DigestLength = 32;

    /// <summary>
    /// The entries of <paramref name="text"/>: lines "name|digest" ending in "\n" or "\r\n", the digest
    /// 32 lower-case hexadecimal digits, further "|" fields ignored; only the last line may be empty.
    /// </summary>
    /// <exception cref="FormatException">A line is not an entry, or there is none.</exception>
    public static List<ResourceEntry> Parse(string text)
    {
        string[] lines = text.Split('\n');
        var entries = new List<ResourceEntry>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Length == 0 && i == lines.Length - 1 && lines[i].Length == 0)
                break;
            string[] fields = line.Split('|');
            if (fields.Length < 2 || fields[0].Length == 0 || !IsDigest(fields[1]))
                throw new FormatException("line " + (i + 1) + " is not name|digest: " + Shorten(line));
            entries.Add(new ResourceEntry(fields[0], fields[1]));
        }
        if (entries.Count == 0)
            throw new FormatException("the list has no entry");
        return entries;
    }

    private static bool IsDigest(string field) =>
        field.Length == DigestLength && field.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Enough of a bad line to recognise it, such as the start of an HTML page.</summary>
    private static string Shorten(string line) => line.Length <= 80 ? line : line[..80] + "...";
}
