namespace Fablet;

/// <summary>A sound file's bytes, kept until the audio layer makes clips from them.</summary>
public sealed class EncodedAudioClip
{
    public EncodedAudioClip(string filename, byte[] bytes)
    {
        this.filename = filename;
        this.bytes = bytes;
    }

    public string filename { get; }

    public byte[] bytes { get; }
}
