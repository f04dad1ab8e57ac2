using Platform.Core;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// Turns the bytes of loaded resource files into the engine objects consumers receive: PNG and JPEG files become
/// <see cref="Texture2D"/>s. Sounds other than Opus keep their bytes (<see cref="EncodedAudioClip"/>) until the
/// player's audio code decodes them; Opus sounds come from the host's decoder instead. Tests and tools may put a
/// factory of their own on the resource manager.
/// </summary>
public class AssetFactory
{
    /// <summary>A texture from PNG/JPEG file bytes; null (logged) when they are not a picture.</summary>
    public virtual object? CreateTexture(string filename, byte[] bytes) => Texture2D.FromImageBytes(bytes, readable: false, name: filename);

    /// <summary>A fully loaded 2D audio clip from ".mp3", ".wav" or ".ogg" file bytes.</summary>
    public virtual object? CreateAudioClip(string filename, byte[] bytes) => new EncodedAudioClip(filename, bytes);

    /// <summary>
    /// Releases an object this factory (or a host decoder) made. Audio clips of Opus resources are left to the
    /// decoder that made them, which the resource manager unloads on its own.
    /// </summary>
    public virtual void Destroy(object? asset)
    {
        switch (asset)
        {
            case EngineObject engineObject:
                EngineObject.Destroy(engineObject);
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}
