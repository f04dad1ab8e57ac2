using BookStore.UI.Menu;
using ContentServer;
using Store.Tests.Core;
using StoreController = BookStore.BookStore;

namespace Store.Tests.UI.Menu;

/// <summary>A newer catalogue from the server rebuilds the shown window in place, the moment it arrives.</summary>
public sealed class CatalogueReloadTests
{
    [Fact]
    public async Task TheShownWindowRebuildsWhenTheServerCopyArrives()
    {
        string root = StoreEngine.NewRoot();
        Directory.CreateDirectory(root);
        try
        {
            await File.WriteAllBytesAsync(Path.Combine(root, "data.bor"), new ShelfCatalogue().Add("en", 7, "Server 1").Add("en", 8, "Server 2").Add("en", 9, "Server 3").Bytes());

            // The server copy is held back until the shelf is up with the packaged copy; it then arrives while
            // the shelf is shown.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var faults = new ContentFaults { HoldUntil = release.Task, PathPrefix = "/data.bor" };
            await using ContentHost host = await ContentHost.StartAsync(new ContentServerOptions { Root = root, Faults = faults });
            using var world = new ShelfWorld(host.BaseUrl, new ShelfCatalogue().Books("en", 2)).Launch();
            Assert.Equal(["Book 1", "Book 2"], world.Tiles().Select(t => t.titleText!.text));
            MenuManager menu = world.Menu;

            (MenuManager? Menu, List<string> Titles)? seen = null;
            StoreController.onDataLoad += () => seen = (MenuManager.Instance, [.. world.Tiles().Select(t => t.titleText!.text)]);
            release.SetResult();
            world.Engine.StepUntil(() => seen is not null, () => true);

            Assert.Same(menu, seen!.Value.Menu);
            Assert.Equal(["Server 1", "Server 2", "Server 3"], seen.Value.Titles);
        }
        finally
        {
            StoreEngine.DeleteRoot(root);
        }
    }
}
