using Platform.Core;
using Platform.Net;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// Loads one ".webp" file and has the host decode it into a texture (<see cref="PlayerStoreBinding.CreateTexture2DFromWebP"/>).
/// </summary>
public class WebpImageLoader
{
    private readonly Func<string, WebRequest> requests;
    private readonly Func<PlayerStoreBinding?> binding;

    public WebpImageLoader(string key, string path, Func<string, WebRequest> requests, Func<PlayerStoreBinding?> binding)
    {
        this.key = key;
        this.path = ResourceName.ToUrl(path);
        this.requests = requests;
        this.binding = binding;
    }

    public bool loading { get; private set; }

    public bool loaded { get; private set; }

    public string key { get; }

    public string path { get; }

    public Texture2D? texture { get; private set; }

    public WebRequest? www { get; private set; }

    /// <summary>True once the file was read and decoded, or the attempt failed: the waiting routine may go on.</summary>
    public bool IsFinished => loaded || (!loading && www is null && finishedOnce);

    /// <summary>Polls the request; true once a texture exists.</summary>
    public bool IsLoaded
    {
        get
        {
            Poll();
            return loaded && texture is not null;
        }
    }

    private bool finishedOnce;

    /// <summary>Starts the request unless it is loading or loaded.</summary>
    public void Load()
    {
        if (loading || loaded)
        {
            return;
        }

        finishedOnce = false;
        loading = true;
        www = requests(path);
        www.SendWebRequest();
    }

    /// <summary>Disposes the request and destroys the texture (the resource that received it may have done so already).</summary>
    public void Unload()
    {
        www?.Dispose();
        www = null;
        EngineObject.Destroy(texture);
        texture = null;
        loading = false;
        loaded = false;
        finishedOnce = false;
    }

    private void Poll()
    {
        if (www is null || !www.isDone)
        {
            return;
        }

        WebRequest done = www;
        www = null;
        loading = false;
        finishedOnce = true;
        if (done.result != WebRequestResult.Success)
        {
            Log.Error("WebP image " + path + ": " + done.error);
            done.Dispose();
            return;
        }

        try
        {
            texture = binding()?.CreateTexture2DFromWebP(done);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DllNotFoundException or FormatException)
        {
            Log.Exception(e, "WebP image " + path);
        }

        loaded = true;
        done.Dispose();
    }
}
