using BookStore;
using ContentServer;
using CatalogueBook = BookStore.Structure.Book;

namespace Integration.Tests;

/// <summary>
/// A title keeps its id in every interface language but comes from a different archive in each: a download left
/// unfinished in one language must not be completed with the bytes of the other.
/// </summary>
[Collection(SampleLibraryCollection.Name)]
public sealed class LanguageSwitchDeliveryTests
{
    private const int Id = 101;

    private readonly SampleLibraryServer server;

    public LanguageSwitchDeliveryTests(SampleLibraryServer server) => this.server = server;

    [Fact]
    public void APartialArchiveOfOneLanguageIsNotResumedWithTheArchiveOfTheOther()
    {
        using var store = new HeadlessStore(server.BaseUrl, "en");
        store.Launch();
        CatalogueBook english = store.Store.data!.CurrentLangData()!.GetBookWithID(Id)!;
        string zip = store.Loader.GetBookPath(english) + ".zip";

        // Every attempt is cut short, so the attempts leave a partial English archive. The cut resets the
        // connection, which can drop bytes that were already on their way, so the download is asked for again
        // until some of the archive has arrived.
        server.Host.Faults = new ContentFaults { CutAfterBytes = 10_000, PathPrefix = english.GetDownloadUrl(string.Empty) };
        try
        {
            for (int round = 0; round < 5 && (!File.Exists(zip) || new FileInfo(zip).Length == 0); round++)
            {
                store.Queue.Download(english);
                store.StepUntil(() => !store.Queue.IsDownloading(english) && store.Loader.DownloadsInProgress == 0);
            }
        }
        finally
        {
            server.Host.Faults = ContentFaults.None;
        }

        Assert.False(store.Loader.IsBookDownloaded(english));
        Assert.InRange(new FileInfo(zip).Length, 1, new FileInfo(server.LocalFile(english.GetDownloadUrl(string.Empty))).Length - 1);

        Preferences.Language = "ru";
        CatalogueBook russian = store.Store.data!.CurrentLangData()!.GetBookWithID(Id)!;
        string served = russian.GetDownloadUrl(string.Empty);
        Assert.NotEqual(english.GetDownloadUrl(string.Empty), served);

        int earlier = server.RequestsFor(served).Count;
        store.Queue.Download(russian);
        store.StepUntil(() => !store.Queue.IsDownloading(russian) && store.Loader.DownloadsInProgress == 0);

        Assert.True(store.Loader.IsBookDownloaded(russian));
        ArchiveTree.AssertInstalled(ArchiveTree.Read(server.LocalFile(served)), store.Loader.GetBookPath(russian)!);
        Assert.Equal(["bytes=0-2048", "bytes=0-1048575"], server.RequestsFor(served).Skip(earlier).Select(r => r.Range));
    }
}
