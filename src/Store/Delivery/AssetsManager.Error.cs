namespace BookStore;

public sealed partial class AssetsManager
{
    /// <summary>Why a book download ended without installing.</summary>
    public enum Error
    {
        /// <summary>A transfer failed, or the server's reply gave no usable size or range.</summary>
        INVALID_CONNECTION = 0,

        /// <summary>Reserved for the download queue.</summary>
        QUEUE_IS_FULL = 1,

        /// <summary>Unpacking or installing the archive failed.</summary>
        NOT_ENOUGH_DISK_SPACE = 2,

        /// <summary>The archive file could not be opened or written.</summary>
        DISK_WRITE_ERROR = 3,
    }
}
