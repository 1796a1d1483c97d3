using System.Text;

namespace Shell;

/// <summary>General path and file helpers.</summary>
public static class Pathtool
{
    /// <summary>
    /// Resolves <paramref name="path2"/> against <paramref name="path1"/> piece by piece: ".." drops
    /// the last piece, "." is skipped. A trailing "/" of path1 counts as an empty last piece, so
    /// "a/b/" + "../c" gives "a/b/c". Each piece joins after a "/" unless the text so far ends in one.
    /// </summary>
    public static string CombinePath(string path1, string path2)
    {
        var pieces = new List<string>(path1.Split('/'));
        foreach (var piece in path2.Split('/'))
        {
            if (piece == "..")
            {
                if (pieces.Count > 0)
                    pieces.RemoveAt(pieces.Count - 1);
            }
            else if (piece != ".")
            {
                pieces.Add(piece);
            }
        }
        if (pieces.Count == 0)
            return "";
        // An empty piece adds only the "/" it stands for, so "a/b/" + "c" gives "a/b/c", not "a/b//c".
        var joined = new StringBuilder(pieces[0]);
        foreach (var piece in pieces.Skip(1))
        {
            if (joined.Length == 0 || joined[^1] != '/')
                joined.Append('/');
            joined.Append(piece);
        }
        return joined.ToString();
    }

    /// <summary>Creates every missing folder along the path; a piece with an extension is taken for a file and skipped.</summary>
    public static void CreatePath(string path)
    {
        var pieces = path.Replace('\\', '/').Split('/');
        string prefix = "";
        for (int i = 0; i < pieces.Length; i++)
        {
            prefix += pieces[i];
            // The empty prefix before a leading "/" is the file system root.
            if (prefix.Length > 0 && !Path.HasExtension(prefix) && !Directory.Exists(prefix))
                Directory.CreateDirectory(prefix);
            if (i < pieces.Length - 1)
                prefix += "/";
        }
    }

    /// <summary>Deletes the file if it exists, then makes sure its folders exist.</summary>
    public static void DeleteToFile(string path)
    {
        if (!File.Exists(path))
            return;
        File.Delete(path);
        CreatePath(path);
    }

    /// <summary>Reads a whole file; false with an empty buffer when it is missing or unreadable.</summary>
    public static bool GetDataToFile(string path, out byte[] buffer)
    {
        buffer = [];
        if (!File.Exists(path))
            return false;
        try
        {
            buffer = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError("Can't create local resource" + path + " msg:" + e.Message);
            return false;
        }
    }
}
