/*
 * Plays the store's download queue through whole runs: three books, one cancelled while waiting or
 * running, a first book that fails, and a cancel of all. InitializeAsync starts the server,
 * launches the store against it and publishes an archive for each book, so every test begins with
 * a filled shelf, an idle queue and zeroed request counts. Nothing in the store moves by itself:
 * tests queue or cancel books, then step the engine until a condition holds. Results are read from
 * the queue, the loader, the books' progress events, the store's event log and the server's
 * records.
 */
using BookStore;
using BookStore.Structure;
using ContentServer;
using Platform.Core;
using Store.Tests.Core;
using StoreController = BookStore.BookStore;

namespace Store.Tests.Delivery;

/// <summary>The download queue inside the real store (controller, loader, alert popup) against a real content server.</summary>
public sealed class DownloadQueueTests : IAsyncLifetime, IDisposable
{
    private readonly StoreEngine engine = new();
    private readonly string sources = StoreEngine.NewRoot();
    private readonly Dictionary<int, string> sourceFolders = [];
    private DeliveryServer server = null!;
    private StoreApp app = null!;

    public async Task InitializeAsync()
    {
        server = await DeliveryServer.StartAsync();
        // The catalogue must be on the server before the launch, and the archives can only follow
        // it, because Books reads the catalogue that the launch has loaded.
        server.Put("/data.bor", Catalogues.Bytes("en", "One", "Two", "Three"));
        app = new StoreApp(engine, server.BaseUrl);
        app.LaunchAndWaitForShelf();
        foreach (Book book in Books)
        {
            string folder = Archives.MakeFolder(Path.Combine(sources, book.id.ToString(System.Globalization.CultureInfo.InvariantCulture)), 1_500_000, book.id);
            sourceFolders[book.id] = folder;
            server.Put(book.GetDownloadUrl(string.Empty), Archives.ZipFolder(folder));
        }

        // Drops the launch's own requests, so that a test's records hold only what it caused.
        server.ResetWhenQuiet();
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server stops while the engine still
    /// exists.
    /// </summary>
    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        engine.Dispose();
        StoreEngine.DeleteRoot(sources);
    }

    private StoreController Store => app.Store;

    private DownloadManager Queue => Store.downloadManager!;

    private AssetsManager Loader => Store.assetsManager!;

    private Book[] Books => [.. Store.data!.allBooks.Values.OrderBy(b => b.id)];

    /// <summary>
    /// Both conditions are needed: a cancelled book leaves the queue's list at once, while the
    /// loader may still be winding its download down.
    /// </summary>
    private void RunUntilQueueIsEmpty() => engine.StepUntil(() => Queue.Downloads.Count == 0 && Loader.DownloadsInProgress == 0);

    private List<int> EventIds(string name) =>
        [.. app.Events().Where(e => e.Event == name).Select(e => e.Params.GetProperty("id").GetInt32())];

    /// <summary>Every progress event of each book, as the tiles see them.</summary>
    private Dictionary<int, List<(bool Visible, float Value)>> Watch()
    {
        // The lists stay live after the return and grow as the engine steps. Earlier events are
        // not replayed, so call this before queueing.
        var heard = new Dictionary<int, List<(bool, float)>>();
        foreach (Book book in Books)
        {
            var list = heard[book.id] = [];
            book.onUpdateDownloadProgress += (visible, value) => list.Add((visible, value));
        }

        return heard;
    }

