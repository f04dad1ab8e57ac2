namespace BookStore;

/// <summary>
/// What the shelf tiles and the preview popups ask of the content loader: covers and screenshots through the
/// versioned resource cache, and the state and removal of a book's files. <see cref="AssetsManager"/> is the
/// one the store hands them.
/// </summary>
public interface IBookFiles
{
    /// <summary>Loads <paramref name="file"/> in <paramref name="version"/> as a texture; answers null on failure.</summary>
    void Load<TTexture>(string file, int version, Action<TTexture?>? onComplete, bool forceReload)
        where TTexture : class;

    /// <summary>True when <paramref name="book"/> is installed in its catalogue version.</summary>
    bool IsBookDownloaded(IDownloadable? book);

    /// <summary>True when some version of <paramref name="book"/> is installed.</summary>
    bool IsAnyVersionBookDownloaded(IDownloadable? book);

    /// <summary>True when some file of <paramref name="book"/> is on the device.</summary>
    bool CanDeleteBook(IDownloadable? book);

    /// <summary>Removes every file of <paramref name="book"/>.</summary>
    void DeleteBook(IDownloadable? book);
}
