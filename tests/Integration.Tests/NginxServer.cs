using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Integration.Tests;

/// <summary>
/// nginx serving a folder on a loopback port, as a second web server beside our own: one process in the
/// foreground, its configuration, logs and temporary folders in a folder of its own. Every request is logged as
/// one line: path, Range, If-Range, status and body bytes sent.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string Binary = "/usr/sbin/nginx";

    private readonly string work = Directory.CreateTempSubdirectory("integration-nginx-").FullName;
    private readonly Process process;

    public NginxServer(string root)
        : this(root, null)
    {
    }

    /// <summary>
    /// nginx with <paramref name="serverBlock"/> (a "server { … }" file such as the deployment's nginx.conf) as its
    /// server, its "listen" and "root" pointed at a loopback port and <paramref name="root"/>; null: a plain server.
    /// </summary>
    public NginxServer(string root, string? serverBlock)
    {
        Assert.True(File.Exists(Binary), Binary + " is missing: scripts/setup installs nginx");
        int port = FreePort();
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        string config = Path.Combine(work, "nginx.conf");
        string server = serverBlock is null
            ? "server { listen 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "; root " + root + "; }"
            : System.Text.RegularExpressions.Regex.Replace(
                System.Text.RegularExpressions.Regex.Replace(serverBlock, @"(?m)^(\s*)listen\s+[^;]+;", "$1listen 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ";"),
                @"(?m)^(\s*)root\s+[^;]+;",
                "$1root " + root + ";");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log;
            events { worker_connections 64; }
            http {
                log_format delivery escape=none '$request_method|$uri|$http_range|$http_if_range|$status|$body_bytes_sent';
                access_log {{AccessLog}} delivery;
                client_body_temp_path {{work}}/client;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                default_type application/octet-stream;
                {{server}}
            }
            """);

        var start = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in new[] { "-p", work, "-c", config })
        {
            start.ArgumentList.Add(argument);
        }

        process = Process.Start(start)!;
        for (int i = 0; i < 500 && !Accepts(port); i++)
        {
            Assert.False(process.HasExited, "nginx stopped: " + (File.Exists(Path.Combine(work, "error.log")) ? File.ReadAllText(Path.Combine(work, "error.log")) : process.StandardError.ReadToEnd()));
            Thread.Sleep(10);
        }
    }

    public string BaseUrl { get; }

    private string AccessLog => Path.Combine(work, "access.log");

    /// <summary>The logged GET requests for <paramref name="path"/> so far: (Range, If-Range, status, body bytes).</summary>
    public List<(string Range, string IfRange, int Status, long Bytes)> Requests(string path)
    {
        if (!File.Exists(AccessLog))
        {
            return [];
        }

        using var reader = new StreamReader(new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var found = new List<(string, string, int, long)>();
        while (reader.ReadLine() is { } line)
        {
            string[] f = line.Split('|');
            if (f.Length == 6 && f[0] == "GET" && f[1] == path)
            {
                found.Add((f[2], f[3], int.Parse(f[4], CultureInfo.InvariantCulture), long.Parse(f[5], CultureInfo.InvariantCulture)));
            }
        }

        return found;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
