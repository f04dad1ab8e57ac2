/*
 * Plays book-wide sounds through a small chain of objects. Of finds or makes the GlobalAudio under
 * the project, and Play gives a new key its own child object with a SubAudio, which registers for
 * its clip, fades in once the clip arrives and cleans up after its fade-out. currentAudio is the
 * sound that new requests and tag switches act on; a sound replaced by another key leaves that
 * field and finishes fading by itself. AudioManager supplies the volume level and tag state, and
 * its onChange pauses or resumes the current sound.
 */
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;

namespace Fablet;

/// <summary>
/// The sounds of the whole book that go on across page changes (music, a narration spanning pages): one child
/// object "GlobalAudio" of the project holds the one playing <see cref="SubAudio"/>. A global sound with the
/// same key is never restarted; another key fades the current one out while the new one fades in.
/// </summary>
public class GlobalAudio : Behaviour
{
    /// <summary>Seconds of the fade in and out.</summary>
    public const float FADE_TIME = 0.5f;

    public const string OBJECT_NAME = "GlobalAudio";

    public Player? player;

    public SubAudio? currentAudio;

    /// <summary>
    /// The manager OnTagChange was added to, kept so that a repeated Initialize does not add the
    /// handler twice and OnDestroy removes it from the same manager.
    /// </summary>
    private AudioManager? subscribed;

    /// <summary>The project's global audio, made on first use.</summary>
    public static GlobalAudio? Of(Player? player)
    {
        Project? project = player?.project;
        if (!IsAlive(project))
        {
            return null;
        }

        Transform? existing = project.transform.Find(OBJECT_NAME);
        if (existing?.sceneObject.GetComponent<GlobalAudio>() is { } found)
        {
            return found;
        }

        var go = new SceneObject(OBJECT_NAME);
        go.transform.SetParent(project.transform, false);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localScale = System.Numerics.Vector3.One;
        GlobalAudio g = go.AddComponent<GlobalAudio>();
        // Must be set before Initialize, which reaches the audio manager through it.
        g.player = player;
        g.Initialize();
        return g;
    }

    public void Initialize()
    {
        if (player?.audioManager is { } manager && subscribed != manager)
        {
            subscribed = manager;
            manager.onChange += OnTagChange;
        }
    }

    /// <summary>Plays the sound of <paramref name="key"/>, or keeps the one of that key that is already going.</summary>
    public SubAudio? Play(string key, bool loop, float volume, float pitch, string? tag, Action? onComplete)
    {
        // A sound still preparing counts as going, so a second request during loading does not
        // load it again. The existing sound keeps its own volume, pitch and onComplete; those
        // passed here are dropped.
        if (currentAudio is not null && IsAlive(currentAudio) && currentAudio.audioKey == key && (currentAudio.isPlaying || currentAudio.isPreparing))
        {
            return currentAudio;
        }

        Stop();
        var go = new SceneObject(key);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localScale = System.Numerics.Vector3.One;
        SubAudio sub = go.AddComponent<SubAudio>();
        // Assigned before sub.Play asks for the clip, so the callback is in place whenever OnClip
        // runs.
        sub.onComplete = onComplete;
        currentAudio = sub;
        sub.Play(player, key, loop, volume, pitch, tag);
        return sub;
    }

