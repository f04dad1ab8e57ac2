namespace BookStore;

// Stand-in until the resource cache lands: start-up only needs LoadResources to complete, and it does so at
// once without caching anything. The resource loading and cache code replaces this file.
public sealed partial class AssetsManager
{
    /// <summary>Makes sure the cache holds version 1 of <paramref name="file"/>; completes after success and failure alike.</summary>
    public void LoadResources(string file, Action? onComplete) => LoadResources(file, 1, onComplete);

    /// <summary>Makes sure the cache holds <paramref name="version"/> of <paramref name="file"/>; completes after success and failure alike.</summary>
    public void LoadResources(string file, int version, Action? onComplete)
    {
        _ = file;
        _ = version;
        onComplete?.Invoke();
    }
}
