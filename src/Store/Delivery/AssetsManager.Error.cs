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

        /// <summary>The disk has too little free space for the archive or what it unpacks to.</summary>
        NOT_ENOUGH_DISK_SPACE = 2,

        /// <summary>The archive file could not be opened or written, or the unpacked book not moved into place.</summary>
        DISK_WRITE_ERROR = 3,

        /// <summary>The archive is damaged (a CRC or size that does not match, a cut file) or was refused as unsafe.</summary>
        INVALID_ARCHIVE = 4,
    }
}
