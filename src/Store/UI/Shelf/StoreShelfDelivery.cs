/*
 * Looks the store controller up afresh on every call that needs it, so one instance keeps working
 * when the controller is destroyed or replaced. With no live controller or assets manager, calls
 * fall back to a null texture, false, a logged warning or no action. Progress listeners, the
 * downloading flag and cancelling go straight to the book and need no store.
 */
using Platform.Core;
using Platform.Rendering;
using CatalogueBook = BookStore.Structure.Book;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Shelf;

/// <summary>
/// The shelf's delivery: covers and screenshots through the store's versioned resource cache, downloads through
/// the download queue, and the installer's folder queries and deletion.
/// </summary>
internal sealed class StoreShelfDelivery : IShelfDelivery
{
    /// <summary>
    /// The ?. operator tests only the reference, so the pattern turns a destroyed controller into
    /// null first.
    /// </summary>
    private static StoreController? Store => StoreController.instance is { IsDestroyed: false } s ? s : null;

    private static AssetsManager? Assets => Store?.assetsManager is { IsDestroyed: false } a ? a : null;

    public void LoadTexture(string file, int version, Action<Texture2D?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Assets is not { } assets)
        {
            // Runs before LoadTexture returns, so the caller's state must be ready beforehand.
            onComplete(null);
            return;
        }

        assets.Load<Texture2D>(file, version, onComplete, false);
    }

    public bool IsDownloading(CatalogueBook book) => book is not null && book.IsDownloading;

    public void AddProgressListener(CatalogueBook book, Action<bool, float> listener)
    {
        if (book is not null)
        {
            book.onUpdateDownloadProgress += listener;
        }
    }

    public void RemoveProgressListener(CatalogueBook book, Action<bool, float> listener)
    {
        if (book is not null)
        {
            // Removal matches by delegate equality: pass the delegate that was added, as a newly
            // written lambda removes nothing.
            book.onUpdateDownloadProgress -= listener;
        }
    }

    public void Download(CatalogueBook book)
    {
        if (Store?.downloadManager is { } queue)
        {
            queue.Download(book);
        }
        else
        {
            Log.Warning("Shelf: no download queue; " + book + " is not queued");
        }
    }

    public void CancelDownload(CatalogueBook book) => book?.CancelDownload();

    /// <summary>
    /// False also covers a missing assets manager, not just a book that is not installed.
    /// </summary>
    public bool IsBookDownloaded(CatalogueBook book) => Assets?.IsBookDownloaded(book) ?? false;

    public bool IsAnyVersionBookDownloaded(CatalogueBook book) => Assets?.IsAnyVersionBookDownloaded(book) ?? false;

    public bool CanDeleteBook(CatalogueBook book) => Assets?.CanDeleteBook(book) ?? false;

    public void DeleteBook(CatalogueBook book) => Assets?.DeleteBook(book);
}
