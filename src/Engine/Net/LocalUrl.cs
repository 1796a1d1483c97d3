namespace Engine;

/// <summary>Turns the path parts of file:// and jar:file:// URLs into file paths and zip entry names.</summary>
internal static class LocalUrl
{
    /// <summary>"file:////data/x?v=1" → "/data/x": any number of slashes, then an absolute path.</summary>
    /// <param name="afterScheme">The text after "file:".</param>
    public static string ToFilePath(string afterScheme)
    {
        string path = Uri.UnescapeDataString(WithoutQuery(afterScheme).TrimStart('/'));
        // A drive path ("C:/x") is rooted already; anything else is absolute from "/".
        return Path.IsPathRooted(path) ? path : "/" + path;
    }

    /// <summary>"/assets//files.txt?v=1" → "assets/files.txt".</summary>
    public static string ToEntryName(string entry) => NormaliseEntry(Uri.UnescapeDataString(WithoutQuery(entry)));

    /// <summary>Zip names use "/"; repeated and leading slashes are dropped so a doubled one still matches.</summary>
    public static string NormaliseEntry(string name) =>
        string.Join('/', name.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries));

    private static string WithoutQuery(string text)
    {
        int query = text.IndexOf('?');
        return query < 0 ? text : text[..query];
    }
}
