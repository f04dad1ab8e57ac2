namespace Fablet;

/// <summary>
/// The two members the resource manager uses of the host's Opus decoder object (the media code's
/// OpusLoaderInterface has the same members in the same order). The binding hook returns this so that the
/// player core does not depend on the media folder; once both are merged the hook can return
/// OpusLoaderInterface directly.
/// </summary>
public interface IOpusClipSource
{
    /// <summary>The playable clip decoded from the file.</summary>
    object? audioClip { get; }

    /// <summary>Releases the decoder and the clip.</summary>
    void Unload();
}
