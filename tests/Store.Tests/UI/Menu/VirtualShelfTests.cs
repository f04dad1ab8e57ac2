/*
 * Checks a shelf of about two thousand titles, where the window holds tiles for the rows near the
 * view and rebinds them as it scrolls. Each test launches a ShelfWorld, takes the column count
 * from the live grid, and derives the expected ids and rows from it. Ids run from 1 in shelf
 * order, so id - 1 is the zero-based position, and dividing that by the columns gives the row.
 * ScrollToRow moves the content and steps the engine, after which the tiles can be read.
 */
using System.Numerics;
using BookStore.UI.Menu;
using Platform.UI;
using Tile = BookStore.UI.Shelf.Book;

namespace Store.Tests.UI.Menu;

/// <summary>A long shelf keeps tiles only for the rows in view and hands them on as it scrolls.</summary>
public sealed class VirtualShelfTests : IClassFixture<EmptyServer>
{
    private const int Titles = 2000;

    private readonly EmptyServer server;

    public VirtualShelfTests(EmptyServer server) => this.server = server;

    [Fact]
    public void OnlyTheRowsInViewHaveTilesAndTheGridIsAsTallAsTheWholeShelf()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", Titles)).Launch();
        BooksWindow window = world.Books;
        int columns = window.grid!.constraintCount;
        int rowsInView = RowsInView(window);

        Assert.Equal(Titles, window.titles.Count);
        // Allows two spare rows beyond those in view; with 5 columns and 4 rows in view the limit
        // is 30 tiles.
        Assert.InRange(world.Tiles().Count, columns, (rowsInView + 2) * columns);
        Assert.Equal(Enumerable.Range(1, world.Tiles().Count), world.Tiles().Select(t => t.bookData!.id));
        // Division rounded up, so an unfinished last row counts: at 5 columns 2000 titles give 400
        // rows and 2001 would give 401.
        int rows = (Titles + columns - 1) / columns;
        float pitch = window.grid.cellSize.Y + window.grid.spacing2.Y;
        // One spacing is taken off because no gap follows the last row.
        Assert.True(window.grid.rectTransform.rect.height >= (rows * pitch) - window.grid.spacing2.Y);
        Assert.False(window.readBanner!.sceneObject.activeSelf && Titles % columns == 0);
    }

    [Fact]
    public void ScrollingHandsTheSameTilesOnToLaterTitlesInShelfOrder()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", Titles)).Launch();
        BooksWindow window = world.Books;
        int columns = window.grid!.constraintCount;
        // Compares by reference, because the point is that the same tile objects are reused, not
        // that equal ones appear.
        var before = new HashSet<Tile>(world.Tiles(), ReferenceEqualityComparer.Instance);
        int count = before.Count;

        // Goes down in growing jumps and then back up, so tiles are handed on in both directions.
        foreach (int row in new[] { 3, 40, 200, 7 })
        {
            world.ScrollToRow(row);
            List<Tile> tiles = world.Tiles();
            Assert.Equal(count, tiles.Count);
            Assert.All(tiles, t => Assert.Contains(t, before));

            // Titles in order, one after the other, from a whole row a little above the view.
            int first = tiles[0].bookData!.id - 1;
            // The tiles start at a row boundary, at most two rows above the requested row. For row
            // 40 with 5 columns the first id is 191, 196 or 201.
            Assert.Equal(0, first % columns);
            Assert.InRange(first / columns, row - 2, row);
            Assert.Equal(Enumerable.Range(first + 1, count), tiles.Select(t => t.bookData!.id));
            // The sibling order must match the title order after rebinding, or the grid would
            // place the tiles wrongly.
            Assert.Equal(Enumerable.Range(0, count), tiles.Select(t => t.transform.GetSiblingIndex()));
            Assert.All(tiles, t => Assert.Equal(t.bookData!.title, t.titleText!.text));
        }
    }

    [Fact]
    public void TheLastRowCarriesTheBannerOnlyWhenItIsInView()
    {
        // The extra title stands alone in the last row at any column count that divides 2000. At 5
        // columns that is row 400, the row scrolled to below.
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", Titles + 1)).Launch();
        BooksWindow window = world.Books;
        int columns = window.grid!.constraintCount;
        Assert.False(window.readBanner!.sceneObject.activeSelf);

        world.ScrollToRow(Titles / columns);

        Assert.True(window.readBanner.sceneObject.activeSelf);
        Assert.Equal(Titles + 1, world.Tiles()[^1].bookData!.id);
    }

    [Fact]
    public void ATapOnAScrolledTileOpensItsOwnTitle()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", Titles)).Launch();
        BooksWindow window = world.Books;
        int columns = window.grid!.constraintCount;
        world.ScrollToRow(300);
        // The second tile of row 301, one below the row at the top of the view; with 5 columns its
        // id is 1507.
        Tile target = world.Tiles().First(t => t.bookData!.id == (301 * columns) + 2);
        world.Delivery.Installed.Add(target.bookData!.id);
        // The tile was bound before its title was marked as installed, so it has to refresh its
        // state before the tap.
        target.UpdateLabel();

        world.Tap(ShelfWorld.ScreenCentre(target));
        world.Engine.Step(5);

        Assert.Equal([(301 * columns) + 2], world.Opened.Select(b => b.id));
    }

    private static int RowsInView(BooksWindow window)
    {
        float pitch = window.grid!.cellSize.Y + window.grid.spacing2.Y;
        // Rounds up and adds one for a view that starts in the middle of a row: 2.5 rows of height
        // can touch 4 rows.
        return (int)MathF.Ceiling(((RectTransform)window.scroll!.transform).rect.height / pitch) + 1;
    }
}
