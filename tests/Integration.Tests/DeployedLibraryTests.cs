/*
 * Checks the nginx deployment settings in two stages against one running server. Plain HTTP
 * requests first confirm the caching, type and range headers; then the shipped application runs
 * headless as a separate process and follows a script that downloads and opens a book. The library
 * fixture supplies the files and their true sizes, and the server's request log is read at the
 * end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Integration.Tests;

/// <summary>
/// The sample library served by nginx with the deployment's own configuration (content/deploy/nginx.conf): the
/// headers the store relies on are there, and the application, run as it is shipped, downloads and opens a book
/// through it.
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
    public async Task TheDeploymentConfigurationServesRangesValidatorsAndTypesAndABookOpensThroughIt()
    {
        using var nginx = new NginxServer(library.Root, File.ReadAllText(DeployConfig()));
        using var http = new HttpClient();

        // The catalogue has a fixed address, so it must be marked no-cache for a changed one to be
        // noticed. The query string must not keep the file from being found.
        using (var catalogue = http.Send(new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + "/data.bor?t=1")))
        {
            Assert.Equal(HttpStatusCode.OK, catalogue.StatusCode);
            Assert.Equal("application/octet-stream", catalogue.Content.Headers.ContentType?.MediaType);
            Assert.Contains("no-cache", catalogue.Headers.CacheControl?.ToString() ?? string.Empty, StringComparison.Ordinal);
        }

        // Ordinal order makes the choice the same on every machine when several archives of book
        // 101 match.
        string served = "/files/" + Path.GetFileName(Directory.GetFiles(Path.Combine(library.Root, "files"), "101-*en*.zip").Order(StringComparer.Ordinal).First());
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
            // Both ends of a range count, so 10 to 19 is ten bytes.
            part.Headers.Range = new RangeHeaderValue(10, 19);
            part.Headers.IfRange = new RangeConditionHeaderValue(head.Headers.ETag!);
            using var partial = http.Send(part);
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(10, partial.Content.Headers.ContentLength);

            var stale = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + served);
            stale.Headers.Range = new RangeHeaderValue(10, 19);
            // This tag cannot match the file, so the server must ignore the range and send
            // everything with status 200. Otherwise a resumed download could join parts of two
            // different versions.
            stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"0-0\""));
            using var whole = http.Send(stale);
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(size, whole.Content.Headers.ContentLength);
        }

        // The application itself, pointed at the server: the shelf, the preview's download and the book opening.
        using var work = new TestSupport.TempFolder("integration-deploy");
        string script = work.Write("open.script", """
            timeout 90
            wait-gone LoadingScreen
            wait-text Book/Title "Bunny's Sunny Day"
            click Book/Title
            wait-for BookPreviewPopup/Panel/Download
            click BookPreviewPopup/Panel/Download
            wait-for Player 60
            wait 2
            """);
        // Arguments go through ArgumentList below, so paths with spaces need no quoting. Data,
        // cache and state all live in the temporary folder, which keeps the run apart from any
        // installed copy and makes the book a real download.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[]
        {
            ShippedApplication.Dll(), "--headless", "--content-url", nginx.BaseUrl, "--analytics", "off", "--script", script,
            "--data-dir", work.Combine("data"), "--cache-dir", work.Combine("cache"), "--state-dir", work.Combine("state"),
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var app = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit. If one were left
        // unread, its pipe could fill up and block the application for good.
        Task<string> output = app.StandardOutput.ReadToEndAsync();
        Task<string> errors = app.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await app.WaitForExitAsync(limit.Token);
        string said = await output + await errors;
        // The log is added to the failure message, and may be absent if the application ended
        // before writing it.
        string log = File.Exists(work.Combine("state", "fablet.log")) ? File.ReadAllText(work.Combine("state", "fablet.log")) : string.Empty;
        Assert.True(app.ExitCode == 0, "the walk failed:\n" + said + log);
        Assert.Contains(nginx.Requests(served), r => r.Status == 206);
        Assert.Contains(nginx.Requests("/data.bor"), r => r.Status == 200);
    }

    private static string DeployConfig()
    {
        // Walks up from the folder of the test binaries until the configuration is found, so the
        // test does not depend on the working directory or build layout. Past the root, Parent is
        // null and the search ends in the exception.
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
