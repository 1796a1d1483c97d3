/*
 * Serves canned HTTP answers over raw sockets, so that tests can produce stalls, chunked bodies
 * and oversized gzip data at will. The constructor starts listening and launches a background
 * thread that accepts connections and hands each one to a pool task. That task reads the request,
 * picks an answer by its path and closes the connection. Disposing stops the listener, which also
 * ends the accept thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port, one connection per request:
/// /hello.txt (UTF-8 with a byte order mark), /slow (a sized body in pieces), /chunked (no size),
/// /hold (a sized body that stalls after the first piece), /silent (no answer at all),
/// /gzip (<see cref="Slow"/> gzip-encoded), /bomb (64 MiB of zeros gzip-encoded), anything else 404.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public static readonly byte[] Hello = [.. Encoding.UTF8.Preamble, .. "Lantern Hop ✓"u8];
    public static readonly byte[] Slow = Pattern(256 * 1024);
    public static readonly int BombSize = 64 * 1024 * 1024;

    /// <summary>
    /// Static fields are initialised in the order they are written, so Slow and BombSize must stay
    /// above the two packed bodies built from them.
    /// </summary>
    private static readonly byte[] SlowGzip = Gzip(Slow, 1);
    /// <summary>
    /// Packs the same 1 MiB of zeros 64 times, so the full 64 MiB never has to be in memory.
    /// </summary>
    private static readonly byte[] Bomb = Gzip(new byte[1024 * 1024], BombSize / (1024 * 1024));

    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public LocalHttpServer()
    {
        listener.Start();
        // The chosen port is known only once the listener has started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(Accept) { IsBackground = true, Name = "LocalHttpServer" }.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>A port nothing listens on, so connecting is refused.</summary>
    public static int ClosedPort()
    {
        // Binds a free port and releases it again, which gives a number that was free a moment
        // ago.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// The values run from 0 to 250 and start over, so index 256 holds 5, not 0. A block lost or
    /// repeated at a multiple of 256 bytes therefore shows up in a comparison.
    /// </summary>
    public static byte[] Pattern(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i % 251))];

    public void Dispose() => listener.Stop();

    private static byte[] Gzip(byte[] piece, int repeat)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because closing writes the
        // last block and the trailer.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal))
        {
            for (int i = 0; i < repeat; i++)
                gzip.Write(piece);
        }
        return packed.ToArray();
    }

    private void Accept()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending accept throw, and that is how this
                // endless loop ends.
                return;
            }
            // Served on another thread, so a connection that is held open does not keep the next
            // client waiting.
            Task.Run(() => Serve(client));
        }
    }

    private static void Serve(TcpClient client)
    {
        using var connection = client;
        using var stream = client.GetStream();
        try
        {
            Respond(stream, ReadPath(stream));
        }
        catch (IOException)
        {
            // The client went away mid-response (a cancelled download).
        }
    }

    private static string ReadPath(NetworkStream stream)
    {
        // The stream is left open because the answer is written to it after this reader is done.
        var reader = new StreamReader(stream, Encoding.ASCII, false, 1, leaveOpen: true);
        string requestLine = reader.ReadLine() ?? "";
        // Skips the headers up to the blank line that ends them; a null from a closed connection
        // ends the loop too.
        while (!string.IsNullOrEmpty(reader.ReadLine()))
        {
        }
        // "GET /slow HTTP/1.1" gives "/slow" and then "slow". A line with fewer than two parts
        // gives an empty path, which is answered with 404.
        string target = requestLine.Split(' ') is [_, var t, ..] ? t : "/";
        return target.TrimStart('/');
    }

    private static void Respond(NetworkStream stream, string path)
    {
        switch (path)
        {
            case "hello.txt":
                WriteHead(stream, "200 OK", $"Content-Length: {Hello.Length}");
                stream.Write(Hello);
                break;
            case "slow":
                WriteHead(stream, "200 OK", $"Content-Length: {Slow.Length}");
                // Eight pieces of 32768 bytes with short pauses, so that the body tends to arrive
                // in several reads.
                foreach (var piece in Slow.Chunk(Slow.Length / 8))
                {
                    stream.Write(piece);
                    stream.Flush();
                    Thread.Sleep(5);
                }
                break;
            case "chunked":
                WriteHead(stream, "200 OK", "Transfer-Encoding: chunked");
                foreach (var piece in Slow.Chunk(Slow.Length / 8))
                {
                    // Each chunk starts with its length in hexadecimal, here 8000 for 32768 bytes,
                    // and a chunk of length 0 ends the body.
                    stream.Write(Encoding.ASCII.GetBytes($"{piece.Length:x}\r\n"));
                    stream.Write(piece);
                    stream.Write("\r\n"u8);
                    stream.Flush();
                    Thread.Sleep(5);
                }
                stream.Write("0\r\n\r\n"u8);
                break;
            case "hold":
                WriteHead(stream, "200 OK", $"Content-Length: {Slow.Length}");
                stream.Write(Slow.AsSpan(0, 1024));
                stream.Flush();
                // Stalls until the client closes the connection.
                while (stream.Read(new byte[1]) > 0)
                {
                }
                break;
            case "silent":
                // Blocks until the client closes its side and the read returns 0, or fails with an
                // IOException that Serve swallows.
                while (stream.Read(new byte[1]) > 0)
                {
                }
                break;
            case "gzip":
            case "bomb":
                var packed = path == "gzip" ? SlowGzip : Bomb;
                // The length is that of the packed bytes, so a client learns the unpacked size
                // only by unpacking.
                WriteHead(stream, "200 OK", $"Content-Length: {packed.Length}\r\nContent-Encoding: gzip");
                stream.Write(packed);
                break;
            default:
                var body = "nothing here"u8.ToArray();
                WriteHead(stream, "404 Not Found", $"Content-Length: {body.Length}");
                stream.Write(body);
                break;
        }
    }

    /// <summary>
    /// The header argument may hold several header lines joined by a line break, as the gzip
    /// answers do.
    /// </summary>
    private static void WriteHead(NetworkStream stream, string status, string header) =>
        stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{header}\r\nConnection: close\r\n\r\n"));
}
