/*
 * Checks which tiles the shelf windows build, how the last grid row is filled and which window is
 * shown, using the real menu scene on a headless engine. A test describes its titles in a
 * ShelfCatalogue, launches a ShelfWorld on it, acts through MenuManager, Preferences or the window
 * size, and then reads tiles and active flags from the scene. Where a change takes effect over
 * frames, the engine is stepped before the result is read. The menu instance, current window and
 * preferences are static, so a using declaration disposes the world before its test ends.
 */
using BookStore;
using BookStore.UI.Layout;
using BookStore.UI.Menu;
using Platform.Core;
using Platform.UI;

namespace Store.Tests.UI.Menu;

/// <summary>The shelf windows on the real menu scene: which titles, in which order, how the last row is filled, and when they rebuild.</summary>
public sealed class ShelfWindowTests : IClassFixture<EmptyServer>
{
    /// <summary>
    /// xUnit creates one EmptyServer for the class and passes it to the constructor for each test;
    /// the tests read its base address and nothing else.
    /// </summary>
    private readonly EmptyServer server;

    public ShelfWindowTests(EmptyServer server) => this.server = server;

    [Fact]
    public void EachWindowListsTheTitlesOfItsTypeInCatalogueOrder()
    {
        var catalogue = new ShelfCatalogue()
            .Add("en", 1, "Fox").Add("en", 2, "Puzzle", "game").Add("en", 3, "Owl").Add("en", 4, "Maze", "game").Add("en", 5, "Untyped", "");
        using var world = new ShelfWorld(server.BaseUrl, catalogue).Launch();

        Assert.Equal(WindowType.BooksWindow, MenuManager.CurrentWindow);
        Assert.Equal([1, 3], world.Tiles().Select(t => t.bookData!.id));
        // A window that has not been shown yet has built nothing, so this holds although the
        // catalogue has two games.
        Assert.True(world.Games.IsEmpty);

        world.Menu.GamesClick();
        world.Engine.Step();
        Assert.Equal([2, 4], world.Tiles(world.Games).Select(t => t.bookData!.id));
        Assert.Equal(["Puzzle", "Maze"], world.Tiles(world.Games).Select(t => t.titleText!.text));
        // Leaving a window empties it as well as hiding it, so the tiles of just one of the two
        // windows exist at a time.
        Assert.True(world.Books.IsEmpty);
        Assert.False(world.Books.sceneObject.activeSelf);
        Assert.Equal(WindowType.GamesWindow, MenuManager.CurrentWindow);
    }

    [Fact]
    public void TopTitlesComeFirstByTheirOrderAndTheRestFollowInCatalogueOrder()
    {
        var catalogue = new ShelfCatalogue()
            .Add("en", 1, "Three", order: 3).Add("en", 2, "Plain A").Add("en", 3, "One", order: 1).Add("en", 4, "Plain B")
            .Add("en", 5, "Three again", order: 3);
        using var world = new ShelfWorld(server.BaseUrl, catalogue).Launch();

        // Ids 1 and 5 share order 3 and keep their catalogue order between them; 2 and 4 have no
        // order and go last.
        Assert.Equal([3, 1, 5, 2, 4], world.Tiles().Select(t => t.bookData!.id));
        Assert.Equal([0, 1, 2, 3, 4], world.Tiles().Select(t => t.transform.GetSiblingIndex()));
        // listingOrder keeps the zero-based catalogue position, not the place on the shelf: id 3
        // is shown first but was added third, hence 2.
        Assert.Equal([2, 0, 4, 1, 3], world.Tiles().Select(t => t.listingOrder));
    }

