using ContentServer;
using Store.Tests.Core;

namespace Store.Tests.Delivery;

/// <summary>A content server on a loopback port over its own temporary folder, for one test.</summary>
public sealed class DeliveryServer : IAsyncDisposable
{
    private DeliveryServer(string root, ContentHost host)
    {
        Root = root;
        Host = host;
    }

    public string Root { get; }

    public ContentHost Host { get; }

    public string BaseUrl => Host.BaseUrl;

    public static async Task<DeliveryServer> StartAsync()
    {
        string root = StoreEngine.NewRoot();
        Directory.CreateDirectory(root);
        return new DeliveryServer(root, await ContentHost.StartAsync(new ContentServerOptions { Root = root }));
    }

    /// <summary>Puts <paramref name="bytes"/> at <paramref name="serverPath"/> (a path under the server root beginning with "/").</summary>
    public void Put(string serverPath, byte[] bytes)
    {
        string file = Path.Combine(Root, serverPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// The records of every request counted so far. A record is written once its answer has gone out, so wait
    /// (briefly, bounded) for the stragglers.
    /// </summary>
    public IReadOnlyList<ContentRequestRecord> Records()
    {
        for (int i = 0; i < 2000 && Host.Requests.Count < Host.RequestCount; i++)
        {
            Thread.Sleep(1);
        }

        return Host.Requests;
    }

    /// <summary>Waits (briefly, bounded) until no request is being answered, then forgets every record and count.</summary>
    public void ResetWhenQuiet()
    {
        for (int i = 0; i < 5000 && (Host.InFlight > 0 || Host.Requests.Count < Host.RequestCount); i++)
        {
            Thread.Sleep(1);
        }

        Host.ResetCounters();
    }

    /// <summary>The "Range" headers of the requests for <paramref name="serverPath"/>, in order.</summary>
    public List<string?> Ranges(string serverPath) => [.. Records().Where(r => r.Path == serverPath).Select(r => r.Range)];

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        StoreEngine.DeleteRoot(Root);
    }
}
