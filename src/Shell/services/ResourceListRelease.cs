namespace Shell;

/// <summary>
/// The release that reports name: the MD5 digest of the data directory's resource list, which an update may
/// replace during the run. The digest is read again only when the file's time or length changed.
/// </summary>
/// <remarks>Any thread.</remarks>
internal sealed class ResourceListRelease(string listPath)
{
    public const string Unknown = "unknown";

    private readonly Lock gate = new();
    private (DateTime written, long length)? digested;
    private string digest = Unknown;

    public string Current()
    {
        lock (gate)
        {
            var file = new FileInfo(listPath);
            if (!file.Exists)
                return Forget();
            try
            {
                var stamp = (file.LastWriteTimeUtc, file.Length);
                if (digested != stamp)
                {
                    digest = Util.md5file(listPath);
                    digested = stamp;
                }
                return digest;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Forget();
            }
        }
    }

    private string Forget()
    {
        digested = null;
        digest = Unknown;
        return digest;
    }
}
