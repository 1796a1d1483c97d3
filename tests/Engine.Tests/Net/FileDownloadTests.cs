/*
 * Runs FileDownload against a local HTTP server and checks the file, the progress reports and the
 * final state for success, failure, stalls, size limits and cancelling. Download creates the
 * object and hooks up handlers that record what happens on the download's thread; the test then
 * calls Start, waits in WaitForCompletion and only afterwards reads the recorded fields. The
 * completed event is the hand-over between the two threads. Files go to a temporary folder of the
 * test's own, removed in Dispose.
 */
namespace Engine.Tests.Net;

public sealed class FileDownloadTests : IDisposable
{
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly LocalHttpServer server = new();
    private readonly string folder = Directory.CreateTempSubdirectory("filedownload").FullName;
    private readonly Lock gate = new();   // guards progress, filled on the download thread
    private readonly List<(long received, long? total)> progress = [];
    private readonly ManualResetEventSlim completed = new();
    /// <summary>
    /// A count rather than a flag, so that a second completion would show.
    /// </summary>
    private int completions;
    /// <summary>
    /// -1 is no managed thread id, so it stands for "not completed yet".
    /// </summary>
    private int completedOn = -1;
    /// <summary>
    /// Null after completion means no file existed at that moment.
    /// </summary>
    private byte[]? fileAtCompletion;

    public void Dispose()
    {
        // The server is shut down first, and the folder is then deleted with whatever a test left
        // in it.
        server.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Subscribes before returning and leaves Start to the caller, so no early event can be missed.
    /// </summary>
    private FileDownload Download(string url, string target, long? maxBytes = null)
    {
        var download = new FileDownload(new Uri(url), target, maxBytes);
        download.ProgressChanged += (_, received, total) =>
        {
            lock (gate)
                progress.Add((received, total));
        };
        download.Completed += d =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            // Reading it here proves the download closed the file before completing.
            fileAtCompletion = File.Exists(d.TargetPath) ? File.ReadAllBytes(d.TargetPath) : null;
            Interlocked.Increment(ref completions);
            // Set comes last because it releases the waiting test, which then reads the fields
            // written above.
            completed.Set();
        };
        return download;
    }

    private void WaitForCompletion() => Assert.True(completed.Wait(TimeSpan.FromSeconds(20)), "the download never completed");

    /// <summary>
    /// The sized case sends its length up front, so the reports carry a total; the chunked one does
    /// not, and the total must be null.
    /// </summary>
    [Theory]
    [InlineData("slow", true)]
    [InlineData("chunked", false)]
    public void A_download_writes_the_whole_body_and_reports_each_chunk_on_its_own_thread(string path, bool sized)
    {
        string target = Path.Combine(folder, "files.txt.tmp");
        var download = Download(server.Url(path), target);
        download.Start();
        WaitForCompletion();

        Assert.True(download.Succeeded);
        Assert.Null(download.Error);
        Assert.Equal(1, completions);
        Assert.NotEqual(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(LocalHttpServer.Slow, fileAtCompletion);
        Assert.Equal(LocalHttpServer.Slow.Length, download.BytesReceived);
        long? total = sized ? LocalHttpServer.Slow.Length : null;
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(total, p.total));
        // A sequence equal to its own sorted copy never decreases, so the received counts have to
        // arrive in order.
        Assert.Equal(progress.Select(p => p.received).Order(), progress.Select(p => p.received));
        Assert.Equal(LocalHttpServer.Slow.Length, progress[^1].received);
    }

    /// <summary>
    /// The first value is a server path except for "refused", which the test turns into an address
    /// on a closed port.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "404" },
        { "refused", "refused" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_reports_the_error_and_leaves_no_file(string path, string errorPart)
    {
        // Nothing listens on the closed port, so connecting fails before any HTTP status exists,
        // unlike the 404 case.
        string url = path == "refused" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/x" : server.Url(path);
        string target = Path.Combine(folder, "files.txt.tmp");
        var download = Download(url, target);
        download.Start();
        WaitForCompletion();

        Assert.False(download.Succeeded);
        Assert.False(download.Cancelled);
        Assert.Contains(errorPart, download.Error!.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(1, completions);
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// A null cap sets no limit of its own. "slow" exceeds its cap with the bytes as sent, while
    /// "bomb" does so only once unpacked, so the two limits report different messages; 1024 × 1024
    /// gives the 1048576 in the text.
    /// </summary>
    [Theory]
    [InlineData("silent", null, "no answer from")]
    [InlineData("hold", null, "the transfer stalled")]
    [InlineData("slow", 1000L, "the body as sent is larger than the limit of 1000 bytes")]
    [InlineData("bomb", 1024L * 1024, "the unpacked body is larger than the limit of 1048576 bytes")]
    public void A_stalled_or_oversized_download_fails_and_leaves_no_file(string path, long? cap, string errorPart)
    {
        // Has to be lowered before Start: the silent and holding servers must trip the stall limit
        // well within the 20 s that WaitForCompletion allows.
        TransferLimits.StallTimeout = TimeSpan.FromMilliseconds(300);
        string target = Path.Combine(folder, "big.bin.tmp");
        var download = Download(server.Url(path), target, cap);
        download.Start();
        WaitForCompletion();

        Assert.False(download.Succeeded);
        Assert.False(download.Cancelled);
        Assert.Contains(errorPart, download.Error!.Message);
        Assert.False(File.Exists(target));
        // The count must not pass the cap even on failure; without a cap, the length of the slow
        // body serves as the upper bound.
        Assert.True(download.BytesReceived <= (cap ?? LocalHttpServer.Slow.Length));
    }

    [Fact]
    public void A_gzip_encoded_download_is_written_unpacked()
    {
        string target = Path.Combine(folder, "slow.bin");
        var download = Download(server.Url("gzip"), target);
        download.Start();
        WaitForCompletion();

        Assert.True(download.Succeeded, download.Error?.Message);
        // The server's gzip body must come out equal to the plain one, so the file holds the
        // unpacked bytes.
        Assert.Equal(LocalHttpServer.Slow, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_target_that_cannot_be_written_is_an_error()
    {
        // The folder does not exist and the download is not expected to create it. The error may
        // be any subclass of IOException, such as DirectoryNotFoundException, hence the assignable
        // check.
        var download = Download(server.Url("slow"), Path.Combine(folder, "no such folder", "files.txt.tmp"));
        download.Start();
        WaitForCompletion();

        Assert.IsAssignableFrom<IOException>(download.Error);
        Assert.False(download.Succeeded);
    }

    [Fact]
    public void Cancelling_a_stalled_download_completes_it_as_cancelled_without_a_file()
    {
        string target = Path.Combine(folder, "big.bin.tmp");
        var download = Download(server.Url("hold"), target);
        using var firstChunk = new ManualResetEventSlim();
        download.ProgressChanged += (_, _, _) => firstChunk.Set();
        download.Start();
        // Waiting for the first chunk makes sure the cancel arrives in the middle of a transfer,
        // not before it has begun.
        Assert.True(firstChunk.Wait(TimeSpan.FromSeconds(20)), "no chunk arrived");

        download.Cancel();
        WaitForCompletion();

        Assert.True(download.Cancelled);
        // Cancelling is its own outcome: it leaves neither an error nor success.
        Assert.Null(download.Error);
        Assert.False(download.Succeeded);
        // Shows that the partial file was already gone when Completed fired, not just some time
        // later.
        Assert.Null(fileAtCompletion);
        Assert.False(File.Exists(target));
    }
}
