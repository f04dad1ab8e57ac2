using System.Globalization;
using Platform.Core;
using Platform.Net;
using Platform.Rendering;
using CatalogueBook = BookStore.Structure.Book;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Shelf;

/// <summary>
/// The delivery the shelf uses until the resource cache, the download queue and the installer are connected:
/// textures come straight from the content server (no cache), the installer's checks look at the book folders,
/// and queueing, cancelling and deleting only log that they are not connected yet.
/// </summary>
internal sealed class StoreShelfDelivery : IShelfDelivery
{
    private readonly Dictionary<CatalogueBook, Action<bool, float>?> listeners = new(ReferenceEqualityComparer.Instance);

    private static AssetsManager? Assets => StoreController.instance?.assetsManager is { IsDestroyed: false } a ? a : null;

    public void LoadTexture(string file, int version, Action<Texture2D?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _ = version;
        if (Assets is not { } assets)
        {
            onComplete(null);
            return;
        }

        assets.LoadRemote(assets.MainUrl + file, request =>
        {
            using (request)
            {
                Texture2D? texture = request is { error: null, data: { Length: > 0 } bytes }
                    ? Texture2D.FromImageBytes(bytes, readable: false, name: file)
                    : null;
                onComplete(texture);
            }
        });
    }

    public bool IsDownloading(CatalogueBook book) => false;

    public void AddProgressListener(CatalogueBook book, Action<bool, float> listener)
    {
        listeners.TryGetValue(book, out Action<bool, float>? current);
        listeners[book] = current + listener;
    }

    public void RemoveProgressListener(CatalogueBook book, Action<bool, float> listener)
    {
        if (listeners.TryGetValue(book, out Action<bool, float>? current))
        {
            listeners[book] = current - listener;
        }
    }

    public void Download(CatalogueBook book) => Log.Warning("Shelf: downloads are not connected yet; " + book + " is not queued");

    public void CancelDownload(CatalogueBook book) => Log.Warning("Shelf: downloads are not connected yet; nothing to cancel for " + book);

    public bool IsBookDownloaded(CatalogueBook book) =>
        book is not null && book.DownloadedVersion == book.version && Directory.Exists(BookFolder(book));

    public bool IsAnyVersionBookDownloaded(CatalogueBook book) => book is not null && Directory.Exists(BookFolder(book));

    public bool CanDeleteBook(CatalogueBook book)
    {
        if (book is null)
        {
            return false;
        }

        string folder = BookFolder(book);
        return Directory.Exists(folder) || Directory.Exists(folder + "-tmp") || File.Exists(folder + ".zip") || File.Exists(folder + "-webp.zip");
    }

    public void DeleteBook(CatalogueBook book) => Log.Warning("Shelf: the installer is not connected yet; " + book + " is not deleted");

    private static string BookFolder(CatalogueBook book) =>
        (Assets?.dataPath ?? Application.persistentDataPath + "/files") + "/" + book.id.ToString(CultureInfo.InvariantCulture);
}
