/*
 * Opens each screen in a table twice, leaves it once by its own control and once by the back key,
 * and checks that only the top popup closes. A second test goes from the games tab back to the
 * books. Both tests launch their own ShelfWorld and share only the EmptyServer of the class
 * fixture. All rounds of the table run in one world, so CloseAll has to bring it back to its
 * starting state after each of them.
 */
using BookStore;
using BookStore.UI.Menu;
using BookStore.UI.Popups;
using BookStore.UI.Preview;
using Platform.Core;
using Platform.UI;
using Store.Tests.UI.Menu;
using CatalogueBook = BookStore.Structure.Book;
using StoreController = BookStore.BookStore;

namespace Store.Tests.UI.Popups;

/// <summary>
/// No screen of the store a child can reach is a dead end: on the real menu scene with a small catalogue, every
/// popup of the shelf, the preview (in each of its states), the screenshots, the settings corner and the alerts
/// shows a control that leads back, a tap on it leaves to the screen beneath, and so does the back key.
/// </summary>
public sealed class WaysBackTests : IClassFixture<EmptyServer>
{
    private readonly EmptyServer server;

    public WaysBackTests(EmptyServer server) => this.server = server;

    /// <summary>
    /// Book 1 has screenshots and a brand for the preview and the viewer, 2 is a game, and 3 is the
    /// one marked installed for the delete confirmation.
    /// </summary>
    private static ShelfCatalogue Catalogue() => new ShelfCatalogue()
        .Brand("en", 7, "Sunny Books")
        .Add("en", 1, "Fox", screens: 3, brand: 7, description: "A fox finds a friend.")
        .Add("en", 2, "Puzzle", "game", screens: 2)
        .Add("en", 3, "Owl");

    [Fact]
    public void EveryScreenOfTheStoreHasAVisibleWayBackAndTheBackKeyLeavesIt()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        // Pictures are answered as soon as they are asked for, so no screen is left waiting for
        // one.
        world.Delivery.AnswerAtOnce = true;
        StoreController store = world.Store;
        SettingsPopup settings = store.GetPopup<SettingsPopup>()!;
        CatalogueBook Book(int id) => store.data!.GetBookWithID(id)!;

        // Each screen: how it is reached, and the control on it that leads back.
        (string Name, Action Open, string WayBack)[] screens =
        [
            ("book preview", () => world.Preview.Show(Book(1)), "Close"),
            ("game preview", () => world.Preview.Show(Book(2)), "Close"),
            ("preview, queued", () => Downloading(world, Book(1), -1f), "Close"),
            ("preview, downloading", () => Downloading(world, Book(1), 0.4f), "Close"),
            ("screenshots", () => Then(world, () => world.Preview.Show(Book(1)), () => store.GetPopup<BookScreensPreviewPopup>()!.Show(Book(1), 1)), "Close"),
            ("picture", () => store.GetPopup<ImagePopup>()!.Show("/screens/en/1-0.jpg", 3), "Close"),
            ("parent gate", () => world.Menu.SettingsClick(), "CloseButton"),
            ("settings", settings.Show, "CloseButton"),
            ("language", () => Then(world, settings.Show, settings.LanguageClick), "CloseButton"),
            ("sound", () => Then(world, settings.Show, settings.SoundClick), "CloseButton"),
            ("reading", () => Then(world, settings.Show, settings.ReadingClick), "CloseButton"),
            ("reading progress", () => Then(world, settings.Show, settings.ProgressClick), "CloseButton"),
            ("delete confirmation", () => Then(world, () => world.Delivery.Installed.Add(3), () => world.Tile(3).DeleteBook()), "CancelButton"),
            ("download error", () => store.GetPopup<AlertPopup>()!.ShowLocalized("error", "check_internet_connection", null, null, null), "OkButton"),
        ];

