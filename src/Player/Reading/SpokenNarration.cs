using Fablet.Components;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Reading;

/// <summary>
/// Narration for a text block that has no recording of its own: when the block plays in "Read to me" (its
/// narration tag on) and the reader keeps "read aloud" on, the block's text is spoken by the speech synthesiser
/// and the block gets that sound as its narration, with the synthesiser's word timings as its timings. From then
/// on the block plays it exactly as it plays a recording: the same highlighting, speed, sentence stops, tapped
/// words and tag switches. Otherwise the block stays as it was, silent and unlit.
/// </summary>
public sealed class SpokenNarration
{
    private readonly TextMeshComponent block;
    private readonly float authoredScrollTime;
    private Task<SpokenText?>? pending;
    private ReadAloudSpeech? speech;

    private SpokenNarration(TextMeshComponent block)
    {
        this.block = block;
        authoredScrollTime = block.defaultScrollTime;
    }

    /// <summary>The narration component made for the spoken sound, once the block was spoken.</summary>
    public AudioComponent? Audio { get; private set; }

    /// <summary>The spoken text the block plays now; null while it plays none.</summary>
    public SpokenText? Current { get; private set; }

    /// <summary>Whether the speech asked for is still being made (the block waits for it before it starts).</summary>
    public bool IsPreparing
    {
        get
        {
            if (pending is { IsCompleted: true } done)
            {
                pending = null;
                speech?.WriteNotes();
                Use(done.IsCompletedSuccessfully ? done.Result : null);
            }

            return pending is not null;
        }
    }

    /// <summary>Read-aloud for <paramref name="block"/> when it has no recorded narration and some text; else null.</summary>
    public static SpokenNarration? For(TextMeshComponent block)
    {
        ArgumentNullException.ThrowIfNull(block);
        return block.audioComponent is null && !string.IsNullOrWhiteSpace(block.text) ? new SpokenNarration(block) : null;
    }

    /// <summary>
    /// Called as the block starts playing: asks for the spoken text when read-aloud applies now, otherwise takes
    /// a spoken narration of an earlier play off the block.
    /// </summary>
    public void Prepare()
    {
        Player? player = PlayerServices.PlayerOf(block);
        bool wanted = PlayerServices.ReadingOf(player).ReadAloud && PlayerServices.AudioTag(player, block.audioTag ?? string.Empty);
        if (!wanted || block.textObject is null)
        {
            pending = null;
            Use(null);
            return;
        }

        speech = PlayerServices.SpeechOf(player);
        pending = speech.Speak(block.text, player?.locale);
        _ = IsPreparing;
    }

    private void Use(SpokenText? spoken)
    {
        if (spoken is null || block.textObject is null)
        {
            if (Current is not null && block.audioComponent == Audio)
            {
                Audio?.Stop();
                block.audioComponent = null;
                block.timings = [];
                block.audioDuration = 0f;
                block.defaultScrollTime = authoredScrollTime;
            }

            Current = null;
            return;
        }

        if (Audio is null)
        {
            Audio = block.textObject.AddComponent<AudioComponent>();
            Audio.data = new BorMap();
            Audio.node = block.node;
            Audio.owner = block.owner;
            Audio.Initialize(spoken.Clip);
        }
        else if (Audio.audioSource is { } source)
        {
            source.clip = spoken.Clip;
        }

        Current = spoken;
        block.audioComponent = Audio;
        block.timings = spoken.Timings();
        block.audioDuration = spoken.Clip.length;
    }
}
