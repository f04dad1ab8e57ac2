using BookStore;
using BookStore.Structure;
using Store.Tests.Core;

namespace Store.Tests.Delivery;

/// <summary>A content loader and one book, with every answer of a book download recorded.</summary>
public sealed class Installer
{
    public Installer(StoreEngine engine, string baseUrl, int id = 7, int version = 1)
    {
        Engine = engine;
        Harness = new LoaderHarness(engine, baseUrl);
        Book = new Book { id = id, version = version, title = "Book " + id };
    }

    public StoreEngine Engine { get; }

    public LoaderHarness Harness { get; }

    public AssetsManager Loader => Harness.Loader;

    public Book Book { get; }

    /// <summary>The archive's path under the server root.</summary>
    public string ServerPath => Book.GetDownloadUrl(string.Empty);

    public string BookPath => Loader.GetBookPath(Book)!;

    /// <summary>The local archive name (WebP is off on the test screen's low-resolution class).</summary>
    public string ArchivePath => BookPath + ".zip";

    public List<(float Progress, float Size)> Progress { get; } = [];

    public List<string> Outcomes { get; } = [];

    public AssetsManager.Error? FailedWith { get; private set; }

    public Action? Cancel { get; private set; }

    public bool Ended => Outcomes.Count > 0;

    /// <summary>Starts the download; <paramref name="onProgress"/> sees each report as it comes.</summary>
    public Action? Start(Action<float>? onProgress = null)
    {
        Loader.DownloadBook(
            Book,
            (b, p, s) =>
            {
                Assert.Same(Book, b);
                Progress.Add((p, s));
                onProgress?.Invoke(p);
            },
            b => Outcomes.Add("success"),
            (b, e) =>
            {
                Outcomes.Add("fail");
                FailedWith = e;
            },
            b => Outcomes.Add("cancel"),
            out Action? cancel);
        Cancel = cancel;
        return cancel;
    }

    /// <summary>Steps until the download has answered, then a few more frames in which nothing else may arrive.</summary>
    public void RunToEnd()
    {
        Engine.StepUntil(() => Ended);
        Engine.Step(3);
        Assert.Single(Outcomes);
    }
}
