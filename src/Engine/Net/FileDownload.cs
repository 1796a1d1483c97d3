namespace Engine;

/// <summary>
/// Downloads one URL straight into a file on a thread of its own, raising progress and completion on that thread.
/// On failure or cancel no file is left at <see cref="TargetPath"/>. Bounded by <see cref="TransferLimits"/>.
/// </summary>
public sealed class FileDownload
{
    private const int ChunkSize = 81920;

    private readonly CancellationTokenSource cancel = new();
    private volatile Exception? error;
    private volatile bool cancelled;
    private long bytesReceived;
    private int started;

    /// <summary><paramref name="maxBytes"/> caps the body as sent and as unpacked; <see cref="TransferLimits.MaxFileBytes"/> when null.</summary>
    public FileDownload(Uri url, string targetPath, long? maxBytes = null)
    {
        Url = url;
        TargetPath = targetPath;
        MaxBytes = maxBytes ?? TransferLimits.MaxFileBytes;
    }

    public Uri Url { get; }

    public long MaxBytes { get; }

    /// <summary>Created or truncated once the server answers with success; the caller moves it into place.</summary>
    public string TargetPath { get; }

    /// <summary>(download, bytes received, total bytes or null when unknown) after each chunk written.</summary>
    /// <remarks>Raised on the download thread.</remarks>
    public event Action<FileDownload, long, long?>? ProgressChanged;

    /// <summary>Raised exactly once, after the file is closed, whether the download succeeded or not.</summary>
    /// <remarks>Raised on the download thread.</remarks>
    public event Action<FileDownload>? Completed;

    /// <summary>Null when the whole body was written.</summary>
    public Exception? Error => error;

    public bool Cancelled => cancelled;

    public bool Succeeded => error is null && !cancelled;

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>Returns at once; the transfer runs on a new background thread. A download starts only once.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
            throw new InvalidOperationException($"The download of {Url} was already started");
        new Thread(Run) { IsBackground = true, Name = "FileDownload" }.Start();
    }

    /// <summary>Stops the transfer; <see cref="Completed"/> follows on the download thread with <see cref="Cancelled"/> set.</summary>
    /// <remarks>Any thread.</remarks>
    public void Cancel() => cancel.Cancel();

    /// <remarks>Download thread.</remarks>
    private void Run()
    {
        try
        {
            Transfer();
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            error = e;
        }
        if (!Succeeded)
            DeletePartialFile();
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            // Nothing above this thread would catch it, and it would end the process.
            Debug.LogException(e);
        }
    }

    private void Transfer()
    {
        using var get = HttpGet.Open(Url, cancel.Token);
        var response = get.Response;
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException(HttpTransport.StatusText(response), null, response.StatusCode);
        long? total = response.Content.Headers.ContentLength;
        get.OpenBody(MaxBytes, cancel.Token);
        // A blocking read does not watch the token; ending the transfer ends it.
        using var abort = cancel.Token.Register(get.Dispose);
        using var file = new FileStream(TargetPath, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize);
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = get.Read(chunk)) > 0)
        {
            cancel.Token.ThrowIfCancellationRequested();
            file.Write(chunk, 0, read);
            long received = Interlocked.Add(ref bytesReceived, read);
            ProgressChanged?.Invoke(this, received, total);
        }
        cancel.Token.ThrowIfCancellationRequested();
    }

    private void DeletePartialFile()
    {
        try
        {
            File.Delete(TargetPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure already reported matters more than a leftover file.
        }
    }
}
