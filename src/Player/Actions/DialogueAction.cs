/*
 * Drives the target's DialogueComponent and turns its callbacks into relations. Begin installs the
 * callbacks, hands over the highlight type and audio tag, and calls Play; the end of the dialogue
 * comes back through onComplete to Complete. The playing flag is true from Begin until the end or
 * a stop, and it gates the reactions to pausing and to tag changes. Without a DialogueComponent
 * only "Start" fires.
 */
using Fablet.Components;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// "Dialogue": plays the target's dialogue block by block, firing "Start_" + index and "Complete_" + index
/// around each, "Next" between them, "Frame_" + index at lip-sync points and "Complete" at the end. The
/// narration follows the audio tag: with the tag off the words are shown without being read.
/// </summary>
public class DialogueAction : BaseAction
{
    public string? tag;

    public bool playing;

    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Fill;

    private AudioManager? subscribed;

    public override void Initialize()
    {
        base.Initialize();
        highlightType = TextHighlightTag.ReadHighlight(data);
        tag = data.Get<string?>("tag", null);
        if (player?.audioManager is { } manager)
        {
            subscribed = manager;
            manager.onChange += OnTagChange;
        }
    }

    public override void Begin()
    {
        if (Dialogue() is { } dialogue)
        {
            playing = true;
            dialogue.onComplete = () =>
            {
                playing = false;
                // Complete runs StopPlaying first, so the callbacks are gone and the dialogue is
                // reset before the "Complete" relations fire; one of them may therefore start the
                // same dialogue again.
                Complete();
            };
            dialogue.onNext = () => InvokeRelations("Next");
            dialogue.onStartDialog = i => InvokeRelations("Start_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            dialogue.onCompleteDialog = i => InvokeRelations("Complete_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The frame travels along as the relation's value, so block 2 fires "Frame_2" with the
            // frame handed to the entry point.
            dialogue.onFrameChange = (i, frame) => InvokeRelations("Frame_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), frame);
            dialogue.highlightType = highlightType;
            dialogue.audioTag = tag;
            dialogue.Play();
        }

        InvokeRelations("Start");
    }

    public override void StopPlaying()
    {
        playing = false;
        if (Dialogue() is { } dialogue)
        {
            // The callbacks are cleared before Reset so that nothing Reset does can fire
            // relations; StopPlaying has to stay silent.
            dialogue.onComplete = null;
            dialogue.onNext = null;
            dialogue.onStartDialog = null;
            dialogue.onCompleteDialog = null;
            dialogue.onFrameChange = null;
            dialogue.Reset();
        }
    }

    public override void Pause()
    {
        base.Pause();
        if (playing)
        {
            Dialogue()?.Current?.audioComponent?.Pause();
        }
    }

    public override void Unpause()
    {
        base.Unpause();
        // Audio whose tag is switched off stays paused when the scene resumes. With no audio
        // manager, the tag counts as on.
        if (playing && (player?.audioManager?.Get(tag) ?? true))
        {
            Dialogue()?.Current?.audioComponent?.UnPause();
        }
    }

    private DialogueComponent? Dialogue() => targetNode?.components.OfType<DialogueComponent>().FirstOrDefault();

    private void OnTagChange(string changed, bool on)
    {
        // The manager reports changes of other tags too, so only a change that matches this
        // action's tag, while a block with audio is current, gets through.
        if (!playing || !TextHighlightTag.Matches(changed, tag) || Dialogue()?.Current?.audioComponent is not { } audio)
        {
            return;
        }

        if (on)
        {
            audio.UnPause();
        }
        else
        {
            audio.Pause();
        }
    }
}
