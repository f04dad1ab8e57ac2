/*
 * Checks how NativeLibraryRequirement reports a missing native library, and that the three codec
 * libraries load on the machine running the tests, which therefore must have them installed.
 */
namespace Codecs.Tests;

public sealed class NativeLibraryRequirementTests
{
    [Fact]
    public void A_missing_library_is_reported_with_its_debian_package()
    {
        // A made-up library name makes the load fail on a normal machine, so the error path runs
        // without uninstalling anything.
        var requirement = new NativeLibraryRequirement("libfablet-missing.so.9", "libfablet-missing9");
        var error = Assert.Throws<CodecLibraryMissingException>(requirement.EnsureLoaded);
        Assert.Equal("libfablet-missing.so.9 not found: install the Debian package libfablet-missing9", error.Message);
        Assert.Equal("libfablet-missing9", error.DebianPackage);
        // Code that already catches DllNotFoundException must keep catching this more specific
        // exception.
        Assert.IsAssignableFrom<DllNotFoundException>(error);
    }

    [Fact]
    public void The_installed_libraries_load_by_soname()
    {
        // No assertion is needed for loading, since EnsureLoaded throws when a library is absent
        // and that fails the test.
        NativeLibraryRequirement.Lzf.EnsureLoaded();
        NativeLibraryRequirement.WebP.EnsureLoaded();
        NativeLibraryRequirement.OpusFile.EnsureLoaded();
        Assert.Equal("liblzf1", NativeLibraryRequirement.Lzf.DebianPackage);
        Assert.Equal("libwebp7", NativeLibraryRequirement.WebP.DebianPackage);
        Assert.Equal("libopusfile0", NativeLibraryRequirement.OpusFile.DebianPackage);
    }
}
