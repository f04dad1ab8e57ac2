using BookStore.UI.Shelf;
using Platform.Rendering;
using CatalogueBook = BookStore.Structure.Book;

namespace Store.Tests.UI.Menu;

/// <summary>Delivery under the test's control: texture loads wait to be answered, and the book states are sets.</summary>
public sealed class FakeDelivery : IShelfDelivery
{
    private readonly Dictionary<int, Action<bool, float>?> listeners = [];

    public List<(string File, int Version, Action<Texture2D?> Done)> Loads { get; } = [];

    public HashSet<int> Installed { get; } = [];

    public HashSet<int> AnyVersion { get; } = [];

    public HashSet<int> Deletable { get; } = [];

    public HashSet<int> Downloading { get; } = [];

    public List<int> Downloads { get; } = [];

    public List<int> Cancels { get; } = [];

    public List<int> Deleted { get; } = [];

    public int ListenerCount(int id) => listeners.GetValueOrDefault(id)?.GetInvocationList().Length ?? 0;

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

    /// <summary>Raises the book's progress event.</summary>
    public void Raise(int id, bool visible, float progress) => listeners.GetValueOrDefault(id)?.Invoke(visible, progress);

    /// <summary>Answers texture loads within the call, as a copy already in memory would.</summary>
    public bool AnswerAtOnce { get; set; }

    public void LoadTexture(string file, int version, Action<Texture2D?> onComplete)
    {
        if (AnswerAtOnce)
        {
            onComplete(new Texture2D(4, 4));
            return;
        }

        Loads.Add((file, version, onComplete));
    }

    public bool IsDownloading(CatalogueBook book) => Downloading.Contains(book.id);

    public void AddProgressListener(CatalogueBook book, Action<bool, float> listener) =>
        listeners[book.id] = listeners.GetValueOrDefault(book.id) + listener;

    public void RemoveProgressListener(CatalogueBook book, Action<bool, float> listener) =>
        listeners[book.id] = listeners.GetValueOrDefault(book.id) - listener;

    public void Download(CatalogueBook book) => Downloads.Add(book.id);

    public void CancelDownload(CatalogueBook book) => Cancels.Add(book.id);

    public bool IsBookDownloaded(CatalogueBook book) => Installed.Contains(book.id);

    public bool IsAnyVersionBookDownloaded(CatalogueBook book) => AnyVersion.Contains(book.id) || Installed.Contains(book.id);

    public bool CanDeleteBook(CatalogueBook book) => Deletable.Contains(book.id) || IsAnyVersionBookDownloaded(book);

    public void DeleteBook(CatalogueBook book)
    {
        Deleted.Add(book.id);
        Installed.Remove(book.id);
        AnyVersion.Remove(book.id);
        Deletable.Remove(book.id);
    }
}
