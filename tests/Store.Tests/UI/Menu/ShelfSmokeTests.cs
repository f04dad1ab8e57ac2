/*
 * Launches a shelf with three books and one game, and checks that only the books get tiles and
 * that the first book's cover is requested from the delivery.
 */
using Store.Tests.Core;

namespace Store.Tests.UI.Menu;

public sealed class ShelfSmokeTests : IClassFixture<EmptyServer>
{
    private readonly EmptyServer server;

    public ShelfSmokeTests(EmptyServer server) => this.server = server;

    [Fact]
    public void TheShelfShowsTheBooksOfTheLanguage()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 3).Add("en", 9, "Game", "game")).Launch();
        Assert.Equal(["Book 1", "Book 2", "Book 3"], world.Tiles().Select(t => t.titleText!.text));
        Assert.Contains("/covers/en/1.jpg", world.Delivery.Files);
    }
}
