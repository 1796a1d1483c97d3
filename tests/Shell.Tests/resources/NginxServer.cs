/*
 * Runs a real nginx over a resource tree, so that tests can download from a server other than the
 * project's own. Start writes a configuration into the given folder, launches the process and
 * returns only once the port accepts a connection. The caller then uses BaseAddress and must
 * dispose the object, which ends the process. A start that fails cleans up after itself and
 * throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tools;

namespace Shell.Tests;

/// <summary>
/// nginx serving a resource tree as plain static files under every platform folder, on a free
/// 127.0.0.1 port, with its configuration, pid, logs and temporary files in a folder of its own.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private readonly Process process;

    private NginxServer(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static NginxServer Start(string tree, string folder)
    {
        Directory.CreateDirectory(folder);
        int port = NetRig.ClosedPort();
        // alias puts this text in place of the matched location, so the root is made to end in
        // exactly one slash.
        string root = Path.GetFullPath(tree).TrimEnd('/') + "/";
        // With two dollar signs only double braces insert a value, so nginx's own single braces
        // can stand as they are.
        var locations = ResourceServer.WebFolders.Select(web => $$"""
                    location {{web}} {
                        alias {{root}};
                    }
            """);
        // One process that keeps the test's user, so it can read the test's private temporary folder.
        string config = $$"""
            daemon off;
            master_process off;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events {
                worker_connections 64;
            }
            http {
                access_log {{folder}}/access.log;
                client_body_temp_path {{folder}}/client_body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    autoindex off;
            {{string.Join("\n", locations)}}
                }
            }
            """;
        File.WriteAllText(folder + "/nginx.conf", config);
        // The error log is also given on the command line because nginx may need one before it has
        // read the configuration.
        var start = new ProcessStartInfo(Executable, ["-p", folder, "-c", folder + "/nginx.conf", "-e", folder + "/error.log"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        var server = new NginxServer(process, new Uri($"http://127.0.0.1:{port}"));
        // If the wait throws, the caller never gets an object to dispose, so the process has to be
        // ended here.
        try
        {
            server.WaitUntilListening(port, folder);
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill only asks for the end. Waiting for it means that the port and the files in the
            // folder are released when Dispose returns.
            process.WaitForExit();
        }
        process.Dispose();
    }

    private void WaitUntilListening(int port, string folder)
    {
        // Refused attempts are 10 ms apart, so 1000 of them give nginx about ten seconds or more.
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            // Checked before each probe, so a bad configuration is reported at once with nginx's
            // own output instead of as a timeout.
            if (process.HasExited)
                throw new InvalidOperationException("nginx exited: " + process.StandardError.ReadToEnd()
                    + (File.Exists(folder + "/error.log") ? File.ReadAllText(folder + "/error.log") : ""));
            try
            {
                using var probe = new TcpClient();
                // A completed connection is proof enough; no request is sent, and the probe is
                // closed on return.
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(10);
            }
        }
        throw new TimeoutException("nginx does not listen on port " + port);
    }
}