        foreach ((string name, Action open, string wayBack) in screens)
        {
            // The control is tried first, then the back key, and the screen is opened afresh for
            // each.
            foreach (bool byKey in new[] { false, true })
            {
                string what = name + (byKey ? ", back key" : ", " + wayBack);
                open();
                Settle(world);
                BasePopup top = BasePopup.showingPopups[^1];
                // Copied before leaving, because the list changes when a popup closes. For the
                // language popup this holds just the settings, which must still be there
                // afterwards.
                BasePopup[] under = [.. BasePopup.showingPopups.Take(BasePopup.showingPopups.Count - 1)];
                // Looked up in the back key round too: a screen that only the key can leave fails
                // the test.
                Button? back = Visible(top, wayBack);
                Assert.True(back is not null, name + " shows no " + wayBack);
                if (byKey)
                {
                    world.Engine.TapBack();
                }
                else
                {
                    // The tap goes to a point on the screen, not to the button itself, so it also
                    // tests that the button can be reached there.
                    world.Tap(ShelfWorld.ScreenCentre(back!));
                }

                Settle(world);
                Assert.True(!top.sceneObject.activeSelf, what + ": the screen stays");
                Assert.Equal(under, BasePopup.showingPopups);
                // Going back must do nothing else: no book is opened, none is deleted by the
                // confirmation, and the application is not asked to quit.
                Assert.Empty(world.Opened);
                Assert.Empty(world.Delivery.Deleted);
                Assert.False(world.Engine.Engine.IsQuitRequested, what);
                // A screen opened from another leaves that other one showing, so the rest is
                // closed before the next round.
                CloseAll(world);
            }
        }
    }

    [Fact]
    public void TheGamesTabLeadsBackToTheBooksByItsTab()
    {
        using var world = new ShelfWorld(server.BaseUrl, Catalogue()).Launch();
        world.Menu.GamesClick();
        Settle(world);
        Assert.True(world.Games.isActiveAndEnabled);

        Button books = world.Menu.sceneObject.GetComponentsInChildren<WindowTab>().Single(t => t.windowType == WindowType.BooksWindow).button!;
        // activeInHierarchy also takes the parents into account, so a tab inside a hidden parent
        // does not pass.
        Assert.True(books.sceneObject.activeInHierarchy && books.IsInteractable());
        world.Tap(ShelfWorld.ScreenCentre(books));
        Settle(world);
        Assert.True(world.Books.isActiveAndEnabled);
        Assert.False(world.Games.isActiveAndEnabled);
    }

    // The named button of the popup, drawn and taking taps.
    private static Button? Visible(BasePopup popup, string name) =>
        popup.sceneObject.GetComponentsInChildren<Button>()
            .FirstOrDefault(b => b.name == name && b.sceneObject.activeInHierarchy && b.IsInteractable());

    /// <summary>
    /// Shows the preview first, so that it is listening when the progress is raised. A progress of
    /// -1 means queued and 0.4 means 40% done. The visible cancel button proves that the preview
    /// took the report.
    /// </summary>
    private static void Downloading(ShelfWorld world, CatalogueBook book, float progress)
    {
        world.Preview.Show(book);
        world.Delivery.Raise(book.id, true, progress);
        Assert.True(world.Preview.cancel!.sceneObject.activeSelf);
    }

    /// <summary>
    /// Lets the first screen finish opening before the second action starts. The second is left
    /// unsettled, as the caller does that.
    /// </summary>
    private static void Then(ShelfWorld world, Action first, Action second)
    {
        first();
        Settle(world);
        second();
    }

    private static void Settle(ShelfWorld world) => world.Engine.Step(30);

    /// <summary>
    /// Presses the back key until no popup is left. The limit of ten turns a popup that ignores the
    /// key into a failed assertion instead of an endless loop.
    /// </summary>
    private static void CloseAll(ShelfWorld world)
    {
        for (int i = 0; i < 10 && BasePopup.showingPopups.Count > 0; i++)
        {
            world.Engine.TapBack();
            Settle(world);
        }

        Assert.Empty(BasePopup.showingPopups);
        // The download screens report progress for book 1 and the delete screen marks book 3 as
        // installed; both are undone here so that the next round starts clean.
        foreach (CatalogueBook book in world.Store.data!.allBooks.Values)
        {
            book.UpdateDownloadProgress(false, 0f, -1f);
        }

        world.Delivery.Installed.Clear();
    }
}
