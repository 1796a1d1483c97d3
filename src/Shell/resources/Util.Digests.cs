using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Shell;

public static partial class Util
{
    // Large reads keep big files fast; the chunk is pooled, since an update digests every small file it fetches.
    private const int DigestChunkSize = 1 << 20;

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits; the file must exist.</summary>
    public static string md5file(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(DigestChunkSize);
        try
        {
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
                hash.AppendData(chunk, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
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
