using System.Net.Sockets;
using System.Text;

namespace ContentServer.Tests;

/// <summary>
/// Sends a request line byte for byte, bypassing the normalisation HttpClient applies to paths, so hostile
/// targets reach the server exactly as an attacker would send them.
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, string Body)> GetAsync(int port, string target)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port, cts.Token);
        var stream = client.GetStream();
        string request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), cts.Token);
        using var reply = new MemoryStream();
        await stream.CopyToAsync(reply, cts.Token);
        string text = Encoding.UTF8.GetString(reply.ToArray());
        string[] statusLine = text.Split("\r\n", 2)[0].Split(' ');
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), split < 0 ? string.Empty : text[(split + 4)..]);
    }
}
