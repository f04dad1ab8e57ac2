/*
 * Writes a two-book catalogue to a new folder, serves it from a content server and launches the
 * store against that server's address. LaunchAsync keeps this order because each step needs the
 * one before it, and it returns once the shelf is showing.
 */
using ContentServer;
using Store.Tests.Core;
using StoreController = BookStore.BookStore;

namespace Store.Tests.UI.Popups;

/// <summary>The real store scene against a real content server on loopback, launched to the shelf.</summary>
public sealed class StoreRig : IAsyncDisposable
{
    private readonly string serverRoot = StoreEngine.NewRoot();
    private ContentHost? host;

    private StoreRig()
    {
    }

    public StoreEngine Engine { get; private set; } = null!;

    public StoreApp App { get; private set; } = null!;

    public StoreController Store => App.Store;

    public static async Task<StoreRig> LaunchAsync()
    {
        var rig = new StoreRig();
        Directory.CreateDirectory(rig.serverRoot);
        await File.WriteAllBytesAsync(Path.Combine(rig.serverRoot, "data.bor"), Catalogues.Bytes("en", "One", "Two"));
        rig.host = await ContentHost.StartAsync(new ContentServerOptions { Root = rig.serverRoot });
        rig.Engine = new StoreEngine();
        rig.App = new StoreApp(rig.Engine, rig.host.BaseUrl);
        rig.App.LaunchAndWaitForShelf();
        return rig;
    }

    public void Settle() => Engine.Step(30);

    /// <summary>
    /// Undoes the launch backwards: the engine stops first, then the server, and the folder goes
    /// last, when nothing serves from it any more.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Engine?.Dispose();
        if (host is not null)
        {
            await host.DisposeAsync();
        }

        StoreEngine.DeleteRoot(serverRoot);
    }
}
