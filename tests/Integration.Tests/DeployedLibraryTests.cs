using System.Globalization;
using System.Net;
using BookStore;
using Fablet;
using CatalogueBook = BookStore.Structure.Book;

namespace Integration.Tests;

/// <summary>
/// The sample library served by nginx with the deployment's own configuration (content/deploy/nginx.conf): the
/// headers the store relies on are there, and the store downloads, installs and opens a book through it.
/// </summary>
[Collection(SampleLibraryCollection.Name)]
public sealed class DeployedLibraryTests
{
    private readonly SampleLibraryServer library;

    public DeployedLibraryTests(SampleLibraryServer library)
    {
        this.library = library;
    }

    [Fact]
    public void TheDeploymentConfigurationServesRangesValidatorsAndTypesAndABookOpensThroughIt()
    {
        using var nginx = new NginxServer(library.Root, File.ReadAllText(DeployConfig()));
        using var http = new HttpClient();

        using (var catalogue = http.Send(new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + "/data.bor?t=1")))
        {
            Assert.Equal(HttpStatusCode.OK, catalogue.StatusCode);
            Assert.Equal("application/octet-stream", catalogue.Content.Headers.ContentType?.MediaType);
            Assert.Contains("no-cache", catalogue.Headers.CacheControl?.ToString() ?? string.Empty, StringComparison.Ordinal);
        }

        // The store runs on a thread of its own: engines and what they leave behind are per thread, and the other
        // tests of the collection share this one.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                DownloadAndOpen(nginx, http);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private void DownloadAndOpen(NginxServer nginx, HttpClient http)
    {
        using var store = new HeadlessStore(nginx.BaseUrl, "en");
        store.Launch();
        CatalogueBook book = store.Store.data!.CurrentLangData()!.books![0];
        string served = book.GetDownloadUrl(string.Empty);
        long size = new FileInfo(library.LocalFile(served)).Length;

        using (var head = http.Send(new HttpRequestMessage(HttpMethod.Head, nginx.BaseUrl + served)))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Contains("bytes", head.Headers.AcceptRanges);
            Assert.NotNull(head.Headers.ETag);
            Assert.NotNull(head.Content.Headers.LastModified);
            Assert.Equal("application/zip", head.Content.Headers.ContentType?.MediaType);

            // A range asked for with the validator just seen comes as a part; with a stale one, whole.
            var part = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + served);
            part.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
            part.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(head.Headers.ETag!);
            using var partial = http.Send(part);
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(10, partial.Content.Headers.ContentLength);

            var stale = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + served);
            stale.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
            stale.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(new System.Net.Http.Headers.EntityTagHeaderValue("\"0-0\""));
            using var whole = http.Send(stale);
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(size, whole.Content.Headers.ContentLength);
        }

        store.Queue.Download(book);
        store.StepUntil(() => !store.Queue.IsDownloading(book) && store.Loader.DownloadsInProgress == 0);
        Assert.True(store.Loader.IsBookDownloaded(book), "book " + book.id + " is not installed: " + string.Join(" | ", store.Errors));
        Assert.Contains(nginx.Requests(served), r => r.Status == 206);

        store.Store.SwitchToPlayer(book);
        store.StepUntil(() => store.Reading || (!store.Store.loading && store.OnShelf));
        Player player = store.Player ?? throw new Xunit.Sdk.XunitException("book " + book.id + " did not open: " + string.Join("; ", store.Errors));
        Assert.Equal(book.id.ToString(CultureInfo.InvariantCulture), player.projectId);
        Assert.NotNull(player.currentScene);
        store.Store.SwitchBackToStore();
        store.StepUntil(() => store.OnShelf);
    }

    private static string DeployConfig()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string file = Path.Combine(d.FullName, "content", "deploy", "nginx.conf");
            if (File.Exists(file))
            {
                return file;
            }
        }

        throw new InvalidOperationException("content/deploy/nginx.conf not found above " + AppContext.BaseDirectory);
    }
}
