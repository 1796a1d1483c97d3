/*
 * Exercises WebRequest end to end against a local HTTP server, plain files and zip archives,
 * checking delivered bodies and error texts. Each test starts a request with Get and then steps
 * the engine loop, because results land only inside a frame; RunUntilDone does the stepping and
 * gives up after a fixed number of frames. xUnit creates a new instance for each test case, so the
 * loop, server and temporary folder are not shared between cases. The stall timeout is static, so
 * it is saved at construction and put back in Dispose.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly LocalHttpServer server = new();
    /// <summary>
    /// The space in the prefix ends up in the folder's path, so the file and jar tests also run
    /// with a character that URLs normally escape.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("webrequest ").FullName;

    /// <summary>
    /// Field initialisers run before the test body, so this keeps the value from before a test
    /// shortens it.
    /// </summary>
    private readonly TimeSpan stallTimeout = TransferLimits.StallTimeout;

    public void Dispose()
    {
        TransferLimits.StallTimeout = stallTimeout;
        server.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>Steps frames until the request is done; real I/O is involved, so frames are paced a little.</summary>
    private void RunUntilDone(WebRequest request, Action? everyFrame = null)
    {
        // 2000 frames with a 5 ms sleep each allow at least ten seconds of real time; a request
        // that hangs then fails the assertion instead of blocking the run.
        for (int frame = 0; frame < 2000 && !request.isDone; frame++)
        {
            Thread.Sleep(5);
            loop.Step(1f / 60);
            everyFrame?.Invoke();
        }
        Assert.True(request.isDone, $"{request.url} did not finish");
    }

    [Fact]
    public void Http_get_delivers_the_body_and_completes_on_the_main_thread_only_when_a_frame_runs()
    {
        int testThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below also fails if the handler is
        // not called.
        int completedOn = -1;
        var request = WebRequest.Get(server.Url("hello.txt"));
        // Attaching the handler after Get has returned loses nothing, because completion waits for
        // a frame.
        request.completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Thread.Sleep(200);   // the transfer is long over, yet nothing lands outside a frame
        Assert.False(request.isDone);
        RunUntilDone(request);

        Assert.Equal(testThread, completedOn);
        Assert.Null(request.error);
        Assert.False(request.isError);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(LocalHttpServer.Hello, request.bytes);
        Assert.Equal("Lantern Hop ✓", request.text);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void Progress_of_a_body_in_pieces_never_falls_and_ends_at_one()
    {
        var request = WebRequest.Get(server.Url("slow"));
        var seen = new List<float>();
        RunUntilDone(request, () => seen.Add(request.progress));

        Assert.Equal(LocalHttpServer.Slow, request.bytes);
        // Sorting leaves the list unchanged only if the samples never decrease; equal neighbours
        // are allowed.
        Assert.Equal(seen.Order(), seen);
        // The callback runs after each step, so the last sample comes from the very frame that
        // finished the request.
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void A_missing_page_fails_with_its_status()
    {
        var request = WebRequest.Get(server.Url("missing"));
        RunUntilDone(request);

        Assert.True(request.isError);
        Assert.Equal("HTTP 404 Not Found", request.error);
        Assert.Equal(404, request.responseCode);
        Assert.Empty(request.bytes);
        // Progress ends at 1 on failure too, so it tells that a request is over, not that it
        // succeeded.
        Assert.Equal(1f, request.progress);
    }

    [Theory]
    [InlineData("silent", "no answer from http://127.0.0.1:")]
    [InlineData("hold", "the transfer stalled: no data for 0.3 s")]
    public void A_server_that_stops_sending_fails_the_request_after_the_stall_timeout(string path, string error)
    {
        // Set before Get so that the request runs under the short limit; 300 ms is the 0.3 s in
        // the second message.
        TransferLimits.StallTimeout = TimeSpan.FromMilliseconds(300);
        var request = WebRequest.Get(server.Url(path));
        RunUntilDone(request);

        // Only the start is compared, since the first expected text stops just before the port
        // number.
        Assert.StartsWith(error, request.error);
        Assert.Empty(request.bytes);
    }

    /// <summary>
    /// The cap applies to the bytes as sent and again to the bytes after unpacking. The second case
    /// gets past the first check and fails the other at 1024 * 1024 = 1048576 bytes, so a small
    /// compressed body cannot grow beyond the cap.
    /// </summary>
    [Theory]
    [InlineData("slow", 1000, "the body as sent is larger than the limit of 1000 bytes")]
    [InlineData("bomb", 1024 * 1024, "the unpacked body is larger than the limit of 1048576 bytes")]
    public void A_body_over_its_cap_as_sent_or_as_unpacked_fails_the_request(string path, long cap, string error)
    {
        var request = WebRequest.Get(server.Url(path), cap);
        RunUntilDone(request);

        Assert.Equal(error, request.error);
        Assert.Empty(request.bytes);
    }

    [Fact]
    public void A_file_or_package_entry_over_its_cap_fails_the_request()
    {
        string path = Path.Combine(folder, "big.txt");
        File.WriteAllText(path, "0123456789");
        string archive = MakePackage();
        // The file holds ten one-byte characters, one more than the cap of 9, and the entry's text
        // is 17 characters long, so both are over.
        var file = WebRequest.Get("file://" + path, 9);
        var entry = WebRequest.Get($"jar:file://{archive}!/assets/files.txt", 9);
        RunUntilDone(file);
        RunUntilDone(entry);

        Assert.Equal($"{path} is larger than the limit of 9 bytes", file.error);
        Assert.Equal($"assets/files.txt in {archive} is larger than the limit of 9 bytes", entry.error);
        Assert.Empty(entry.bytes);
    }

    [Fact]
    public void A_gzip_encoded_body_is_delivered_unpacked()
    {
        var request = WebRequest.Get(server.Url("gzip"));
        RunUntilDone(request);

        Assert.Null(request.error);
        // These are the same bytes the uncompressed slow response delivers, so no trace of the
        // gzip encoding may remain in the body.
        Assert.Equal(LocalHttpServer.Slow, request.bytes);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void A_refused_connection_fails_with_the_socket_message()
    {
        var request = WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/files.txt");
        RunUntilDone(request);

        Assert.True(request.isError);
        Assert.Contains("refused", request.error, StringComparison.OrdinalIgnoreCase);
        // No response arrived, so there is no status to report and the code stays 0, unlike the
        // 404 of a missing page.
        Assert.Equal(0, request.responseCode);
        Assert.Empty(request.bytes);
    }

    [Theory]
    [InlineData("file:", false, "")]
    [InlineData("file://", false, "")]                 // three slashes before an absolute path
    [InlineData("file:///", false, "?v=20240101")]     // four, as the shell builds on package-style paths
    [InlineData("file://", true, "?v=1&x=2")]          // percent-escapes decoded
    public void A_file_url_reads_the_file_whatever_the_slashes_and_query(string prefix, bool escape, string query)
    {
        string path = Path.Combine(folder, "files list.txt");
        File.WriteAllText(path, "a|1\nb|2\n");
        // An absolute Unix path brings its own leading slash, so the prefixes give one, three and
        // four slashes in turn. In the escaped case the spaces of both the folder and the file
        // name become %20.
        var request = WebRequest.Get(prefix + (escape ? path.Replace(" ", "%20") : path) + query);
        RunUntilDone(request);

        Assert.Null(request.error);
        // A local read that succeeds reports 200 like a served page, so callers can test one code
        // for every kind of URL; a missing file reports 0.
        Assert.Equal(200, request.responseCode);
        Assert.Equal("a|1\nb|2\n", request.text);
    }

    [Fact]
    public void A_missing_file_fails_naming_its_path()
    {
        string path = Path.Combine(folder, "absent.txt");
        var request = WebRequest.Get("file://" + path);
        RunUntilDone(request);

        Assert.Equal($"file not found: {path}", request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Empty(request.bytes);
    }

    /// <summary>
    /// Writes a small archive and returns its path. The archive's directory is written when zip is
    /// disposed on return, so callers get a complete file. Create mode refuses an existing file, so
    /// call this once per test.
    /// </summary>
    private string MakePackage()
    {
        string archive = Path.Combine(folder, "game.apk");
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (name, content) in new[] { ("assets/files.txt", "lua/main.lua|abc\n"), ("assets/lua/main.lua", "print(1)") })
        {
            // Disposed on each pass, because a zip being created allows only one open entry at a
            // time. Encoding.UTF8 also puts a byte order mark before the content, which the jar
            // test expects to be absent from request.text.
            using var writer = new StreamWriter(zip.CreateEntry(name).Open(), Encoding.UTF8);
            writer.Write(content);
        }
        return archive;
    }

    /// <summary>
    /// The part after "!/" names the entry: repeated slashes count as one and a query is dropped,
    /// so all three cases read the same content.
    /// </summary>
    [Theory]
    [InlineData("jar:file://", "assets/files.txt")]
    [InlineData("jar:file:///", "assets//files.txt")]      // a doubled slash in the entry still finds it
    [InlineData("jar:file://", "assets/files.txt?v=7")]
    public void A_jar_url_reads_the_entry_from_the_archive(string prefix, string entry)
    {
        var request = WebRequest.Get($"{prefix}{MakePackage()}!/{entry}");
        RunUntilDone(request);

        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("lua/main.lua|abc\n", request.text);
    }

    [Fact]
    public void A_missing_entry_or_archive_fails_naming_it()
    {
        string archive = MakePackage();
        var noEntry = WebRequest.Get($"jar:file://{archive}!/assets/version.txt");
        var noArchive = WebRequest.Get($"jar:file://{folder}/other.apk!/assets/files.txt");
        RunUntilDone(noEntry);
        RunUntilDone(noArchive);

        Assert.Equal($"no entry assets/version.txt in {archive}", noEntry.error);
        Assert.Equal($"archive not found: {folder}/other.apk", noArchive.error);
        Assert.Empty(noEntry.bytes);
    }

    /// <summary>
    /// With a scheme present the message names just the scheme; without one it repeats the whole
    /// URL. Both arrive through request.error once a frame has run.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org/files.txt", "unsupported URL scheme: ftp")]
    [InlineData("files.txt", "unsupported URL: files.txt")]
    public void An_unsupported_url_fails_instead_of_throwing(string url, string error)
    {
        var request = WebRequest.Get(url);
        RunUntilDone(request);

        Assert.Equal(error, request.error);
    }

    /// <summary>
    /// Logs isDone and the text at the moment the coroutine resumes, so resuming too early would
    /// show up as a line starting with "False".
    /// </summary>
    private sealed class Fetcher : ScriptBehaviour
    {
        public List<string> Log = [];

        public IEnumerator Fetch(string url)
        {
            var request = WebRequest.Get(url);
            yield return request;
            Log.Add($"{request.isDone} {request.text}");
        }
    }

    [Fact]
    public void A_routine_yielding_a_request_resumes_once_it_is_done()
    {
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartCoroutine(fetcher.Fetch(server.Url("hello.txt")));

        // The request is local to the coroutine, so RunUntilDone cannot watch it; the first log
        // line marks the end instead.
        for (int frame = 0; frame < 2000 && fetcher.Log.Count == 0; frame++)
        {
            Thread.Sleep(5);
            loop.Step(1f / 60);
        }

        Assert.Equal(["True Lantern Hop ✓"], fetcher.Log);
    }
}
