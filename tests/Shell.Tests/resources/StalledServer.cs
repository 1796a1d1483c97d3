using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 that stalls every request: it says nothing at all, or sends the
/// headers of a body that never comes. It holds each connection until the client closes it.
/// </summary>
internal sealed class StalledServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly bool sendHeaders;

    public StalledServer(bool sendHeaders)
    {
        this.sendHeaders = sendHeaders;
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
