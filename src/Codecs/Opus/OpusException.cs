namespace Codecs.Opus;

/// <summary>
/// A negative result from opusfile. The message is the error-code name for the codes clip loading reports
/// by name, and the decimal code otherwise; <see cref="Error"/> names every code opusfile defines.
/// </summary>
public sealed class OpusException : Exception
{
    public OpusException()
        : base("opusfile error")
    {
    }

    public OpusException(string message)
        : base(message)
    {
    }

    public OpusException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public OpusException(int code)
        : this(code, null)
    {
    }

    public OpusException(int code, Exception? innerException)
        : base(MessageFor(code), innerException)
    {
        Code = code;
    }

    /// <summary>The opusfile return value (negative).</summary>
    public int Code { get; }

    /// <summary>The code as an <see cref="OpusError"/>, or null for a value opusfile does not define.</summary>
    public OpusError? Error => Enum.IsDefined((OpusError)Code) ? (OpusError)Code : null;

    /// <summary>The text an error code is reported with.</summary>
    public static string MessageFor(int code) => (OpusError)code switch
    {
        OpusError.OP_FALSE => "OP_FALSE",
        OpusError.OP_HOLE => "OP_HOLE",
        OpusError.OP_EREAD => "OP_EREAD",
        OpusError.OP_EFAULT => "OP_EFAULT",
        OpusError.OP_EIMPL => "OP_EIMPL",
        OpusError.OP_EINVAL => "OP_EINVAL",
        OpusError.OP_ENOTFORMAT => "OP_ENOTFORMAT",
        OpusError.OP_EBADHEADER => "OP_EBADHEADER",
        OpusError.OP_EVERSION => "OP_EVERSION",
        OpusError.OP_EBADLINK => "OP_EBADLINK",
        OpusError.OP_EBADTIMESTAMP => "OP_EBADTIMESTAMP",
        _ => code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
