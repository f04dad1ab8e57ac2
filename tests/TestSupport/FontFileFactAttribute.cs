namespace TestSupport;

/// <summary>A test that needs a font file of a Debian package; skipped, naming the package, where it is not installed.</summary>
public sealed class FontFileFactAttribute : FactAttribute
{
    public FontFileFactAttribute(string path, string package)
    {
        if (!File.Exists(path))
        {
            Skip = path + " is not installed (Debian package " + package + ", installed by scripts/setup)";
        }
    }
}
