/*
 * Starts a sound by one of three routes and watches for its end. Begin picks the route:
 * GlobalAudio, which gets Complete as its callback, or the target node's component, or a source
 * created here, both of which Tick checks until they have finished. PlayingSource, PauseSound and
 * ResumeSound hide which of those two is in use. playing says that a sound was started and stays
 * on while paused is set, so silence during a pause is not taken for the end. The scene's pause
 * and the audio tag can both hold the sound, and it resumes only when neither does.
 */
using FabletStandartAssets;
using Fablet.Components;
using Platform.Audio;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// "Audio": plays the target node's audio component, or the action's own clip on an "audio" object of the
/// scene, or (with "global") a book-wide sound that goes on across page changes. Completes when the sound ends;
/// follows its audio tag, pausing while the tag is off.
/// </summary>
public class AudioAction : BaseAction
{
    /// <summary>
    /// Filled by the callback registered in Initialize; until then Begin has no clip of its own to
    /// play.
    /// </summary>
    public AudioClip? audioClip;

    /// <summary>The action's own source (on the "audio" object of the scene), when it has no audio component to play.</summary>
    public AudioSource? audioSource;

    public bool loop;

    public bool singleton;

    public bool global;

    public string? tag;

    public bool playing;

    public bool paused;

    /// <summary>The source has been seen playing with a position past 0.</summary>
    public bool hwPlaying;

    /// <summary>The node whose audio component the action started.</summary>
    public Node? audioNode;

    /// <summary>The "audio" object holding the action's own source.</summary>
    public SceneObject? audioObject;

    /// <summary>
    /// Handle of the book-wide sound, kept so that Volume can reach it while it plays.
    /// </summary>
    public GlobalAudio.SubAudio? globalSubAudio;

    private float volume = 1f;

    private AudioManager? subscribed;

    /// <summary>
    /// The action's own volume. Setting it also updates a sound already playing, multiplied by the
    /// tag's volume: 0.5 with a tag volume of 0.8 gives 0.4.
    /// </summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (volume.Equals(value))
            {
                return;
            }

            volume = value;
            float factor = TagVolume();
            if (playing && PlayingSource() is { } source)
            {
                source.volume = factor * value;
            }

