using Platform.Core;
using CatalogueBook = BookStore.Structure.Book;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Shelf;

/// <summary>
/// The objects the shelf tiles and the preview popups act on, handed to them when the menu is built: the book
/// files, the download queue and the opener of installed books. In the store these are the controller's content
/// loader, its download queue and the controller itself.
/// </summary>
public sealed record ShelfDelivery(IBookFiles? Files, IDownloadQueue? Queue, IBookOpener? Opener)
{
    /// <summary>The store's own: its content loader, its download queue and the controller; nothing when it is gone.</summary>
    public static ShelfDelivery Of(StoreController? store) =>
        store is { IsDestroyed: false }
            ? new ShelfDelivery(store.assetsManager is { IsDestroyed: false } files ? files : null, store.downloadManager, store)
            : new ShelfDelivery(null, null, null);

    /// <summary>Loads a cover or screenshot texture; answers null at once when there is no loader.</summary>
    public void LoadTexture(string file, int version, Action<Platform.Rendering.Texture2D?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Files is { } files)
        {
            files.Load(file, version, onComplete, false);
        }
        else
        {
            onComplete(null);
        }
    }

    /// <summary>Queues <paramref name="book"/>; without a queue it logs that the book is not queued.</summary>
    public void Download(CatalogueBook book)
    {
        if (Queue is { } queue)
        {
            queue.Download(book);
        }
        else
        {
            Log.Warning("Shelf: no download queue; " + book + " is not queued");
        }
    }

    /// <summary>Opens <paramref name="book"/> in the player; without an opener it logs that it cannot.</summary>
    public void Open(CatalogueBook book)
    {
        if (Opener is { } opener)
        {
            opener.SwitchToPlayer(book);
        }
        else
        {
            Log.Warning("Shelf: no store controller to open " + book);
        }
    }
}
