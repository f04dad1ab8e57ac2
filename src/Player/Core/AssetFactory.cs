namespace Fablet;

/// <summary>
/// Turns the bytes of loaded resource files into the engine objects consumers receive. The defaults keep the
/// bytes (images as <see cref="TextureData"/>, sounds as <see cref="EncodedAudioClip"/>) until the rendering and
/// audio layers replace this with factories that make real textures and clips.
/// </summary>
public class AssetFactory
{
    /// <summary>A texture from PNG/JPEG file bytes.</summary>
    public virtual object? CreateTexture(string filename, byte[] bytes) => TextureData.FromEncoded(bytes);

    /// <summary>A fully loaded 2D audio clip from ".mp3", ".wav" or ".ogg" file bytes.</summary>
    public virtual object? CreateAudioClip(string filename, byte[] bytes) => new EncodedAudioClip(filename, bytes);

    /// <summary>Releases an object this factory (or a host decoder) made.</summary>
    public virtual void Destroy(object? asset)
    {
        if (asset is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }
}