            if (globalSubAudio is { isPlaying: true } sub && EngineObject.IsAlive(sub))
            {
                sub.Volume = factor * value;
            }
        }
    }

    public override void Initialize()
    {
        base.Initialize();
        volume = 1f;
        loop = data.Get("loop", false);
        singleton = data.Get("singleton", false);
        global = data.Get("global", false);
        tag = data.Get<string?>("tag", null);
        if (data.Get<BorMap>("audio") is { } audio)
        {
            string key = audio.Get("key", string.Empty);
            // The current locale's key replaces the general one only if its entry has a "key";
            // otherwise the general clip stays.
            if (player?.locale is { } locale && audio.Get<BorMap>("locales")?.Get<BorMap>(locale) is { } local && local.ContainsKey("key"))
            {
                key = local.Get("key", string.Empty);
            }

            if (player?.assetsManager is { } assets && scene is not null)
            {
                assets.Register<AudioClip>(scene, key, clip => audioClip = clip);
            }
        }

        // Global sounds do not listen here; they hand their tag to GlobalAudio when played.
        if (!global && player?.audioManager is { } manager)
        {
            subscribed = manager;
            manager.onChange += OnTagChange;
        }
    }

    public override void Begin()
    {
        if (singleton && scene?.GetActionsList(typeof(AudioAction).FullName!) is { } others)
        {
            // Loops over a copy, because Stop fires relations and the list could change while it
            // is being walked.
            foreach (BaseAction other in others.ToArray())
            {
                if (other != this && other is AudioAction { singleton: true } a)
                {
                    a.Stop();
                }
            }
        }

        AudioComponent? component = targetNode?.components.OfType<AudioComponent>().FirstOrDefault();
        if (global)
        {
            string key;
            float componentVolume = 1f;
            float pitch = 1f;
            if (component is not null)
            {
                key = component.GetAudioKey();
                componentVolume = component.volume;
                pitch = component.pitch;
            }
            else
            {
                key = data.Get<BorMap>("audio")?.Get("key", string.Empty) ?? string.Empty;
            }

            if (key.Length > 0)
            {
                // playing stays untouched on this route, so Tick leaves the sound alone and
                // completion comes from the callback.
                globalSubAudio = GlobalAudio.Of(player)?.Play(key, loop, componentVolume * Volume, pitch, tag, Complete);
            }

            InvokeRelations("Start");
            return;
        }

        bool plays = false;
        if (component is not null)
        {
            // Remembered apart from targetNode, so that pausing and stopping reach the node on
            // which the sound was started.
            audioNode = targetNode;
            component.Play(loop, Volume);
            plays = true;
        }
        else if (AudioClip.IsAlive(audioClip) && scene is not null)
        {
            // The object is reused if Begin runs again before a stop, and its source is silenced
            // first; a destroyed one is replaced.
            if (audioObject is null || !EngineObject.IsAlive(audioObject))
            {
                audioObject = new SceneObject("audio");
                audioObject.transform.SetParent(scene.transform, false);
                audioSource = audioObject.AddComponent<AudioSource>();
                audioSource.outputAudioMixerGroup = scene.type == Scene.Type.Popup ? player?.popupAudioGroup : player?.sceneAudioGroup;
            }
            else
            {
                audioSource?.Stop();
            }

            if (audioSource is not null)
            {
                audioSource.clip = audioClip;
                audioSource.loop = loop;
                audioSource.time = 0f;
                audioSource.volume = Volume * TagVolume();
                audioSource.Play();
                plays = true;
            }
        }

        if (plays)
        {
            // Cleared for the new run, or Tick could take a source that has not started yet for
            // one that has ended.
            hwPlaying = false;
            playing = true;
        }

        paused = false;
        // Checked after the sound has started, so it is held at its beginning and can be resumed
        // from there.
        if (!TagOn())
        {
            PauseSound();
        }
        else if (scene?.IsPaused == true)
        {
            PauseSound();
        }

        InvokeRelations("Start");
        // With nothing to play there is no end for Tick to find, so the action completes right
        // after "Start".
        if (!plays)
        {
            Complete();
        }
    }

    public override void Tick()
    {
        if (!playing || paused || PlayingSource() is not { } source)
        {
            return;
        }

        if (source.isPlaying)
        {
            if (source.time != 0f)
            {
                hwPlaying = true;
            }

            return;
        }

        // A source that is not playing may simply not have started. It counts as ended if it was
        // seen past 0, stands past 0, or has no clip or an empty one; silent at 0 with none of
        // these, it is given more time.
        if (source.clip is null || hwPlaying || source.time != 0f || source.clip.length == 0f)
        {
            hwPlaying = playing = false;
            Complete();
        }
    }

    public override void Pause()
    {
        base.Pause();
        if (!global && playing)
        {
            PauseSound();
        }
    }

    public override void Unpause()
    {
        base.Unpause();
        // If the tag was switched off while the scene was paused, the sound stays held until the
        // tag comes on.
        if (!global && playing && paused && TagOn())
        {
            ResumeSound();
        }
    }

    public override void Stop()
    {
        // Taken before StopPlaying clears it, so "Stop" fires only if a sound was under way.
        bool was = playing;
        if (global)
        {
            GlobalAudio.Of(player)?.Stop();
            globalSubAudio = null;
        }

        StopPlaying();
        if (was)
        {
            InvokeRelations("Stop");
        }
    }

    /// <summary>
    /// Ends the sound without firing relations. The action's own source is destroyed with its
    /// object, so the next Begin creates a new one.
    /// </summary>
    public override void StopPlaying()
    {
        playing = hwPlaying = false;
        paused = false;
        if (audioNode?.components.OfType<AudioComponent>().FirstOrDefault() is { } component)
        {
            component.Stop();
        }

        audioNode = null;
        if (audioSource is not null)
        {
            Tween.Stop(audioSource);
        }

        if (audioObject is not null)
        {
            EngineObject.Destroy(audioObject);
        }

        audioObject = null;
        audioSource = null;
    }

    public override void ResetAction()
    {
        base.ResetAction();
        playing = hwPlaying = false;
        if (targetNode?.components.OfType<AudioComponent>().FirstOrDefault() is { } component)
        {
            // Writes the field and not the property, so no playing source is changed by the reset.
            volume = component.volume;
        }
    }

    /// <summary>
    /// The component of the started node comes first; the action's own source is used when there is
    /// none.
    /// </summary>
    private AudioSource? PlayingSource() =>
        audioNode?.components.OfType<AudioComponent>().FirstOrDefault()?.audioSource ?? audioSource;

    private float TagVolume() => player?.audioManager?.VolumeByTag(tag) ?? 1f;

    /// <summary>
    /// Without an audio manager a tag counts as on, and its volume as 1.
    /// </summary>
    private bool TagOn() => player?.audioManager?.Get(tag) ?? true;

    private void PauseSound()
    {
        paused = true;
        if (audioNode?.components.OfType<AudioComponent>().FirstOrDefault() is { } component)
        {
            component.Pause();
        }
        else
        {
            audioSource?.Pause();
        }
    }

    private void ResumeSound()
    {
        paused = false;
        if (audioNode?.components.OfType<AudioComponent>().FirstOrDefault() is { } component)
        {
            component.UnPause();
        }
        else
        {
            audioSource?.UnPause();
        }
    }

    /// <summary>
    /// The tag is trimmed and lowercased before comparing, so " Music " answers to "music", and no
    /// tag answers to an empty name. Changes during a scene pause are passed over here because
    /// Unpause asks for the tag's state itself.
    /// </summary>
    private void OnTagChange(string changed, bool on)
    {
        if (scene?.IsPaused == true || !playing || !string.Equals(changed, (tag ?? string.Empty).Trim().ToLowerInvariant(), StringComparison.Ordinal))
        {
            return;
        }

        if (on && paused)
        {
            ResumeSound();
        }
        else if (!on && !paused)
        {
            PauseSound();
        }
    }
}
