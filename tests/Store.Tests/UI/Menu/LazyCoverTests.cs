/*
 * Runs whole shelves of 2000 and 10,000 titles and checks which covers they request and keep.
 * ShelfWorld scrolls the grid, the tiles request covers through the shelf's cache, and AnswerAll
 * plays the delivery until no load waits. CoversOf gives the files the present tiles need, against
 * which the requests are compared.
 */
using System.Numerics;
using BookStore.UI.Menu;
using BookStore.UI.Shelf;
using Platform.Rendering;
using Platform.UI;

namespace Store.Tests.UI.Menu;

/// <summary>A long shelf asks only for the covers of the tiles it has, as they come into view, within the cache's budget.</summary>
public sealed class LazyCoverTests : IClassFixture<EmptyServer>
{
    /// <summary>
    /// Covers are 16 × 16 without mipmaps, 1024 bytes each, the unit for the budget sums below.
    /// </summary>
    private const int Side = 16;

    private readonly EmptyServer server;

    public LazyCoverTests(EmptyServer server) => this.server = server;

    [Fact]
    public void OnlyTheTilesCoversAreAskedForAndScrollingAsksForTheNewOnes()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 2000)).Launch();
        CoverCache cache = world.Books.covers!;
        // Requests beyond maxLoading wait in the cache, so the delivery sees no more than that at
        // once.
        Assert.InRange(world.Delivery.Loads.Count, 1, cache.maxLoading);

        var asked = AnswerAll(world);
        Assert.Equal(CoversOf(world), asked);
        Assert.All(world.Tiles(), t => Assert.NotNull(t.coverImage!.texture));

        world.ScrollToRow(40);
        var before = CoversOf(world);
        asked = AnswerAll(world);
        // Equality works both ways: each new tile's cover is requested, and nothing else is, not
        // even the first view's covers again.
        Assert.Equal(before, asked);
        Assert.All(world.Tiles(), t => Assert.Null(t.loadingImage));
    }

    [Fact]
    public void RowsScrolledPastBeforeTheirCoversCameAreNotFetched()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 2000)).Launch();
        var firstView = CoversOf(world);

        foreach (int row in new[] { 100, 200, 300 })
        {
            world.ScrollToRow(row);
        }

        var asked = AnswerAll(world);
        // The first view's loads may already have started, so they are allowed; anything else
        // outside the last view would come from rows 100 or 200.
        Assert.Empty(asked.Except(firstView).Except(CoversOf(world)));
        Assert.Equal(CoversOf(world), CoversOf(world).Intersect(asked).ToHashSet());
    }

    [Fact]
    public void ScrollingThroughTenThousandTitlesKeepsTheCoversInMemoryWithinTheBudget()
    {
        using var world = new ShelfWorld(server.BaseUrl, new ShelfCatalogue().Books("en", 10_000)).Launch();
        CoverCache cache = world.Books.covers!;
        long cover = Side * Side * 4;
        cache.budgetBytes = 20 * cover;
        int columns = world.Books.grid!.constraintCount;
        var made = new List<Texture2D>();
        AnswerAll(world, made);

        for (int row = 1; row < 10_000 / columns; row += 3)
        {
            world.ScrollToRow(row);
            AnswerAll(world, made);
            long shown = world.Tiles().Count * cover;
            // Covers on tiles cannot be unloaded, so when the tiles need more than 20 covers,
            // their total is the limit instead.
            Assert.True(cache.Bytes <= Math.Max(cache.budgetBytes, shown), "covers held: " + cache.Bytes + " bytes");
        }

        world.Engine.Step(2);
        // Guards against an empty pass: the budget means little unless far more than 20 covers
        // were loaded.
        Assert.True(made.Count > 3000, made.Count + " covers loaded");
        Assert.InRange(made.Count(t => !t.IsDestroyed), 1, Math.Max(20, world.Tiles().Count));
    }

    // Answers every cover load, and those the answers start, until none waits; returns the files asked for.
    private static HashSet<string> AnswerAll(ShelfWorld world, List<Texture2D>? made = null)
    {
        var asked = new HashSet<string>(StringComparer.Ordinal);
        // Each answer may free a slot and start a waiting request, so the list is read afresh
        // until it is empty.
        while (world.Delivery.Loads.Count > 0)
        {
            string file = world.Delivery.Loads[0].File;
            asked.Add(file);
            foreach (Texture2D? t in world.Delivery.Answer(file, Side, Side))
            {
                made?.Add(t!);
            }
        }

        return asked;
    }

    private static HashSet<string> CoversOf(ShelfWorld world) =>
        world.Tiles().Select(t => "/covers/en/" + t.bookData!.id + ".jpg").ToHashSet(StringComparer.Ordinal);
}
