using System.Runtime.InteropServices;

namespace Codecs;

/// <summary>
/// Loads a native library once, by its soname, before the first P/Invoke into it. Without this check the
/// runtime would throw a bare DllNotFoundException from deep inside a call; here the failure names the
/// Debian package to install, and a later call retries (the package may have been installed meanwhile).
/// </summary>
internal sealed class NativeLibraryRequirement(string libraryName, string debianPackage)
{
    internal static readonly NativeLibraryRequirement Lzf = new(LzfNative.Library, "liblzf1");
    internal static readonly NativeLibraryRequirement WebP = new(WebPNative.Library, "libwebp7");
    internal static readonly NativeLibraryRequirement OpusFile = new(Opus.OpusNative.Library, "libopusfile0");

    private volatile bool loaded;

    public string LibraryName { get; } = libraryName;

    public string DebianPackage { get; } = debianPackage;

    /// <summary>Throws <see cref="CodecLibraryMissingException"/> when the library cannot be loaded.</summary>
    public void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        try
        {
            // The handle is kept for the life of the process, as the runtime's own P/Invoke loading would.
            NativeLibrary.Load(LibraryName);
        }
        catch (DllNotFoundException e)
        {
            throw new CodecLibraryMissingException(LibraryName, DebianPackage, e);
        }
        catch (BadImageFormatException e)
        {
            throw new CodecLibraryMissingException(LibraryName, DebianPackage, e);
        }

        loaded = true;
    }
}
