using Platform.Core;

namespace BookStore;

/// <summary>
/// The download queue: books wait in order and are installed one at a time by the content loader. It relays
/// progress to each book (whose tile and preview popup watch it), starts the next book when one ends, and turns
/// a failure into an alert. Not persisted: a queue is forgotten when the application ends (partial archives stay
/// and resume).
/// </summary>
public class DownloadManager : IDownloadQueue
{
    private readonly List<IDownloadable> downloads = [];

    public DownloadManager(BookStore bookStore)
    {
        this.bookStore = bookStore;
    }

    /// <summary>The owning store controller.</summary>
    public BookStore bookStore { get; set; }

    /// <summary>The queued items, the running (or about to run) one first.</summary>
    public IReadOnlyList<IDownloadable> Downloads => downloads;

    /// <summary>Queues <paramref name="item"/> unless it is queued already, and starts the head if it is idle.</summary>
    public void Download(IDownloadable? item)
    {
        if (item is null)
        {
            return;
        }

        if (!downloads.Contains(item))
        {
            downloads.Add(item);
            item.onCancelDownload += Cancel;
            item.UpdateDownloadProgress(true, -1f, -1f);
        }

        TryDownload();
    }

    /// <summary>True while <paramref name="item"/> is queued or running.</summary>
    public bool IsDownloading(IDownloadable? item) => item is not null && downloads.Contains(item);

    /// <summary>Starts the head entry unless it runs already.</summary>
    public void TryDownload()
    {
        if (downloads.Count == 0)
        {
            return;
        }

        IDownloadable head = downloads[0];
        if (head.cancelDownloadCallback is not null)
        {
            return;
        }

        AssetsManager? installer = bookStore?.assetsManager;
        if (!EngineObject.IsAlive(installer))
        {
            Log.Error("DownloadManager: no content loader; " + head.Id + " waits");
            return;
        }

        head.StartDownload();

        // Each continuation speaks of its own item: the head may already be another book when a cancelled one ends.
        installer.DownloadBook(
            head,
            (d, f, s) => d.UpdateDownloadProgress(true, f, s),
            d =>
            {
                d.UpdateDownloadProgress(true, 1f, -1f);
                Finish(d);
            },
            (d, e) =>
            {
                downloads.Remove(d);
                Finish(d);
                ShowAlert(e);
            },
            d =>
            {
                downloads.Remove(d);
                Finish(d);
            },
            out Action? callback);
        head.cancelDownloadCallback = callback;
    }

    /// <summary>Cancels a queued or running item. A running one ends later through its cancel, which starts the next.</summary>
    public void Cancel(IDownloadable? item)
    {
        if (item is null)
        {
            return;
        }

        item.onCancelDownload -= Cancel;
        if (item.cancelDownloadCallback is { } cancel)
        {
            cancel();
        }
        else
        {
            item.UpdateDownloadProgress(false, 0f, -1f);
        }

        downloads.Remove(item);
    }

    /// <summary>Cancels every queued item, in queue order.</summary>
    public void CancelAll()
    {
        foreach (IDownloadable item in downloads.ToArray())
        {
            Cancel(item);
        }
    }

    private void Finish(IDownloadable d)
    {
        d.cancelDownloadCallback = null;
        d.UpdateDownloadProgress(false, -1f, -1f);
        d.onCancelDownload -= Cancel;
        downloads.Remove(d);
        TryDownload();
    }

    private void ShowAlert(AssetsManager.Error error)
    {
        (string Title, string Message)? terms = error switch
        {
            AssetsManager.Error.INVALID_CONNECTION => ("error", "check_internet_connection"),
            AssetsManager.Error.QUEUE_IS_FULL => ("warning", "download_queue_is_full"),
            AssetsManager.Error.NOT_ENOUGH_DISK_SPACE => ("error", "not_enough_disk_space"),
            AssetsManager.Error.INVALID_ARCHIVE => ("error", "damaged_archive"),
            _ => null,
        };
        if (terms is not { } t)
        {
            return;
        }

        AlertPopup? alert = EngineObject.IsAlive(bookStore) ? bookStore.GetPopup<AlertPopup>() : null;
        if (alert is null)
        {
            Log.Error("DownloadManager: no alert popup for " + t.Message);
            return;
        }

        alert.ShowLocalized(t.Title, t.Message, null, null, null);
    }
}
