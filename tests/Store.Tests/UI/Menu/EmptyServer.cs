using ContentServer;
using Store.Tests.Core;

namespace Store.Tests.UI.Menu;

/// <summary>A content server on a loopback port that has nothing to serve: every catalogue comes from the packaged copy.</summary>
public sealed class EmptyServer : IAsyncLifetime
{
    private readonly string root = StoreEngine.NewRoot();

    public ContentHost Host { get; private set; } = null!;

    public string BaseUrl => Host.BaseUrl;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(root);
        Host = await ContentHost.StartAsync(new ContentServerOptions { Root = root });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        StoreEngine.DeleteRoot(root);
    }
}
