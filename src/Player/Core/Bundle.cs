namespace Fablet;

/// <summary>A resource group stored as one bundle file, "&lt;key&gt;.bundle".</summary>
public class Bundle
{
    public Bundle(string key, Resource resource)
    {
        this.key = key;
        this.resource = resource;
    }

    /// <summary>The group name.</summary>
    public string key { get; }

    /// <summary>The bundle file's own resource.</summary>
    public Resource resource { get; }
}
