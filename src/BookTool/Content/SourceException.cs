namespace BookTool.Content;

/// <summary>A book or catalogue source that cannot be built; the message names the file and what is wrong.</summary>
internal sealed class SourceException : Exception
{
    public SourceException(string file, string message)
        : base(string.IsNullOrEmpty(file) ? message : file + ": " + message)
    {
    }

    public SourceException()
    {
    }

    public SourceException(string message)
        : base(message)
    {
    }

    public SourceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
