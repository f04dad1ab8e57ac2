using Platform.Rendering;
using CatalogueBook = BookStore.Structure.Book;

namespace BookStore.UI.Shelf;

/// <summary>
/// What the shelf tiles and the preview popups need of content delivery: the cached texture load, the download
/// queue, the book's progress event and the installer's checks. Each member names the delivery member it calls.
/// </summary>
public interface IShelfDelivery
{
    /// <summary><c>AssetsManager.Load</c> (texture form) with forceReload false: the texture, or null on failure.</summary>
    void LoadTexture(string file, int version, Action<Texture2D?> onComplete);

    /// <summary><c>Book.IsDownloading</c>.</summary>
    bool IsDownloading(CatalogueBook book);

    /// <summary>Adds a listener to <c>Book.onUpdateDownloadProgress(visible, progress)</c>.</summary>
    void AddProgressListener(CatalogueBook book, Action<bool, float> listener);

    /// <summary>Removes a listener from <c>Book.onUpdateDownloadProgress</c>.</summary>
    void RemoveProgressListener(CatalogueBook book, Action<bool, float> listener);

    /// <summary><c>DownloadManager.Download(book)</c>: queue the book.</summary>
    void Download(CatalogueBook book);

    /// <summary><c>Book.CancelDownload()</c>.</summary>
    void CancelDownload(CatalogueBook book);

    /// <summary><c>AssetsManager.IsBookDownloaded(book)</c>: installed in the catalogue's version.</summary>
    bool IsBookDownloaded(CatalogueBook book);

    /// <summary><c>AssetsManager.IsAnyVersionBookDownloaded(book)</c>: the book folder exists.</summary>
    bool IsAnyVersionBookDownloaded(CatalogueBook book);

    /// <summary><c>AssetsManager.CanDeleteBook(book)</c>: some file of the book is on the device.</summary>
    bool CanDeleteBook(CatalogueBook book);

    /// <summary><c>AssetsManager.DeleteBook(book)</c>.</summary>
    void DeleteBook(CatalogueBook book);
}
