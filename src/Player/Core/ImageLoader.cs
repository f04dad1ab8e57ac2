using Platform.Core;
using Platform.Net;

namespace Fablet;

/// <summary>Keeps one <see cref="WebpImageLoader"/> per resource key.</summary>
public class ImageLoader : Behaviour
{
    private readonly Dictionary<string, WebpImageLoader> loaders = new(StringComparer.Ordinal);

    /// <summary>The manager whose request facility and host binding the loaders use.</summary>
    public AssetsManager? assetsManager;

    public int Count => loaders.Count;

    /// <summary>The loader for <paramref name="key"/>, created on first use.</summary>
    public WebpImageLoader Get(string key, string path)
    {
        if (!loaders.TryGetValue(key, out WebpImageLoader? loader))
        {
            loader = new WebpImageLoader(key, path, Request, () => assetsManager?.Binding);
            loaders[key] = loader;
        }

        return loader;
    }

    /// <summary>Unloads every loader and forgets them.</summary>
    public void UnloadTextures()
    {
        foreach (WebpImageLoader loader in loaders.Values)
        {
            loader.Unload();
        }

        loaders.Clear();
    }

    protected override void OnDestroy() => UnloadTextures();

    private WebRequest Request(string url) =>
        assetsManager is not null ? assetsManager.requestFactory(url) : WebRequest.Get(url, Engine.MainThread);
}
