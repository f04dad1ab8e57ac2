using System.CommandLine;
using BookTool;
using ContentServer;

namespace Integration.Tests;

/// <summary>
/// Made once for the test run: the whole sample library built by the book tool's "sample build" into a
/// temporary folder, served by the content server on a loopback port.
/// </summary>
public sealed class SampleLibraryServer : IAsyncLifetime
{
    private readonly string work = Directory.CreateTempSubdirectory("integration-library-").FullName;
    private ContentHost? host;

    /// <summary>The folder the server serves ("data.bor", "covers/", "files/", ...).</summary>
    public string Root => Path.Combine(work, "server");

    public ContentHost Host => host ?? throw new InvalidOperationException("the server is not started");

    public string BaseUrl => Host.BaseUrl;

    public async Task InitializeAsync()
    {
        var root = new RootCommand("book tool");
        ContentCommands.AddTo(root);

        // The tool reports on the standard streams; a failure names its cause there.
        int code = root.Parse(["sample", "build", Root, "--content", ContentFolder()]).Invoke();
        Assert.True(code == 0, "sample build failed with " + code);
        Assert.True(File.Exists(Path.Combine(Root, "data.bor")), "no catalogue in " + Root);
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = Root });
    }

    public async Task DisposeAsync()
    {
        if (host is not null)
        {
            await host.DisposeAsync();
        }

        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The path on the server of <paramref name="serverPath"/> ("/files/..."), as a local file.</summary>
    public string LocalFile(string serverPath) => Path.Combine(Root, serverPath.TrimStart('/'));

    /// <summary>
    /// The requests answered so far for <paramref name="serverPath"/>. A record is written once its answer has gone
    /// out, so the stragglers are waited for (briefly, bounded).
    /// </summary>
    public List<ContentRequestRecord> RequestsFor(string serverPath)
    {
        for (int i = 0; i < 2000 && (Host.InFlight > 0 || Host.Requests.Count < Host.RequestCount); i++)
        {
            Thread.Sleep(1);
        }

        return [.. Host.Requests.Where(r => r.Path == serverPath)];
    }

    private static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", "catalog.yaml")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }
}
