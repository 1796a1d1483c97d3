/*
 * Times a 256 MiB transfer from an in-process HTTP server to a file, once with HttpClient and once
 * with the engine's FileDownload. Setup starts the server on a background thread and both
 * benchmarks fetch the same URL into the same target file. Each connection is answered by its own
 * task with one fixed response and then closed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A 256 MiB download over loopback into a file: the engine's download, with its stall watch and
/// size caps, next to a plain HTTP client copying the same body to a file.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBenchmarks
{
    private const int Size = 256 << 20;
    private readonly byte[] body = new byte[Size];
    private readonly HttpClient plain = new();
    private TcpListener? listener;
    private Uri url = new("http://127.0.0.1/");
    private string target = "";

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same body in every run.
        new System.Random(7).NextBytes(body);
        // Port 0 lets the system pick a free port, which can be read back only once the listener
        // has started.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/big.bin");
        target = Path.Combine(Path.GetTempPath(), "lantern_hop_download_bench.bin");
        new Thread(Serve) { IsBackground = true }.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        listener?.Stop();
        plain.Dispose();
        File.Delete(target);
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClient()
    {
        // Returning at the headers lets the body stream into the file; the default would first
        // buffer all of it in memory.
        using var response = plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var stream = response.Content.ReadAsStream();
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 81920);
        stream.CopyTo(file, 81920);
        return file.Length;
    }

    [Benchmark]
    public long EngineFileDownload()
    {
        var download = new FileDownload(url, target);
        using var done = new ManualResetEventSlim();
        // Subscribed before Start, so even an immediate completion sets the event and Wait cannot
        // miss it.
        download.Completed += _ => done.Set();
        download.Start();
        done.Wait();
        if (!download.Succeeded)
            throw new InvalidOperationException(download.Error?.Message);
        return download.BytesReceived;
    }

    private void Serve()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = listener!.AcceptTcpClient();
            }
            catch (SocketException)
            {
                // Stopping the listener in Cleanup makes the blocked accept throw, which ends this
                // thread.
                return;
            }
            Task.Run(() =>
            {
                using var connection = client;
                using var stream = client.GetStream();
                var request = new StreamReader(stream, Encoding.ASCII, false, 1, leaveOpen: true);
                // Reads up to the blank line that ends the request headers. Their content is
                // ignored, so any path gets the same body.
                while (!string.IsNullOrEmpty(request.ReadLine()))
                {
                }
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Size}\r\nConnection: close\r\n\r\n"));
                try
                {
                    stream.Write(body);
                }
                catch (IOException)
                {
                }
            });
        }
    }
}
