namespace Codecs;

/// <summary>
/// A native codec library could not be loaded. The message names the shared object and the Debian package
/// that provides it, so the fix is obvious from a log line.
/// </summary>
public sealed class CodecLibraryMissingException : DllNotFoundException
{
    public CodecLibraryMissingException()
        : base("A native codec library was not found")
    {
    }

    public CodecLibraryMissingException(string message)
        : base(message)
    {
    }

    public CodecLibraryMissingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public CodecLibraryMissingException(string libraryName, string debianPackage, Exception? innerException)
        : base($"{libraryName} not found: install the Debian package {debianPackage}", innerException)
    {
        LibraryName = libraryName;
        DebianPackage = debianPackage;
    }

    /// <summary>The shared object that was looked for, e.g. "liblzf.so.1".</summary>
    public string LibraryName { get; } = "";

    /// <summary>The Debian package that installs <see cref="LibraryName"/>.</summary>
    public string DebianPackage { get; } = "";
}
