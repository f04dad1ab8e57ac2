namespace BookStore;

/// <summary>
/// Stand-in for the download queue until the delivery code lands: the controller creates one at start-up and
/// holds it. The download queue replaces this file.
/// </summary>
public class DownloadManager
{
    public DownloadManager(BookStore bookStore)
    {
        this.bookStore = bookStore;
    }

    /// <summary>The owning store controller.</summary>
    public BookStore bookStore { get; set; }
}