    public void Stop()
    {
        if (currentAudio is not null && IsAlive(currentAudio))
        {
            currentAudio.Stop();
        }

        // Cleared at once although the fade-out still runs, so a later Play of the same key starts
        // a new SubAudio and tag switches no longer reach the fading one.
        currentAudio = null;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.onChange -= OnTagChange;
            subscribed = null;
        }
    }

    private void OnTagChange(string tag, bool on)
    {
        SubAudio? sub = currentAudio;
        // AudioManager sends tags trimmed and lower-cased, so the sound's own tag is brought to
        // the same form: " Music " matches "music".
        if (sub is null || !IsAlive(sub) || !string.Equals(Normalise(sub.audioTag), tag, StringComparison.Ordinal))
        {
            return;
        }

        // Recorded even before the clip has arrived, because OnClip reads it to decide whether to
        // start paused.
        sub.paused = !on;
        if (sub.audioSource is not { } source)
        {
            return;
        }

        // The source's isPlaying turns false on a pause while the SubAudio's stays true, which is
        // how the resume branch tells a paused sound from one whose clip has not started.
        if (!on && source.isPlaying)
        {
            source.Pause();
        }
        else if (on && !source.isPlaying && sub.isPlaying)
        {
            source.UnPause();
        }
    }

    private static string Normalise(string? tag) => tag?.Trim().ToLowerInvariant() ?? string.Empty;

    /// <summary>One global sound on its own object, named after its key.</summary>
    public class SubAudio : Behaviour
    {
        public string audioKey = string.Empty;

        public bool loop;

        public string audioTag = string.Empty;

        public AudioSource? audioSource;

        public bool paused;

        public Action? onComplete;

        public Player? player;

        public BaseCallback? assetRegister;

        /// <summary>
        /// True from the clip's start until Release or destruction, including while paused or
        /// fading out.
        /// </summary>
        public bool isPlaying;

        public bool isPreparing;

        private float targetVolume;

        private bool stopping;

        public float Volume
        {
            get => audioSource?.volume ?? 0f;
            set
            {
                if (audioSource is not null)
                {
                    audioSource.volume = value;
                }
            }
        }

        public void Play(Player? owner, string key, bool loopSound, float volume, float pitch, string? tag)
        {
            player = owner;
            audioKey = key;
            loop = loopSound;
            audioTag = tag ?? string.Empty;
            // The requested volume scaled by the reader's level for the tag: 0.8 with the music
            // level at 0.5 gives 0.4. Without a manager the factor is 1.
            targetVolume = volume * (player?.audioManager?.VolumeByTag(tag) ?? 1f);
            isPreparing = true;
            audioSource = sceneObject.AddComponent<AudioSource>();
            audioSource.volume = 0f;
            audioSource.loop = loop;
            audioSource.pitch = pitch;
            audioSource.outputAudioMixerGroup = player?.sceneAudioGroup;
            paused = !(player?.audioManager?.Get(tag) ?? true);
            if (player?.assetsManager is { } assets && player.project is { } project)
            {
                // Registered before Load, so a clip that is delivered immediately still reaches
                // OnClip.
                assetRegister = assets.Register<AudioClip>(project, key, OnClip);
                assets.Load([key], null);
            }
        }

        public void Stop()
        {
            if (stopping)
            {
                return;
            }

            stopping = true;
            // Cancels the fade-in, which would otherwise write the volume against the fade-out,
            // and the end-of-clip delay.
            Tween.Stop(this);
            AudioSource? source = audioSource;
            // Fading from the present volume avoids a jump when the stop comes midway through the
            // fade-in.
            float from = source?.volume ?? 0f;
            Tween.Value(FADE_TIME).From(from).To(0f).OnUpdate(v =>
            {
                if (source is not null && IsAlive(source))
                {
                    source.volume = v;
                }
            }).OnFinal(Release).Target(this).Begin();
        }

        protected override void OnDestroy()
        {
            isPlaying = false;
            Tween.Stop(this);
        }

        private void OnClip(AudioClip? clip)
        {
            // A clip can arrive after the sound was stopped or destroyed, or arrive again while
            // playing; starting it then would undo the fade-out or restart the sound.
            if (clip is null || !IsAlive(this) || isPlaying || stopping || audioSource is null)
            {
                return;
            }

            isPlaying = true;
            isPreparing = false;
            audioSource.clip = clip;
            audioSource.Play();
            // Started first and then paused, so that OnTagChange can resume it with UnPause when
            // the tag is switched on.
            if (paused)
            {
                audioSource.Pause();
            }

            AudioSource source = audioSource;
            Tween.Value(FADE_TIME).From(0f).To(targetVolume).OnUpdate(v =>
            {
                if (IsAlive(source))
                {
                    source.volume = v;
                }
            }).Target(this).Begin();
            if (!loop)
            {
                // Only a sound that does not loop reports completion; onComplete runs before Stop
                // begins the fade-out.
                Tween.Delay(clip.length, () =>
                {
                    onComplete?.Invoke();
                    Stop();
                }).Target(this).Begin();
            }
        }

        /// <summary>
        /// Runs when the fade-out ends: gives back the clip and its registration, then destroys the
        /// whole child object, since each sound has its own.
        /// </summary>
        private void Release()
        {
            isPlaying = false;
            isPreparing = false;
            audioSource?.Stop();
            if (player?.assetsManager is { } assets && IsAlive(assets))
            {
                assets.Unload([audioKey]);
                if (assetRegister is not null)
                {
                    assets.UnRegister(assetRegister);
                }
            }

            assetRegister = null;
            Destroy(sceneObject);
        }
    }
}
