/*
 * Drives a CoverCache through leases while a FakeDelivery holds each load until the test answers
 * it. Request either joins a load, starts one, waits for a free slot or answers from memory, and
 * disposing the lease gives up the claim. Leased covers stay in memory whatever the budget;
 * unleased ones leave by least recent use once the total exceeds budgetBytes. Tests step the
 * engine before reading IsDestroyed, so that unloading has taken effect.
 */
using BookStore.UI.Shelf;
using Platform.Core;
using Platform.Rendering;
using Store.Tests.Core;

namespace Store.Tests.UI.Menu;

/// <summary>The shelf's covers in memory: what is fetched and when, the byte budget and the order covers leave in.</summary>
public sealed class CoverCacheTests : IDisposable
{
    // A 4 × 4 cover without mipmaps.
    private const long CoverBytes = 4 * 4 * 4;

    private readonly StoreEngine engine = new();
    private readonly FakeDelivery delivery = new();
    private readonly CoverCache cache;

    public CoverCacheTests()
    {
        engine.Engine.MakeCurrent();
        cache = new SceneObject("Covers").AddComponent<CoverCache>();
        // Must be set before the first Request, so that loads land in the fake's list.
        cache.delivery = new ShelfDelivery(delivery, null, null);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ACoverIsFetchedOnceForAllWhoAskAndShownAtOnceWhenInMemory()
    {
        var shown = new List<string>();
        using CoverCache.Lease a = cache.Request("/covers/en/1.jpg", 2, _ => shown.Add("a"));
        using CoverCache.Lease b = cache.Request("/covers/en/1.jpg", 2, _ => shown.Add("b"));

        // Two requests for the same file and version share one load, and its answer reaches both
        // callbacks.
        Assert.Equal([("/covers/en/1.jpg", 2)], delivery.Loads.Select(l => (l.File, l.Version)));
        Texture2D cover = delivery.Answer("/covers/en/1.jpg")[0]!;
        Assert.Equal(["a", "b"], shown);

        Texture2D? seen = null;
        using CoverCache.Lease c = cache.Request("/covers/en/1.jpg", 2, t => seen = t);
        Assert.Same(cover, seen);
        // Answer removes what it answers, so an empty list means the third request was served from
        // memory within the call.
        Assert.Empty(delivery.Loads);

        // Another version of the picture is another cover.
        using CoverCache.Lease d = cache.Request("/covers/en/1.jpg", 3, _ => { });
        Assert.Equal([3], delivery.Loads.Select(l => l.Version));
    }

    [Fact]
    public void ACoverLetGoOfBeforeItsTurnIsNeverFetched()
    {
        cache.maxLoading = 2;
        var leases = Enumerable.Range(1, 5).Select(i => cache.Request("/covers/en/" + i + ".jpg", 1, _ => { })).ToList();
        // With two slots, covers 3 to 5 wait inside the cache and have not reached the delivery.
        Assert.Equal(["/covers/en/1.jpg", "/covers/en/2.jpg"], delivery.Files);

        // The shelf scrolled on: 3 and 4 are no longer wanted.
        leases[2].Dispose();
        leases[3].Dispose();
        delivery.Answer("/covers/en/1.jpg");
        delivery.Answer("/covers/en/2.jpg");

        // The two answers free both slots, but 3 and 4 were given up, so only 5 starts and one
        // slot stays unused.
        Assert.Equal(["/covers/en/5.jpg"], delivery.Files);
        Assert.Equal(1, cache.Loading);
    }

    [Fact]
    public void AFailedCoverShowsNothingAndIsAskedForAgainNextTime()
    {
        bool shown = false;
        using CoverCache.Lease lease = cache.Request("/covers/en/1.jpg", 1, _ => shown = true);
        delivery.Answer("/covers/en/1.jpg", fail: true);

        Assert.False(shown);
        Assert.Null(lease.Path);
        // A failure leaves no entry and frees its slot; a remembered failure would stop the next
        // request from loading.
        Assert.Equal((0, 0L, 0), (cache.Count, cache.Bytes, cache.Loading));

        using CoverCache.Lease again = cache.Request("/covers/en/1.jpg", 1, _ => shown = true);
        Assert.Equal(["/covers/en/1.jpg"], delivery.Files);
    }

    [Fact]
    public void UnusedCoversLeaveLeastRecentlyShownFirstOnceOverTheBudget()
    {
        cache.budgetBytes = 3 * CoverBytes;
        var covers = new Dictionary<int, Texture2D>();
        foreach (int i in new[] { 1, 2, 3 })
        {
            CoverCache.Lease lease = cache.Request(Path(i), 1, _ => { });
            covers[i] = delivery.Answer(Path(i))[0]!;
            // Released at once, so all three covers are unused and may be unloaded; together they
            // take 192 bytes, exactly the budget, so none leaves yet.
            lease.Dispose();
        }

        // 1 is shown again, so 2 is now the least recently shown.
        cache.Request(Path(1), 1, _ => { }).Dispose();
        Assert.Equal(3 * CoverBytes, cache.Bytes);

        using CoverCache.Lease fourth = cache.Request(Path(4), 1, _ => { });
        covers[4] = delivery.Answer(Path(4))[0]!;
        // The fourth cover raises the total to 256 bytes against 192, so one unused cover has to
        // go, and that is 2.
        engine.Step();

        Assert.True(covers[2].IsDestroyed);
        Assert.False(covers[1].IsDestroyed || covers[3].IsDestroyed || covers[4].IsDestroyed);
        Assert.False(cache.Holds(Path(2), 1));
        Assert.Equal((3, 3 * CoverBytes), (cache.Count, cache.Bytes));
    }

    [Fact]
    public void ACoverShownIsNeverUnloadedEvenOverTheBudget()
    {
        cache.budgetBytes = CoverBytes;
        var leases = new List<CoverCache.Lease>();
        var covers = new List<Texture2D>();
        for (int i = 1; i <= 4; i++)
        {
            leases.Add(cache.Request(Path(i), 1, _ => { }));
            covers.Add(delivery.Answer(Path(i))[0]!);
        }

        engine.Step();
        // All four are leased, so 256 bytes stay although the budget is 64.
        Assert.All(covers, c => Assert.False(c.IsDestroyed));
        Assert.Equal(4 * CoverBytes, cache.Bytes);

        // Let go, they go down to the budget, the first let go first.
        leases[2].Dispose();
        leases[0].Dispose();
        engine.Step();
        // Covers 3 and 1 were let go; dropping both still leaves 128 bytes, held by the leased
        // covers 2 and 4.
        Assert.Equal([true, false, true, false], covers.Select(c => c.IsDestroyed));
        Assert.Equal(2 * CoverBytes, cache.Bytes);

        leases[1].Dispose();
        leases[3].Dispose();
        engine.Step();
        Assert.Equal(CoverBytes, cache.Bytes);
        // Cover 4 was let go last and fits the budget alone, so it stays in memory without a
        // lease.
        Assert.False(covers[3].IsDestroyed);
    }

    [Fact]
    public void AMipmappedCoverCountsAThirdMore()
    {
        var plain = new Texture2D(64, 32);
        var mipmapped = new Texture2D(64, 32, mipChain: true);

        Assert.Equal(64 * 32 * 4, CoverCache.BytesOf(plain));
        // Integer arithmetic: 8192 bytes times 4 is 32768, and a third of that is cut down to
        // 10922.
        Assert.Equal(64 * 32 * 4 * 4 / 3, CoverCache.BytesOf(mipmapped));
    }

    [Fact]
    public void DestroyingTheCacheUnloadsEveryCoverAndOneArrivingLater()
    {
        CoverCache.Lease shown = cache.Request(Path(1), 1, _ => { });
        // This load is still unanswered when the cache is destroyed, which sets up the late
        // arrival.
        cache.Request(Path(2), 1, _ => { });
        Texture2D first = delivery.Answer(Path(1))[0]!;

        EngineObject.Destroy(cache.sceneObject);
        engine.Step();
        Texture2D late = delivery.Answer(Path(2))[0]!;
        engine.Step();

        Assert.True(first.IsDestroyed);
        Assert.True(late.IsDestroyed);
        // Disposing a lease after its cache is gone must not throw, since tiles may outlive the
        // cache.
        shown.Dispose();
    }

    private static string Path(int id) => "/covers/en/" + id + ".jpg";
}
