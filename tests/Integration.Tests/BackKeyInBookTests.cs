using BookStore;
using BookStore.UI.Popups;
using Fablet;
using Platform.Backends.Headless;
using Platform.Core;
using BasePopup = BookStore.UI.Popups.BasePopup;
using CatalogueBook = BookStore.Structure.Book;
using PlayerScene = Fablet.Scene;

namespace Integration.Tests;

/// <summary>
/// The back key with a book of the sample library open in the real store: it closes the topmost thing first —
/// the parent gate the store puts in front of a link, then the book's mini-game popup — and only a press with
/// nothing over the page takes the reader back to the shelf.
/// </summary>
[Collection(SampleLibraryCollection.Name)]
public sealed class BackKeyInBookTests
{
    private readonly SampleLibraryServer server;

    public BackKeyInBookTests(SampleLibraryServer server) => this.server = server;

    [Fact]
    public void TheBackKeyClosesTheGateThenTheGameThenLeavesTheBook()
    {
        using var store = new HeadlessStore(server.BaseUrl, "en");
        store.Launch();
        CatalogueBook game = store.Store.data!.GetBookWithID(221)!;
        store.Queue.Download(game);
        store.StepUntil(() => store.Loader.IsBookDownloaded(game) && store.Loader.DownloadsInProgress == 0);
        store.Store.SwitchToPlayer(game);
        store.StepUntil(() => store.Reading);
        Player player = store.Player!;
        PlayerScene page = player.currentScene!;

        // A link of the book: the gate stands in front of it, over the page; the key closes the gate alone.
        store.Store.OpenUrl("https://example.org/");
        store.StepUntil(() => BasePopup.showingPopups.Count == 1 && Settled(store));
        Assert.IsType<ParentGatePopup>(BasePopup.showingPopups[0]);
        Back(store);
        store.StepUntil(() => BasePopup.showingPopups.Count == 0 && Settled(store));
        Assert.True(store.Reading);
        Assert.Same(page, player.currentScene);

        // The game's popup: the key closes it and the book stays on its page.
        PlayerScene jigsaw = player.project!.scenes.Single(s => s.type == PlayerScene.Type.Popup);
        player.ShowPopup(jigsaw);
        store.StepUntil(() => player.currentPopup == jigsaw && !player.loading);
        Back(store);
        store.StepUntil(() => player.currentPopup is null && !player.loading);
        store.Engine.Step(HeadlessStore.Dt);
        Assert.Same(store.Player, player);
        Assert.True(store.Reading);
        Assert.Same(page, player.currentScene);

        // Nothing over the page: the key leads back to the shelf.
        Back(store);
        store.StepUntil(() => store.OnShelf && !store.Store.loading);
        Assert.False(store.Engine.IsQuitRequested);
        Assert.Empty(store.Errors);
    }

    private static bool Settled(HeadlessStore store) => BasePopup.showingPopups.All(p => p.tween is null);

    private static void Back(HeadlessStore store)
    {
        ((HeadlessInputDevice)store.Engine.Backends.Input).TapKey(KeyCode.Escape);
        store.Engine.Step(HeadlessStore.Dt);
    }
}
