/*
 * Takes each book of a language through one delivery cycle on a headless store: download, install
 * check, decode, open and close, delete, and a second download. The test method owns the loop and
 * the order, and each static helper carries out or checks one stage, stepping the engine where a
 * stage takes frames. The stages depend on that order: decoding and opening need the installed
 * folder, and deletion follows the return to the shelf. The server and its request log are shared
 * with other tests, so requests are counted from a mark taken before each book.
 */
using System.Globalization;
using BookStore;
using BookStore.UI.Shelf;
using Codecs;
using Fablet;
using FabletStandartAssets;
using CatalogueBook = BookStore.Structure.Book;

namespace Integration.Tests;

/// <summary>
/// From a clean device, the real store against the real content server serving the built sample library:
/// every book of the interface language is downloaded, installed, opened in the player, deleted and
/// downloaded again, stepping the engine frame by frame.
/// </summary>
[Collection(SampleLibraryCollection.Name)]
public sealed class SampleLibraryDeliveryTests
{
    private readonly SampleLibraryServer server;

    public SampleLibraryDeliveryTests(SampleLibraryServer server)
    {
        this.server = server;
    }

    // Content faults are logged and skipped by the player; they say nothing about delivery.
    private static readonly string[] ContentFaultLines = ["Unknown component: ", "Action not found: ", "Shader not found: "];

    /// <summary>
    /// The last argument is an expectation, not a setting: only the language and the size reach the
    /// store, and the test then checks that the size led to the expected webp choice.
    /// </summary>
    [Theory]
    [InlineData("en", 1280, 800, false)]
    [InlineData("ru", 1280, 800, false)]
    [InlineData("en", 2732, 2048, true)]
    public void EveryBookDownloadsInstallsOpensDeletesAndDownloadsAgain(string language, int width, int height, bool webp)
    {
        using var store = new HeadlessStore(server.BaseUrl, language, width, height);
        store.Launch();
        Assert.Equal(webp, Preferences.IsWebpSupport);
        Assert.Equal(language, Preferences.Language);
        CatalogueBook[] books = store.Store.data!.CurrentLangData()?.books ?? [];
        // A language without data becomes an empty array above and fails here; otherwise the loop
        // would pass without checking a single book.
        Assert.True(books.Length >= 5, "the sample library lists " + books.Length + " titles in " + language);

        // A clean device: nothing of any book is there yet.
        Assert.All(books, b => Assert.False(store.Loader.CanDeleteBook(b)));
        // A data folder that is missing and one that exists but is empty both count as clean.
        Assert.False(Directory.Exists(store.Loader.dataPath) && Directory.EnumerateFileSystemEntries(store.Loader.dataPath).Any());

        foreach (CatalogueBook book in books)
        {
            string id = book.id.ToString(CultureInfo.InvariantCulture);
            string served = book.GetDownloadUrl(string.Empty);
            Assert.Contains("-" + language + "-", served, StringComparison.Ordinal);
            // This holds one way only: a webp run may still name a plain archive for some books,
            // and the check after the loop asks for at least one webp archive.
            Assert.True(webp || !served.Contains("-webp", StringComparison.Ordinal), served);
            string archive = server.LocalFile(served);
            Assert.True(File.Exists(archive), "the catalogue names " + served + " for book " + id + " but the server has no such file");
            var expected = ArchiveTree.Read(archive);
            // Marks where this book's requests begin, so that Skip drops those logged earlier for
            // the same archive.
            int earlier = server.RequestsFor(served).Count;

            store.Queue.Download(book);
            WaitForDownload(store, book);
            AssertInstalled(store, book, expected);
            AssertProjectDecodes(store.Loader.GetBookPath(book)!, language);
            OpenAndClose(store, book, language);

            store.Loader.DeleteBook(book);
            AssertNothingLeft(store, book);

            // Again through the shelf's delivery, as a tile's download button starts it.
            ShelfDelivery.Of(store.Store).Download(book);
            WaitForDownload(store, book);
            AssertInstalled(store, book, expected);

            // Both downloads fetched the archive: a probe each, then its pieces.
            Assert.Equal(2, server.RequestsFor(served).Skip(earlier).Count(r => r.Range == "bytes=0-2048" && r.Status == 206));
        }

        if (webp)
        {
            Assert.Contains(books, b => b.GetDownloadUrl(string.Empty).Contains("-webp", StringComparison.Ordinal));
        }

        // Filtered by prefix, so an error line of any other kind, from any book of the run, fails
        // the test.
        string[] errors = [.. store.Errors.Where(e => !ContentFaultLines.Any(f => e.StartsWith(f, StringComparison.Ordinal)))];
        Assert.True(errors.Length == 0, "errors logged: " + string.Join(" | ", errors));
    }

