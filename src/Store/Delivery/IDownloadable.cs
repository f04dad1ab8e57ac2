namespace BookStore;

/// <summary>
/// What the download queue and the installer need of an item that can be downloaded (a catalogue book).
/// </summary>
public interface IDownloadable
{
    /// <summary>Catalogue id; names the item's files on the device.</summary>
    int Id { get; }

    /// <summary>Catalogue version to download.</summary>
    int Version { get; }

    /// <summary>Installed version, −1 when none; setting it saves the preference store at once.</summary>
    int DownloadedVersion { get; set; }

    /// <summary>True while the item shows as downloading.</summary>
    bool IsDownloading { get; }

    /// <summary>Shows or hides the item's progress and stores it (a negative progress or size is not stored).</summary>
    void UpdateDownloadProgress(bool visible, float progress, float size);

    /// <summary>Called right before the installer is asked to start.</summary>
    void StartDownload();

    /// <summary>The cancel action of the running download; null when not started. Set by the queue.</summary>
    Action? cancelDownloadCallback { get; set; }

    /// <summary>Raised when the user cancels this item.</summary>
    event Action<IDownloadable>? onCancelDownload;

    /// <summary>The archive URL under <paramref name="baseUrl"/>.</summary>
    string GetDownloadUrl(string baseUrl);
}