    /// <summary>
    /// With 7 titles in 3 columns the last row holds one title and has two free cells: the banner
    /// takes one and a placeholder the other. A full row, as with 6 titles in 3 columns, shows
    /// neither, and so does a shelf with no titles. Without a banner, placeholders take all the
    /// free cells, so 5 titles in 4 columns need three.
    /// </summary>
    [Theory]
    [InlineData(7, 3, true, true, 1, 1)]
    [InlineData(6, 3, true, false, 0, 0)]
    [InlineData(5, 3, true, true, 0, 0)]
    [InlineData(1, 4, true, true, 2, 2)]
    [InlineData(4, 4, true, false, 0, 0)]
    [InlineData(9, 2, true, true, 0, 0)]
    [InlineData(8, 2, true, false, 0, 0)]
    [InlineData(0, 3, true, false, 0, 0)]
    [InlineData(7, 3, false, false, 2, 0)]
    [InlineData(5, 4, false, false, 3, 0)]
    public void TheBannerAndPlaceholdersCompleteTheLastRow(int titles, int columns, bool withBanner, bool bannerShown, int placeholders, int bannerExtraCells)
    {
        // The Russian title keeps the catalogue from being empty in the zero-title case, and it
        // must not turn up among the English tiles.
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", titles).Add("ru", 99, "Другая")).Launch();
        BooksWindow window = world.Books;
        // Switched off first, so that the layout component cannot replace the column count set
        // below while the engine steps.
        window.GetComponent<ShelfLayout>()!.enabled = false;
        ReadBanner banner = window.readBanner!;
        if (!withBanner)
        {
            // The banner is hidden by hand before the window loses its reference; the local
            // variable still reaches it for the check that it stays hidden.
            banner.SetActive(false);
            window.readBanner = null;
        }

        window.SetColumns(columns);
        window.UpdateBooks();
        world.Engine.Step();

        // The pool size depends on the columns alone: a last row with one title leaves columns - 1
        // free cells, the most that can need filling. How many of them are active depends on the
        // titles.
        Assert.Equal(columns - 1, window.emptyBooks.Count);
        Assert.Equal(placeholders, window.emptyBooks.Count(e => e.activeSelf));
        Assert.Equal(bannerShown, banner.sceneObject.activeSelf);
        if (bannerShown)
        {
            // The banner's label reaches over the placeholders beside it, by one cell plus its
            // spacing for each. With 1 title in 4 columns it extends two such widths beyond the
            // banner's own right edge.
            float cell = MenuScene.CellSize.X + MenuScene.CellSpacing.X;
            Assert.Equal(banner.offsetMax.X + (bannerExtraCells * cell), banner.label!.offsetMax.X, 3);
        }

        // Tiles first, then the banner and the placeholders; the grid's last row is full.
        var laidOut = Enumerable.Range(0, window.grid!.transform.childCount)
            .Select(i => window.grid.transform.GetChild(i).sceneObject)
            .Where(o => o.activeSelf)
            .ToList();
        Assert.Equal(0, laidOut.Count % columns);
        Assert.All(laidOut.Take(titles), o => Assert.Equal("Book", o.name));
    }

    [Fact]
    public void ALanguageChangeRebuildsTheShownWindowInPlace()
    {
        var catalogue = new ShelfCatalogue().Books("en", 2).Add("ru", 11, "Лиса").Add("ru", 12, "Сова").Add("ru", 13, "Ёжик");
        using var world = new ShelfWorld(server.BaseUrl, catalogue).Launch();
        MenuManager menu = world.Menu;
        // Tiles returns a new list, so the old tiles can still be examined after the rebuild
        // replaces them.
        var before = world.Tiles();

        Preferences.Language = "ru";
        world.Engine.Step();

        // The same menu instance shows that the rebuild happened without loading the scene again.
        Assert.Same(menu, MenuManager.Instance);
        Assert.Equal(["Лиса", "Сова", "Ёжик"], world.Tiles().Select(t => t.titleText!.text));
        Assert.All(before, t => Assert.True(t.IsDestroyed));
        Assert.Contains("/covers/ru/13.jpg", world.Delivery.Files);
        // The menu's own labels must follow the language too, not just the tiles.
        Text books = world.Menu.menuPanels[0].GetComponentsInChildren<Text>().First();
        Assert.Equal("Книги", books.text);
    }

