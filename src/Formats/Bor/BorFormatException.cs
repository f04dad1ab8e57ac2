namespace FabletStandartAssets;

/// <summary>
/// A document that cannot be read: truncated, hostile or malformed. <see cref="Offset"/> is the position
/// in the input (bytes of a BOR document, or of typed JSON text) where reading failed.
/// </summary>
public sealed class BorFormatException : FormatException
{
    public BorFormatException()
    {
    }

    public BorFormatException(string message)
        : base(message)
    {
    }

    public BorFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public BorFormatException(string message, long offset)
        : base(message + " at offset " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture))
    {
        Offset = offset;
    }

    /// <summary>Position in the input where reading failed; -1 when unknown.</summary>
    public long Offset { get; } = -1;
}
