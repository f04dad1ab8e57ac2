namespace BookStore;

/// <summary>
/// An archive cannot be unpacked because the target disk has too little free space for what it declares, or
/// the disk filled up while it was being written. The archive itself is sound and worth keeping.
/// </summary>
public sealed class NotEnoughDiskSpaceException : IOException
{
    public NotEnoughDiskSpaceException()
    {
    }

    public NotEnoughDiskSpaceException(string message)
        : base(message)
    {
    }

    public NotEnoughDiskSpaceException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