    [Fact]
    public void ACatalogueWithoutTheLanguageGivesAnEmptyWindowWithAMessage()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Add("ru", 1, "Лиса")).Launch();

        Assert.Empty(world.Tiles());
        // IsEmpty is about whether the window was built, not about its number of titles: a shown
        // window without tiles counts as built.
        Assert.False(world.Books.IsEmpty);
        Assert.True(world.Books.GetComponent<ShelfLayout>()!.emptyMessage!.activeSelf);
        Assert.False(world.Books.readBanner!.sceneObject.activeSelf);
    }

    [Fact]
    public void ColumnsFollowTheWindowWidth()
    {
        // Thirteen titles leave an unfinished last row at 4, 5 and 6 columns, so every size tried
        // here needs cells to fill it.
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 13)).Launch();
        BooksWindow window = world.Books;
        var seen = new List<int>();
        foreach ((int w, int h) in new[] { (1280, 800), (1920, 800), (1000, 800), (2560, 1440) })
        {
            world.Window.Resize(w, h);
            world.Engine.Step(2);
            int columns = window.grid!.constraintCount;
            seen.Add(columns);
            Assert.Equal(columns - 1, window.emptyBooks.Count);

            // Every tile lies inside the view, and the last row is complete.
            Rect view = window.scroll!.viewport.worldRect;
            // The half unit allows for rounding at the right edge of the last column.
            Assert.All(world.Tiles(), t => Assert.InRange(t.rectTransform().worldRect.xMax, view.xMin, view.xMax + 0.5f));
            int active = Enumerable.Range(0, window.grid.transform.childCount).Count(i => window.grid.transform.GetChild(i).sceneObject.activeSelf);
            Assert.Equal(0, active % columns);
        }

        // Height counts as well as width: 2560 by 1440 gives 5 columns like 1280 by 800, while the
        // narrower but flatter 1920 by 800 gives 6.
        Assert.Equal([5, 6, 4, 5], seen);
    }

    [Fact]
    public void ShowingAWindowPicksItsPanelsAndNoneMeansTheBooksWindow()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 2).Add("en", 5, "Game", "game")).Launch();
        MenuManager menu = world.Menu;
        MenuPanel all = Panel(menu, WindowType.All);
        MenuPanel games = Panel(menu, WindowType.GamesWindow);
        MenuPanel both = Panel(menu, WindowType.BooksWindow | WindowType.GamesWindow);

        menu.ShowWindow(WindowType.None);
        Assert.Equal(WindowType.BooksWindow, MenuManager.CurrentWindow);
        Assert.True(world.Books.sceneObject.activeSelf);
        Assert.False(world.Games.sceneObject.activeSelf);
        Assert.Equal((true, false, true), (all.sceneObject.activeSelf, games.sceneObject.activeSelf, both.sceneObject.activeSelf));

        menu.GamesClick();
        Assert.Equal((true, true, true), (all.sceneObject.activeSelf, games.sceneObject.activeSelf, both.sceneObject.activeSelf));
        Assert.Same(world.Games, menu.GetWindow(WindowType.GamesWindow));
        // A combination of flags can select panels, but GetWindow finds no window for All.
        Assert.Null(menu.GetWindow(WindowType.All));
    }

    [Fact]
    public void TheMenuReopensOnTheLastWindowAfterTheSceneIsLoadedAgain()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 2).Add("en", 5, "Game", "game")).Launch();
        MenuManager first = world.Menu;
        first.GamesClick();

        SceneManager.LoadScene(MenuScene.SCENE_NAME);
        // The first menu may still be the instance just after the load call, so the wait asks for
        // a different one whose games window already has its tiles.
        world.Engine.StepUntil(() => MenuManager.Instance is { } m && m != first && m.GetWindow(WindowType.GamesWindow) is BooksWindow { books: not null });

        Assert.True(first.IsDestroyed);
        Assert.Equal([5], world.Tiles(world.Games).Select(t => t.bookData!.id));
        Assert.False(world.Books.sceneObject.activeSelf);
        // The store's popup list outlives the menu scene, so building that scene a second time
        // must not leave a second preview popup in it.
        Assert.Single(world.Store.popups.OfType<BookStore.UI.Preview.BookPreviewPopup>());
    }

    [Fact]
    public void ASecondMenuControllerRemovesItself()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 1)).Launch();
        MenuManager first = world.Menu;
        var other = new SceneObject("Other menu");
        other.AddComponent<MenuManager>();
        world.Engine.Step();

        // The whole scene object goes, not just the added component, and the first menu remains
        // the instance.
        Assert.True(other.IsDestroyed);
        Assert.Same(first, MenuManager.Instance);
    }

    /// <summary>
    /// Adds an empty panel to the menu's list. Callers do this before ShowWindow or GamesClick,
    /// since those calls switch the panels on and off by their flags.
    /// </summary>
    private static MenuPanel Panel(MenuManager menu, WindowType flags)
    {
        var o = new SceneObject("Panel " + flags);
        MenuPanel panel = o.AddComponent<MenuPanel>();
        panel.applyToWindows = flags;
        menu.menuPanels.Add(panel);
        return panel;
    }
}
