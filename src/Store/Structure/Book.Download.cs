using System.Globalization;
using Platform.Core;

namespace BookStore.Structure;

// The download-facing side of a book: what the queue and the installer use, and the progress the shelf tile
// and the preview popup watch.
public sealed partial class Book : IDownloadable
{
    private float downloadStartTime;

    /// <summary>Raised with (visible, progress) whenever the download progress is shown, hidden or moves; progress is 1 once installed.</summary>
    public event Action<bool, float>? onUpdateDownloadProgress;

    /// <summary>Raised when the user cancels this book's download.</summary>
    public event Action<IDownloadable>? onCancelDownload;

    public int Id => id;

    public int Version => version;

    /// <summary>True while the book shows as downloading.</summary>
    public bool IsDownloading { get; private set; }

    /// <summary>The cancel action of the running download; null when none runs.</summary>
    public Action? cancelDownloadCallback { get; set; }

    /// <summary>Unscaled engine time at which the last download started.</summary>
    public float DownloadStartTime => downloadStartTime;

    public void UpdateDownloadProgress(bool visible, float progress, float size)
    {
        bool installed = BookStore.instance?.assetsManager is { IsDestroyed: false } loader && loader.IsBookDownloaded(this);
        IsDownloading = visible;
        try
        {
            onUpdateDownloadProgress?.Invoke(visible, installed ? 1f : progress);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Book.onUpdateDownloadProgress " + id.ToString(CultureInfo.InvariantCulture));
        }

        DownloadProgress = progress;
        if (size > 0f)
        {
            DownloadedSize = size;
        }

        if (progress > 0f && installed)
        {
            Analytics.ReportEvent("DownloadFinish", new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["id"] = id,
                ["title"] = title,
                ["size"] = TwoDecimals(DownloadedSize),
                ["time"] = Time.unscaledTime - downloadStartTime,
            });
        }
    }

    public void StartDownload()
    {
        Analytics.ReportEvent("DownloadStart", new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["id"] = id,
            ["title"] = title,
            ["version"] = version,
            ["download_percent"] = TwoDecimals(DownloadProgress),
            ["is_webp"] = Preferences.IsWebpSupport && isWebP ? "True" : "False",
            ["quality"] = Common.GetDeviceResolution.ToString(),
        });
        downloadStartTime = Time.unscaledTime;
    }

    /// <summary>The user cancels: the queue hears of it; a download that was running is reported.</summary>
    public void CancelDownload()
    {
        try
        {
            onCancelDownload?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Book.onCancelDownload " + id.ToString(CultureInfo.InvariantCulture));
        }

        if (IsDownloading)
        {
            Analytics.ReportEvent("DownloadCancel", new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["id"] = id,
                ["name"] = title,
                ["download_percent"] = TwoDecimals(DownloadProgress),
                ["size"] = TwoDecimals(DownloadedSize),
                ["time"] = Time.unscaledTime - downloadStartTime,
            });
        }
    }

    private static string TwoDecimals(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
