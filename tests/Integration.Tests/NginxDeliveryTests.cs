using System.Globalization;
using BookStore;
using CatalogueBook = BookStore.Structure.Book;

namespace Integration.Tests;

/// <summary>
/// The real store against nginx serving the built sample library: a partial archive resumes with "If-Range"
/// from where it ends, and an archive that changed on the server since comes whole in answer to the probe.
/// </summary>
[Collection(SampleLibraryCollection.Name)]
public sealed class NginxDeliveryTests
{
    private const string Probe = "bytes=0-2048";
    private const int Partial = 100_000;

    private readonly SampleLibraryServer library;

    public NginxDeliveryTests(SampleLibraryServer library)
    {
        this.library = library;
    }

    [Fact]
    public void APartialArchiveResumesWithIfRangeAndAChangedOneIsFetchedWhole()
    {
        using var nginx = new NginxServer(library.Root);
        using var store = new HeadlessStore(nginx.BaseUrl, "en");
        store.Launch();
        CatalogueBook book = store.Store.data!.CurrentLangData()!.books![0];
        string served = book.GetDownloadUrl(string.Empty);
        string archive = library.LocalFile(served);
        var expected = ArchiveTree.Read(archive);
        byte[] bytes = File.ReadAllBytes(archive);
        Assert.True(bytes.Length > Partial + 2049);
        string tag = ETagOf(nginx.BaseUrl + served);

        // A download cut after its first bytes, fetched from the copy nginx serves now.
        LeavePartial(store, book, served, bytes, tag);
        store.Queue.Download(book);
        WaitForDownload(store, book);
        ArchiveTree.AssertInstalled(expected, store.Loader.GetBookPath(book)!);

        string rest = string.Create(CultureInfo.InvariantCulture, $"bytes={Partial}-{Partial + AssetsManager.DOWNLOAD_CHUNK_SIZE - 1}");
        Assert.Equal(
            [(Probe, tag, 206, 2049L), (rest, tag, 206, (long)(bytes.Length - Partial))],
            nginx.Requests(served));

        // The same start again, but the file on the server is newer than the part: nginx answers the probe's
        // "If-Range" with the whole file, and nothing of the old part is kept.
        store.Loader.DeleteBook(book);
        DateTime written = File.GetLastWriteTimeUtc(archive);
        try
        {
            File.SetLastWriteTimeUtc(archive, written.AddHours(1));
            Assert.NotEqual(tag, ETagOf(nginx.BaseUrl + served));
            LeavePartial(store, book, served, [.. bytes.Take(Partial).Select(b => (byte)~b)], tag);
            store.Queue.Download(book);
            WaitForDownload(store, book);
            ArchiveTree.AssertInstalled(expected, store.Loader.GetBookPath(book)!);
            Assert.Equal((Probe, tag, 200, (long)bytes.Length), nginx.Requests(served)[^1]);
            Assert.Equal(3, nginx.Requests(served).Count);
        }
        finally
        {
            File.SetLastWriteTimeUtc(archive, written);
        }
    }

    private static void LeavePartial(HeadlessStore store, CatalogueBook book, string served, byte[] bytes, string tag)
    {
        string id = book.id.ToString(CultureInfo.InvariantCulture);
        string path = store.Loader.GetBookPath(book)! + (Preferences.IsWebpSupport ? "-webp.zip" : ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes[..Partial]);
        Preferences.DefaultStore.Set("downloading-version-" + id, book.version);
        Preferences.DefaultStore.Set("downloading-archive-" + id, served);
        Preferences.DefaultStore.Set("downloading-validator-" + id, tag);
    }

    // Blocking on purpose: the store's engine belongs to the test's thread.
    private static string ETagOf(string url)
    {
        using var http = new HttpClient();
        using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, url));
        head.EnsureSuccessStatusCode();
        return head.Headers.ETag?.Tag ?? throw new Xunit.Sdk.XunitException("nginx sent no ETag for " + url);
    }

    private static void WaitForDownload(HeadlessStore store, CatalogueBook book)
    {
        store.StepUntil(() => !store.Queue.IsDownloading(book) && store.Loader.DownloadsInProgress == 0);
        Assert.True(store.Loader.IsBookDownloaded(book), "book " + book.id + " is not installed: " + string.Join(" | ", store.Errors));
    }
}
