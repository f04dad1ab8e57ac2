using System.Reflection;
using BookStore;
using Platform.Rendering;
using CatalogueBook = BookStore.Structure.Book;

namespace Store.Tests.UI.Menu;

/// <summary>
/// Book files, download queue and opener under the test's control: texture loads wait to be answered, the book
/// states are sets, and downloads and opened books are recorded.
/// </summary>
public sealed class FakeDelivery : IBookFiles, IDownloadQueue, IBookOpener
{
    private static readonly FieldInfo ProgressEvent = typeof(CatalogueBook).GetField(
        nameof(CatalogueBook.onUpdateDownloadProgress), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public List<(string File, int Version, Action<Texture2D?> Done)> Loads { get; } = [];

    public HashSet<int> Installed { get; } = [];

    public HashSet<int> AnyVersion { get; } = [];

    public HashSet<int> Deletable { get; } = [];

    public List<int> Downloads { get; } = [];

    /// <summary>Cancelled downloads, by the books' cancel event (see <see cref="Watch"/>).</summary>
    public List<int> Cancels { get; } = [];

    public List<CatalogueBook> Opened { get; } = [];

    /// <summary>The catalogue's books by id, for raising their events.</summary>
    public Func<int, CatalogueBook>? Books { get; set; }

    public List<int> Deleted { get; } = [];

    /// <summary>How many listeners the book's progress event has (the tiles and the popup showing it).</summary>
    public int ListenerCount(int id) => (ProgressEvent.GetValue(Book(id)) as Delegate)?.GetInvocationList().Length ?? 0;

    /// <summary>Records the cancel requests of every book of <paramref name="books"/>.</summary>
    public void Watch(IEnumerable<CatalogueBook> books)
    {
        foreach (CatalogueBook book in books)
        {
            book.onCancelDownload += b => Cancels.Add(b.Id);
        }
    }

    public List<string> Files => [.. Loads.Select(l => l.File)];

    /// <summary>Answers every waiting load of <paramref name="file"/> with a new texture of the given size (or null).</summary>
    public List<Texture2D?> Answer(string file, int width = 4, int height = 4, bool fail = false)
    {
        var made = new List<Texture2D?>();
        foreach (var load in Loads.Where(l => l.File == file).ToList())
        {
            Loads.Remove(load);
            Texture2D? t = fail ? null : new Texture2D(width, height);
            made.Add(t);
            load.Done(t);
        }

        return made;
    }

    /// <summary>Reports download progress on the book, as the queue does.</summary>
    public void Raise(int id, bool visible, float progress) => Book(id).UpdateDownloadProgress(visible, progress, -1f);

    /// <summary>Answers texture loads within the call, as a copy already in memory would.</summary>
    public bool AnswerAtOnce { get; set; }

    public void Load<TTexture>(string file, int version, Action<TTexture?>? onComplete, bool forceReload)
        where TTexture : class
    {
        Action<Texture2D?> done = t => onComplete?.Invoke(t as TTexture);
        if (AnswerAtOnce)
        {
            done(new Texture2D(4, 4));
            return;
        }

        Loads.Add((file, version, done));
    }

    public void Download(IDownloadable? item) => Downloads.Add(item!.Id);

    public void SwitchToPlayer(CatalogueBook? bookData) => Opened.Add(bookData!);

    public bool IsBookDownloaded(IDownloadable? book) => book is not null && Installed.Contains(book.Id);

    public bool IsAnyVersionBookDownloaded(IDownloadable? book) => book is not null && (AnyVersion.Contains(book.Id) || Installed.Contains(book.Id));

    public bool CanDeleteBook(IDownloadable? book) => book is not null && (Deletable.Contains(book.Id) || IsAnyVersionBookDownloaded(book));

    public void DeleteBook(IDownloadable? book)
    {
        ArgumentNullException.ThrowIfNull(book);
        Deleted.Add(book.Id);
        Installed.Remove(book.Id);
        AnyVersion.Remove(book.Id);
        Deletable.Remove(book.Id);
    }

    private CatalogueBook Book(int id) => (Books ?? throw new InvalidOperationException("no catalogue to look books up in"))(id);
}
