using Platform.Audio;
using Platform.Rendering;

namespace Fablet.Popups.Matching;

/// <summary>What one card record of a memory game gives its cards: the front picture, whether it wins and its sounds.</summary>
public sealed class CardFace
{
    public Texture? image;

    public bool winning;

    public AudioClip? matchAudio;

    public AudioClip? audio1;

    public AudioClip? audio2;
}
