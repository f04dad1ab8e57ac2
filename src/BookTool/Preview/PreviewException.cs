namespace BookTool.Preview;

/// <summary>A book source that could not be built for the preview; the message says where and why.</summary>
public sealed class PreviewException : Exception
{
    public PreviewException()
    {
    }

    public PreviewException(string message)
        : base(message)
    {
    }

    public PreviewException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
