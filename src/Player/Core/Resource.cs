using FabletStandartAssets;
using Platform.Core;
using Platform.Net;

namespace Fablet;

/// <summary>One resource of a project, shared by key between every consumer and counted by loads.</summary>
public class Resource
{
    public AssetsManager.Type type;

    /// <summary>The bundle holding the file when it is not a loose file.</summary>
    public Bundle? bundle;

    public OpusLoaderInterface? opusLoader;

    public WebpImageLoader? webpLoader;

    /// <summary>File name without extension.</summary>
    public string key = string.Empty;

    /// <summary>Free label the scene sets; the load and unload filters see it.</summary>
    public string? tag;

    /// <summary>Key plus extension.</summary>
    public string filename = string.Empty;

    /// <summary>Outstanding loads.</summary>
    public int referenceCount;

    /// <summary>Texture, audio clip or bundle member.</summary>
    public object? asset;

    /// <summary>Raw bytes of a binary resource.</summary>
    public byte[]? data;

    /// <summary>Decoded value tree of a compressed data resource.</summary>
    public BorValue? objectData;

    /// <summary>The opened bundle of a bundle resource.</summary>
    public ResourceBundle? assetBundle;

    public List<BaseCallback> callbacks = [];

    public WebRequest? www;

    public bool loaded;

    public bool loading;

    /// <summary>URL or file path used for loading.</summary>
    public string path = string.Empty;

    public int triesCount;

    /// <summary>Seconds since the last progress check.</summary>
    public float timeout;

    /// <summary>Progress at the last check; -1 before the first.</summary>
    public float previousProgress = -1f;

    /// <summary>True when the resource holds nothing for its consumers.</summary>
    public bool IsEmpty => asset is null && data is null && objectData is null;

    /// <summary>Hands the current content to every registered consumer.</summary>
    public void Invoke()
    {
        foreach (BaseCallback callback in callbacks.ToArray())
        {
            try
            {
                callback.Invoke();
            }
            catch (Exception e) when (e is InvalidCastException or InvalidOperationException or ArgumentException or KeyNotFoundException or NullReferenceException or IndexOutOfRangeException)
            {
                Log.Exception(e, "Resource consumer of \"" + key + "\"");
            }
        }
    }
}
