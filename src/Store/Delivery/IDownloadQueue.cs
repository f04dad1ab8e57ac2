namespace BookStore;

/// <summary>Where a download button puts a book: <see cref="DownloadManager"/> in the store.</summary>
public interface IDownloadQueue
{
    /// <summary>Queues <paramref name="item"/> unless it is queued already.</summary>
    void Download(IDownloadable? item);
}
