namespace FabletStandartAssets;

/// <summary>
/// A preference document that cannot be read: truncated, hostile or malformed. <see cref="Offset"/> is the position
/// in the BinMsg bytes where reading failed.
/// </summary>
public sealed class BinMsgFormatException : FormatException
{
    public BinMsgFormatException()
    {
    }

    public BinMsgFormatException(string message)
        : base(message)
    {
    }

    public BinMsgFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public BinMsgFormatException(string message, long offset)
        : base(message + " at offset " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture))
    {
        Offset = offset;
    }

    /// <summary>Position in the input where reading failed; -1 when unknown.</summary>
    public long Offset { get; } = -1;
}