    /// <summary>
    /// Call it after starting a download: with nothing queued the condition already holds after one
    /// frame. It waits for the end of the transfer, not its success, which AssertInstalled checks.
    /// </summary>
    private static void WaitForDownload(HeadlessStore store, CatalogueBook book)
    {
        store.StepUntil(() => !store.Queue.IsDownloading(book) && store.Loader.DownloadsInProgress == 0);
        Assert.False(book.IsDownloading);
        Assert.Null(book.cancelDownloadCallback);
    }

    private static void AssertInstalled(HeadlessStore store, CatalogueBook book, SortedDictionary<string, byte[]?> expected)
    {
        string path = store.Loader.GetBookPath(book)!;
        Assert.True(store.Loader.IsBookDownloaded(book), "book " + book.id + " is not installed");
        Assert.Equal(book.version, book.DownloadedVersion);
        ArchiveTree.AssertInstalled(expected, path);
        // An install must also clear its traces: the temporary folder, the archive under either
        // name, and the stored keys that describe an unfinished download.
        Assert.False(Directory.Exists(path + "-tmp"));
        Assert.False(File.Exists(path + ".zip"));
        Assert.False(File.Exists(path + "-webp.zip"));
        Assert.False(Preferences.DefaultStore.HasKey("downloading-version-" + book.id.ToString(CultureInfo.InvariantCulture)));
        Assert.False(Preferences.DefaultStore.HasKey("downloading-archive-" + book.id.ToString(CultureInfo.InvariantCulture)));
    }

    private static void AssertProjectDecodes(string folder, string language)
    {
        // The namespace is spelled out because BookStore has an AssetsManager too.
        string file = Path.Combine(folder, Fablet.AssetsManager.DataFileName + Fablet.AssetsManager.CompressedSuffix);
        Assert.True(File.Exists(file), "no compressed project document in " + folder);
        BorMap project = BOR.Decode(Lzf.Decompress(File.ReadAllBytes(file)))!.Value.AsMap;
        Assert.True(Player.IsVersionSupported(project.Get("converter_version", 0)));
        Assert.NotEmpty(project.Get("scenes", new List<BorValue>()));
        Assert.Contains(language, project.Get("locales", new List<BorValue>()).Select(l => l.AsString));
    }

    private static void OpenAndClose(HeadlessStore store, CatalogueBook book, string language)
    {
        store.Store.SwitchToPlayer(book);
        // The second half ends the wait when the store falls back to the shelf, so a book that
        // fails to open is reported with the logged errors instead of using up the frame limit.
        store.StepUntil(() => store.Reading || (!store.Store.loading && store.OnShelf));
        Player player = store.Player ?? throw new Xunit.Sdk.XunitException("book " + book.id + " did not open: " + string.Join("; ", store.Errors));
        Assert.True(store.Reading);
        Assert.Equal(book.id.ToString(CultureInfo.InvariantCulture), player.projectId);
        Assert.Equal(store.Loader.GetBookPath(book), player.path);
        Assert.Equal(language, player.locale);
        Assert.NotNull(player.currentScene);

        store.Store.SwitchBackToStore();
        // OnShelf requires that no player is left, so the caller deletes the book only after its
        // player is gone.
        store.StepUntil(() => store.OnShelf);
    }

    private static void AssertNothingLeft(HeadlessStore store, CatalogueBook book)
    {
        string id = book.id.ToString(CultureInfo.InvariantCulture);
        Assert.False(store.Loader.IsBookDownloaded(book));
        Assert.False(store.Loader.CanDeleteBook(book));
        Assert.False(Preferences.DefaultStore.HasKey("downloading-version-" + id));
        Assert.False(Preferences.DefaultStore.HasKey("downloading-archive-" + id));
        // The separators keep other ids out: for id 10, "10", "10-tmp" and "10.zip" match, but
        // "101" does not.
        var left = Directory.EnumerateFileSystemEntries(store.Loader.dataPath)
            .Select(Path.GetFileName)
            .Where(n => n == id || n!.StartsWith(id + "-", StringComparison.Ordinal) || n.StartsWith(id + ".", StringComparison.Ordinal));
        Assert.Empty(left);
    }
}
