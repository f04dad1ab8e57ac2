using FabletStandartAssets;

namespace BookStore.Structure;

/// <summary>A catalogue image (a banner, a brand logo) that is pre-loaded into the cache at start-up.</summary>
public sealed class Image
{
    /// <summary>The "path" of the dataset the image belongs to.</summary>
    public string catalog = string.Empty;

    public string name = string.Empty;

    /// <summary>File extension with its dot.</summary>
    public string ext = string.Empty;

    public int version = 1;

    public Image()
    {
    }

    public Image(string catalog, BorMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        this.catalog = catalog ?? string.Empty;
        name = map.Get("name", string.Empty);
        ext = map.Get("ext", string.Empty);

        // Exact kind: a version written as a double is not a version.
        version = map.Get("version", 1);
    }

    /// <summary>Where the image lives under the server root, without its resolution suffix and extension.</summary>
    public string Path => catalog + name;
}