    [Fact]
    public void ThreeQueuedBooksRunOneAfterAnotherWhileTheWaitingOnesShowIndeterminateProgress()
    {
        var heard = Watch();
        Book[] books = Books;
        foreach (Book book in books)
        {
            Queue.Download(book);
        }

        // Queueing a waiting book again must change nothing: the list still holds three entries,
        // and book 2 below has heard one event, not two.
        Queue.Download(books[1]);
        Assert.Equal(books, Queue.Downloads);
        Assert.True(Queue.IsDownloading(books[2]));
        // A cancel callback is present only while the loader is working on the book, so here it
        // tells the running book from the waiting ones.
        Assert.NotNull(books[0].cancelDownloadCallback);
        Assert.Null(books[1].cancelDownloadCallback);
        Assert.Equal([(true, -1f)], heard[2]);
        Assert.Equal([(true, -1f)], heard[3]);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        RunUntilQueueIsEmpty();

        foreach (Book book in books)
        {
            Archives.AssertSameTree(sourceFolders[book.id], Loader.GetBookPath(book)!);
            Assert.True(Loader.IsBookDownloaded(book));
            Assert.False(book.IsDownloading);
            Assert.Null(book.cancelDownloadCallback);
            Assert.Equal((false, 1f), heard[book.id][^1]);
            Assert.False(Queue.IsDownloading(book));
        }

        // One after another: every request of a book comes after every request of the book before it.
        var order = server.Records().Where(r => r.Path.StartsWith("/files/", StringComparison.Ordinal)).Select(r => r.Path[7] - '0').ToList();
        // Character 7 is the first after "/files/", the book's one-digit id. Sorting leaves
        // 1,1,2,3 as it is but would change 1,2,1, so equality rules out interleaved requests.
        Assert.Equal(order.Order(), order);
        Assert.Equal([1, 2, 3], order.Distinct());

        Assert.Equal([1, 2, 3], EventIds("DownloadStart"));
        Assert.Equal([1, 2, 3], EventIds("DownloadFinish"));
        Assert.Empty(EventIds("DownloadCancel"));
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    [Fact]
    public void CancellingAQueuedBookHidesItQuietlyAndCancellingTheRunningOneStartsTheNextOnceItHasWoundDown()
    {
        // Slows only book 1, to 1,048,576 bytes a second, so that it is still running when it is
        // cancelled.
        server.Host.Faults = new ContentFaults { BytesPerSecond = 1 << 20, PathPrefix = "/files/1-" };
        var heard = Watch();
        Book[] books = Books;
        // A progress other than zero beforehand gives the reset to 0 after the cancel something to
        // change.
        books[2].DownloadProgress = 0.3f;
        foreach (Book book in books)
        {
            Queue.Download(book);
        }

        books[2].CancelDownload();
        Assert.Equal((false, 0f), heard[3][^1]);
        Assert.Equal(0f, books[2].DownloadProgress);
        Assert.False(books[2].IsDownloading);
        Assert.Equal(books[..2], Queue.Downloads);

        // Progress above zero means that data has arrived, so the cancel below hits a transfer
        // under way.
        engine.StepUntil(() => books[0].DownloadProgress > 0f);
        books[0].CancelDownload();
        // The cancelled book leaves the list at once, yet book 2 has no cancel callback: it starts
        // only in a later step, when the loader has let go of book 1.
        Assert.Equal([books[1]], Queue.Downloads);
        Assert.Null(books[1].cancelDownloadCallback);

        engine.StepUntil(() => books[1].cancelDownloadCallback is not null);
        // A visible event at 1 would make the cancelled book look finished.
        Assert.Equal(0, heard[1].Count(h => h.Visible && h.Value >= 1f));
        Assert.False(books[0].IsDownloading);
        RunUntilQueueIsEmpty();

        Assert.False(Loader.IsBookDownloaded(books[0]));
        Assert.True(Loader.IsBookDownloaded(books[1]));
        Assert.False(Loader.CanDeleteBook(books[2]));
        // Book 3 was cancelled before it began, so it logs neither a start nor a cancel.
        Assert.Equal([1], EventIds("DownloadCancel"));
        Assert.Equal([1, 2], EventIds("DownloadStart"));
    }

    public enum Fault
    {
        NoConnection,
        DamagedArchive,
        UnwritableArchive,
    }

    /// <summary>
    /// A null title and message mean that the failure must show no alert.
    /// </summary>
    [Theory]
    [InlineData(Fault.NoConnection, "error", "check_internet_connection")]
    [InlineData(Fault.DamagedArchive, "error", "damaged_archive")]
    [InlineData(Fault.UnwritableArchive, null, null)]
    public void AFailedDownloadLeavesTheQueueStartsTheNextAndThenShowsItsAlert(Fault fault, string? title, string? message)
    {
        Book[] books = Books;
        switch (fault)
        {
            case Fault.NoConnection:
                // Failing every first request means failing all of them, but only under book 1's
                // prefix; book 2 must still succeed.
                server.Host.Faults = new ContentFaults { FailEveryNth = 1, PathPrefix = "/files/1-" };
                break;
            case Fault.DamagedArchive:
                // The download itself succeeds, but 70,000 zero bytes are no zip archive, so the
                // failure comes at unpacking.
                server.Put(books[0].GetDownloadUrl(string.Empty), new byte[70_000]);
                break;
            case Fault.UnwritableArchive:
                // A folder that already has the archive's name keeps a file from being opened
                // there.
                Directory.CreateDirectory(Loader.GetBookPath(books[0]) + ".zip");
                Preferences.DefaultStore.Set("downloading-version-1", 1);
                break;
        }

        Queue.Download(books[0]);
        Queue.Download(books[1]);
        bool? alertShownWhenTheNextStarted = null;
        // Subscribed after the book was queued, so the waiting event has passed and the first
        // event heard belongs to its start. The ??= keeps that first observation.
        books[1].onUpdateDownloadProgress += (_, _) => alertShownWhenTheNextStarted ??= app.ShowingAlert is not null;

        engine.StepUntil(() => books[1].cancelDownloadCallback is not null);
        // Fails on null as well, so it also proves that an event was heard.
        Assert.False(alertShownWhenTheNextStarted);
        Assert.Equal([books[1]], Queue.Downloads);
        Assert.False(books[0].IsDownloading);

        AlertPopup? alert = app.ShowingAlert;
        if (title is null)
        {
            Assert.Null(alert);
        }
        else
        {
            Assert.NotNull(alert);
            Assert.Equal(BookStore.Localization.LocalizationManager.Translate(title), alert.titleText!.text);
            Assert.Equal(BookStore.Localization.LocalizationManager.Translate(message!), alert.messageText!.text);
            // A message without actions: its OK only closes it.
            Assert.True(alert.buttonOk!.sceneObject.activeSelf);
            Assert.False(alert.buttonCancel!.sceneObject.activeSelf);
        }

        RunUntilQueueIsEmpty();
        Assert.True(Loader.IsBookDownloaded(books[1]));
        Assert.False(Loader.IsBookDownloaded(books[0]));
    }

    [Fact]
    public void CancelAllCancelsTheRunningAndTheWaitingBooks()
    {
        // The prefix covers all three books, so whichever is running is slow enough to be caught
        // midway.
        server.Host.Faults = new ContentFaults { BytesPerSecond = 1 << 20, PathPrefix = "/files/" };
        Book[] books = Books;
        foreach (Book book in books)
        {
            Queue.Download(book);
        }

        engine.StepUntil(() => books[0].DownloadProgress > 0f);
        Queue.CancelAll();
        Assert.Empty(Queue.Downloads);

        RunUntilQueueIsEmpty();
        // Extra frames give a book that wrongly stayed queued the time to start and be noticed.
        engine.Step(10);
        Assert.All(books, b => Assert.False(b.IsDownloading || Loader.IsAnyVersionBookDownloaded(b)));
        Assert.Equal([1], EventIds("DownloadStart"));
        Assert.Null(books[0].cancelDownloadCallback);
        Assert.Equal([0f, 0f], books[1..].Select(b => b.DownloadProgress));

        // The book that had begun keeps its partial archive; the others never touched the disk.
        Assert.True(File.Exists(Loader.GetBookPath(books[0]) + ".zip"));
        Assert.False(Loader.CanDeleteBook(books[1]) || Loader.CanDeleteBook(books[2]));
    }
}
