using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 that stalls every request but the one for the list, when it is
/// given one: it says nothing at all, or sends the headers of a body that never comes. It holds
/// each stalled connection until the client closes it.
/// </summary>
internal sealed class StalledServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly bool sendHeaders;
    private readonly byte[]? list;

    public StalledServer(bool sendHeaders, byte[]? list = null)
    {
        this.sendHeaders = sendHeaders;
        this.list = list;
        listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        new Thread(Accept) { IsBackground = true, Name = "StalledServer" }.Start();
    }

    public Uri BaseAddress { get; }

    public void Dispose() => listener.Stop();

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
                return;
            }
            Task.Run(() => Hold(client));
        }
    }

    private void Hold(TcpClient client)
    {
        using var connection = client;
        using var stream = client.GetStream();
        try
        {
            var request = new StreamReader(stream, Encoding.ASCII, false, 1, leaveOpen: true);
            string requestLine = request.ReadLine() ?? "";
            while (!string.IsNullOrEmpty(request.ReadLine()))
            {
            }
            if (list is not null && requestLine.Contains("/files.txt?"))
            {
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {list.Length}\r\nConnection: close\r\n\r\n"));
                stream.Write(list);
                return;
            }
            if (sendHeaders)
                stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"));
            while (stream.Read(new byte[256]) > 0)
            {
            }
        }
        catch (IOException)
        {
            // The client gave up, as it should.
        }
    }
}
