using System.Security.Cryptography;
using System.Text;

namespace Shell;

public static partial class Util
{
    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits; the file must exist.</summary>
    public static string md5file(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>MD5 of the string's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>The whole file, or null when the name is empty or the file does not exist.</summary>
    public static byte[]? GetFileBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        return File.ReadAllBytes(inFile);
    }
}
