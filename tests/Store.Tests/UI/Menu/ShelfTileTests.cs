/*
 * Exercises single tiles inside a launched ShelfWorld, with FakeDelivery standing in for files,
 * downloads and the opener. Tests set a book's state through its fields or the fake's sets, then
 * call UpdateBookLabels, because changing a set notifies no tile. Download progress arrives
 * through the book's own event, and covers arrive when the test answers their loads. Taps and
 * holds are simulated at the tile's screen centre, with engine steps as the passing time.
 */
using BookStore;
using BookStore.UI.Preview;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Tile = BookStore.UI.Shelf.Book;

namespace Store.Tests.UI.Menu;

/// <summary>One shelf tile: its badges and buttons from the book's state, its cover, its progress, taps and the long press.</summary>
public sealed class ShelfTileTests : IClassFixture<EmptyServer>
{
    private readonly EmptyServer server;

    public ShelfTileTests(EmptyServer server) => this.server = server;

    /// <summary>
    /// Each value fills one set of the fake. Installed also counts as any version and as deletable,
    /// while ArchiveOnly is deletable without counting as downloaded in any version.
    /// </summary>
    public enum Files
    {
        None,
        Installed,
        OlderVersion,
        ArchiveOnly,
    }

    /// <summary>
    /// The expected string lists the visible parts in the fixed order of the Note calls. A star
    /// needs the last page and enough reading time: 40 seconds earns it, while 10 seconds still
    /// shows a bookmark. An archive alone keeps the download button, although the book counts as
    /// deletable.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false, Files.None, false, "download new")]
    [InlineData(false, 5f, false, Files.None, false, "download bookmark")]
    [InlineData(false, 40f, true, Files.None, false, "download star")]
    [InlineData(false, 10f, true, Files.None, false, "download bookmark")]
    [InlineData(false, 0f, false, Files.Installed, false, "delete")]
    [InlineData(true, 0f, false, Files.OlderVersion, false, "delete new")]
    [InlineData(false, 0f, false, Files.ArchiveOnly, false, "download")]
    [InlineData(false, 0f, false, Files.None, true, "progress")]
    public void TheLabelFollowsTheBookState(bool isNew, float readSeconds, bool lastPage, Files files, bool downloading, string shown)
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 1)).Launch();
        Tile tile = world.Tile(1);
        BookStore.Structure.Book book = tile.bookData!;
        book.IsNew = isNew;
        book.TotalReadTime = readSeconds;
        book.IsLastPageVisited = lastPage;
        switch (files)
        {
            case Files.Installed:
                world.Delivery.Installed.Add(1);
                break;
            case Files.OlderVersion:
                world.Delivery.AnyVersion.Add(1);
                break;
            case Files.ArchiveOnly:
                world.Delivery.Deletable.Add(1);
                break;
        }

        if (downloading)
        {
            // A negative progress marks a queued download, which already replaces the buttons with
            // the bar.
            world.Delivery.Raise(1, true, -1f);
        }

        world.Menu.UpdateBookLabels();

        var visible = new List<string>();
        void Note(string name, SceneObject? o)
        {
            // Uses activeInHierarchy, so a part that is switched on under a hidden parent counts
            // as hidden.
            if (o!.activeInHierarchy)
            {
                visible.Add(name);
            }
        }

        Note("progress", tile.downloadProgress!.sceneObject);
        Note("download", tile.downloadGo);
        Note("delete", tile.deleteGo);
        Note("new", tile.newGo);
        Note("star", tile.starGo);
        Note("bookmark", tile.bookMarkGo);
        Assert.Equal(shown, string.Join(' ', visible));
        Assert.Equal(!downloading, tile.buttons!.activeSelf);
    }

    [Fact]
    public void TheCoverSpinsUntilItArrivesAndAFailedCoverKeepsSpinning()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 3)).Launch();
        Tile first = world.Tile(1);
        Tile second = world.Tile(2);
        // The load carries the catalogue's images_version, 3, rather than the book's version, 1.
        Assert.Equal(3, world.Delivery.Loads.Single(l => l.File == "/covers/en/1.jpg").Version);

        RawImage spinner = first.loadingImage!;
        Assert.Equal("loading", spinner.name);
        Assert.Same(first.coverImage!.transform, spinner.transform.parent);
        // The empty cover is fully transparent while the spinner, its child, turns on top.
        Assert.Equal(0f, first.coverImage.color.a);
        float before = spinner.transform.localEulerAngles.Z;
        world.Engine.Step(20);
        Assert.NotEqual(before, spinner.transform.localEulerAngles.Z, 1);

        Texture2D? cover = world.Delivery.Answer("/covers/en/1.jpg", 8, 8)[0];
        world.Delivery.Answer("/covers/en/2.jpg", fail: true);
        // The step lets the spinner's destruction take effect before IsDestroyed is read.
        world.Engine.Step();

        Assert.Same(cover, first.coverImage.texture);
        Assert.Same(cover, first.cover);
        Assert.Equal(TextureWrapMode.Clamp, cover!.wrapMode);
        Assert.Null(first.loadingImage);
        Assert.True(spinner.IsDestroyed);
        Assert.Equal(Color.white, first.coverImage.color);
        // A failed load leaves the spinner in place and sets no texture.
        Assert.NotNull(second.loadingImage);
        Assert.Null(second.coverImage!.texture);

        // Hiding the window destroys the tiles; their covers stay in the shelf's cache, as does one arriving later,
        // and a tile given the title again shows its cover at once.
        world.Menu.GamesClick();
        // Book 3's load is still waiting here, so its answer comes when its tile is gone.
        world.Engine.Step();
        Texture2D? late = world.Delivery.Answer("/covers/en/3.jpg")[0];
        world.Engine.Step();
        Assert.False(cover.IsDestroyed || late!.IsDestroyed);
        world.Menu.BooksClick();
        world.Engine.Step(2);
        Assert.Same(late, world.Tile(3).coverImage!.texture);
        Assert.Null(world.Tile(3).loadingImage);
        // Covers 1 and 3 are served from memory; the failed cover 2 is the only one requested
        // again.
        Assert.Equal(["/covers/en/2.jpg"], world.Delivery.Files);

        // The menu's end unloads them.
        EngineObject.Destroy(world.Menu.sceneObject);
        world.Engine.Step(2);
        Assert.True(cover.IsDestroyed && late.IsDestroyed);
    }

    [Fact]
    public void TheProgressShowsTheQueueMarkThenThePercentage()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 1)).Launch();
        Tile tile = world.Tile(1);
        var bar = tile.downloadProgress!;

        tile.DownloadBook();
        Assert.Equal([1], world.Delivery.Downloads);
        // The fake's Download only records the id, so the test reports the progress itself.
        world.Delivery.Raise(1, true, -1f);
        Assert.True(tile.isDownloading);
        Assert.True(bar.sceneObject.activeSelf);
        Assert.False(tile.buttons!.activeSelf);
        Assert.True(tile.downloadQueueGo!.activeSelf);
        // A queued download has no percentage yet, so the queue mark takes the place of the text.
        Assert.False(bar.progressText!.sceneObject.activeSelf);

        world.Delivery.Raise(1, true, 0.42f);
        Assert.False(tile.downloadQueueGo.activeSelf);
        Assert.True(bar.progressText.sceneObject.activeSelf);
        Assert.Equal("42%", bar.progressText.text);
        Assert.Equal(0.42f, bar.progressSlider!.value, 3);

        world.Delivery.Raise(1, true, 0.05f);
        // The slider stops at its minimum of 0.1, so a 5% download still shows a visible bar.
        Assert.Equal(0.1f, bar.progressSlider.value, 3);

        tile.CancelDownload();
        Assert.Equal([1], world.Delivery.Cancels);
        // Cancelling only raises the request; the bar goes away when the book reports its progress
        // as not visible.
        world.Delivery.Raise(1, false, 0f);
        Assert.False(bar.sceneObject.activeSelf);
        Assert.True(tile.buttons.activeSelf);
    }

    [Fact]
    public void ATapOpensAnInstalledBookAndPreviewsTheOthers()
    {
        var catalogue = new ShelfCatalogue().Books("en", 3);
        using var world = new ShelfWorld(server.BaseUrl, catalogue).Launch();
        world.Delivery.Installed.Add(1);
        // Counts as some version on the device but not as downloaded, which decides between
        // opening and previewing.
        world.Delivery.AnyVersion.Add(3);
        world.Menu.UpdateBookLabels();

        world.Tap(ShelfWorld.ScreenCentre(world.Tile(1)));
        Assert.Equal([1], world.Opened.Select(b => b.id));
        Assert.False(world.Preview.sceneObject.activeSelf);
        // Opening the book clears its new flag, and the badge follows without another
        // UpdateBookLabels call.
        Assert.False(world.Tile(1).bookData!.IsNew);
        Assert.False(world.Tile(1).newGo!.activeSelf);

        // An older version on the device is not opened: the preview offers the current one.
        world.Tap(ShelfWorld.ScreenCentre(world.Tile(3)));
        Assert.Single(world.Opened);
        Assert.True(world.Preview.sceneObject.activeSelf);
        Assert.Equal(3, world.Preview.Book!.id);
        Assert.Contains(world.Preview, BasePopup.showingPopups);
    }

    [Fact]
    public void HoldingADeletableTileAsksToDeleteItAndTheReleaseDoesNotOpenIt()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 2)).Launch();
        world.Delivery.Installed.Add(1);
        world.Menu.UpdateBookLabels();
        Tile tile = world.Tile(1);
        Assert.True(tile.deleteGo!.activeSelf);

        world.Press(ShelfWorld.ScreenCentre(tile));
        // The hold must last more than 50 steps and no more than 65 for the popup to appear.
        world.Engine.Step(50);
        Assert.Empty(BasePopup.showingPopups);
        world.Engine.Step(15);

        // Deleting is for grown-ups: the parent gate comes first, and its answer leads to the question.
        ParentGatePopup gate = Assert.IsType<ParentGatePopup>(Assert.Single(BasePopup.showingPopups));
        // The gate asks for the sum of A and B, which the test reads from the gate itself.
        Assert.True(gate.gate.Answer(gate.gate.A + gate.gate.B));
        // Gives the gate time to close and the alert time to open, since exactly one popup may be
        // showing.
        world.Engine.Step(40);
        AlertPopup alert = Assert.IsType<AlertPopup>(Assert.Single(BasePopup.showingPopups));
        Assert.Equal("Delete book", TextOf(alert, "titleText"));
        Assert.Contains("\"Book 1\"", TextOf(alert, "messageText"), StringComparison.Ordinal);

        world.Release();
        // The press was used up by the long press, so letting go counts as no tap: nothing is
        // opened or previewed.
        Assert.Empty(world.Opened);
        Assert.False(world.Preview.sceneObject.activeSelf);

        alert.OkButtonClick();
        world.Engine.Step(20);
        // Deleting also raises the book's cancel request, so a running download does not go on for
        // a deleted book.
        Assert.Equal([1], world.Delivery.Cancels);
        Assert.Equal([1], world.Delivery.Deleted);
        // The fake drops the id from its sets on deletion, and the tile goes back to the download
        // button without a call from the test.
        Assert.True(tile.downloadGo!.activeSelf);
        Assert.False(tile.deleteGo.activeSelf);
    }

    [Fact]
    public void AShortPressOrOneOnATileThatCannotBeDeletedIsATap()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 2)).Launch();
        Tile tile = world.Tile(2);

        // Held a second on a title with nothing to delete: no question, and the release opens its preview.
        world.Press(ShelfWorld.ScreenCentre(tile));
        // Longer than the hold that brings up the popup for a deletable tile, so only the book's
        // state can hold it back.
        world.Engine.Step(70);
        Assert.Empty(BasePopup.showingPopups);
        world.Release();
        Assert.Equal(2, world.Preview.Book!.id);

        world.Preview.Hide();
        world.Engine.Step(20);
        // Makes book 1 deletable, so now only the short hold keeps the question away.
        world.Delivery.Installed.Add(1);
        world.Press(ShelfWorld.ScreenCentre(world.Tile(1)));
        world.Engine.Step(30);
        world.Release();
        // Waits past the long-press time after the release, to show that letting go stops the
        // count.
        world.Engine.Step(60);
        Assert.Empty(BasePopup.showingPopups);
        Assert.Equal([1], world.Opened.Select(b => b.id));
    }

    /// <summary>An alert's title or message, whether the alert keeps it as text or in a text component.</summary>
    private static string TextOf(AlertPopup alert, string field) =>
        alert.GetType().GetField(field)?.GetValue(alert) switch
        {
            string s => s,
            Text t => t.text,
            _ => string.Empty,
        };

    [Fact]
    public void TilesTakeTheMenuColours()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 1)).Launch();
        var red = new Color(1f, 0f, 0f);
        world.Menu.brandColor.textColor = red;
        world.Menu.brandColor.iconColor = new Color(0f, 0f, 1f);
        // The colours are only stored when assigned; this call passes them on to tiles already
        // shown.
        world.Menu.ResetTextColor();

        Tile tile = world.Tile(1);
        Assert.Equal(red, tile.titleText!.color);
        Assert.All(tile.imgIcons, g => Assert.Equal(new Color(0f, 0f, 1f), g.color));
    }
}
