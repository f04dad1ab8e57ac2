/*
 * Plays a node's audio with karaoke highlighting and completes when the karaoke component reports
 * its end. Begin stops the scene's karaoke actions, starts the audio and hooks the end callback;
 * Pause, Unpause and OnTagChange then hold or resume that audio. They touch it only while playing
 * is true, which Begin sets and StopPlaying or the end callback clears.
 */
using Fablet.Components;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// "Karaoke": reads the target's page text aloud with its words lit (the node's karaoke and audio components).
/// One narration plays per scene: starting one stops every other. Follows its audio tag while playing.
/// </summary>
public class KaraokeAction : BaseAction
{
    public string? tag;

    public bool playing;

    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Fill;

    public Tween.TweenDelay? completeTween;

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
        // Runs before playing is set, because the list can include this action and its StopPlaying
        // would clear the flag.
        if (scene?.GetActionsList(typeof(KaraokeAction).FullName!) is { } all)
        {
            foreach (BaseAction a in all.ToArray())
            {
                a.StopPlaying();
            }
        }

        KaraokeComponent? karaoke = targetNode?.components.OfType<KaraokeComponent>().FirstOrDefault();
        AudioComponent? audio = targetNode?.components.OfType<AudioComponent>().FirstOrDefault();
        if (karaoke is not null && audio is not null)
        {
            karaoke.highlightType = highlightType;
            audio.Play(false);
            playing = true;
            karaoke.onComplete = () =>
            {
                // StopPlaying clears the flag, so an end reported after a stop does not complete
                // the action.
                if (playing)
                {
                    playing = false;
                    Complete();
                }
            };
            // Audio held here keeps playing true, so OnTagChange or Unpause can resume it. Without
            // an audio manager the tag counts as on.
            if (!(player?.audioManager?.Get(tag) ?? true) || scene?.IsPaused == true)
            {
                audio.Pause();
            }
        }

        InvokeRelations("Start");
    }

    public override void StopPlaying()
    {
        playing = false;
        completeTween?.Stop();
        completeTween = null;
        targetNode?.components.OfType<AudioComponent>().FirstOrDefault()?.Stop();
    }

    public override void Pause()
    {
        base.Pause();
        if (playing)
        {
            Audio()?.Pause();
        }
    }

    public override void Unpause()
    {
        base.Unpause();
        // A tag switched off meanwhile keeps the audio held until OnTagChange reports it on.
        if (playing && (player?.audioManager?.Get(tag) ?? true))
        {
            Audio()?.UnPause();
        }
    }

    private AudioComponent? Audio() => targetNode?.components.OfType<AudioComponent>().FirstOrDefault();

    private void OnTagChange(string changed, bool on)
    {
        if (!playing || !TextHighlightTag.Matches(changed, tag))
        {
            return;
        }

        if (on)
        {
            Audio()?.UnPause();
        }
        else
        {
            Audio()?.Pause();
        }
    }
}
