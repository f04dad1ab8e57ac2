/*
 * Exercises BackgroundMusic, ButtonSound and the clips of StoreSounds against an engine the tests
 * advance by hand, so fades can be inspected at chosen frames. The Music helper builds a
 * configured player; a test then alternates calls such as Play and Stop with engine.Step and reads
 * both the player's fade factor and the volume of its AudioSource. Preferences and
 * BackgroundMusic.Instance are static, so a test sets the music preferences it depends on before
 * it builds the player.
 */
using BookStore;
using BookStore.UI.Sound;
using Platform.Audio;
using Platform.Core;
using Store.Tests.Core;

namespace Store.Tests.UI.Sound;

/// <summary>The store music's fades and its volume following the preferences, stepped frame by frame.</summary>
public sealed class BackgroundMusicTests : IDisposable
{
    private readonly StoreEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The object stays inactive while the component is added and filled in, so the clip and
    /// playOnStart are already set when the object becomes active.
    /// </summary>
    private static BackgroundMusic Music(bool playOnStart = false)
    {
        var o = new SceneObject("Music");
        o.SetActive(false);
        BackgroundMusic music = o.AddComponent<BackgroundMusic>();
        music.audioClip = StoreSounds.CreateMusicClip();
        music.playOnStart = playOnStart;
        o.SetActive(true);
        return music;
    }

    [Fact]
    public void WithMusicOffTheClipPlaysSilentlyAndSwitchingOnRaisesTheVolumeAtOnce()
    {
        Preferences.MusicVolume = 0.8f;
        Preferences.MusicEnabled = false;
        BackgroundMusic music = Music(playOnStart: true);
        engine.Step(60);

        Assert.True(music.IsPlaying);
        // Preferences feed maxVolume and fades feed volume; the source gets their product. Here 0
        // × 1 = 0 with the clip still running, and after switching on 0.8 × 1 = 0.8.
        Assert.Equal((0f, 1f), (music.maxVolume, music.volume));
        Assert.Equal(0f, music.audioSource!.volume);
        float played = music.audioSource.time;

        // No frame is stepped between changing a preference and reading the source, so the new
        // volume has to arrive with the assignment itself.
        Preferences.MusicEnabled = true;
        Assert.Equal(0.8f, music.audioSource.volume, 3);
        Assert.True(music.audioSource.time >= played);

        Preferences.MusicVolume = 0.25f;
        Assert.Equal(0.25f, music.audioSource.volume, 3);
    }

    [Fact]
    public void StopFadesOutThenStopsTheSourceThenRunsTheActionAndALaterPlayStartsOver()
    {
        Preferences.MusicVolume = 1f;
        BackgroundMusic music = Music();
        music.Play(0f);
        engine.Step(60);
        Assert.True(music.audioSource!.time > 0.5f);

        var log = new List<string>();
        // The action samples isPlaying as it runs, so the log reads "stopped" only if the source
        // was halted before the action was called.
        music.Stop(0.5f, () => log.Add(music.audioSource.isPlaying ? "playing" : "stopped"));
        engine.Step(15);
        Assert.InRange(music.volume, 0.3f, 0.8f);
        Assert.Equal(music.volume, music.audioSource.volume, 3);
        engine.Step(20);
        Assert.Equal(["stopped"], log);
        Assert.Equal(0f, music.volume);
        Assert.False(music.IsPlaying);

        music.Play(0.5f);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.audioSource.time);
    }

    [Fact]
    public void PlayDuringAFadeOutReversesItFromTheCurrentFactorWithoutRestarting()
    {
        Preferences.MusicVolume = 1f;
        BackgroundMusic music = Music();
        music.Play(0f);
        engine.Step(60);
        music.Stop(0.5f);
        engine.Step(15);
        float factor = music.volume;
        float position = music.audioSource!.time;

        music.Play(0.5f);
        Assert.Equal(factor, music.volume, 3);
        // The position was saved well into the clip; two frames after a restart from zero it would
        // still be smaller than that, so passing it shows that playback went on.
        engine.Step(2);
        Assert.True(music.volume > factor);
        Assert.True(music.audioSource.time > position);
        engine.Step(40);
        Assert.Equal(1f, music.volume);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void StopBeforeAnyPlayRunsItsActionAtOnceAndASecondInstanceRemovesItself()
    {
        BackgroundMusic music = Music();
        int done = 0;
        // With nothing played there is no source to fade, so the action has to run inside the Stop
        // call, before a frame is stepped.
        music.Stop(0.5f, () => done++);
        Assert.Equal(1, done);
        Assert.Null(music.audioSource);

        BackgroundMusic second = Music();
        engine.Step();
        Assert.True(second.sceneObject.IsDestroyed);
        Assert.Same(music, BackgroundMusic.Instance);
    }

    [Fact]
    public void ATapWithoutTheStoreControllerPlaysAtFullVolumeOnAFreeSource()
    {
        var o = new SceneObject("Button");
        o.AddComponent<Platform.UI.Image>();
        var button = o.AddComponent<Platform.UI.Button>();
        ButtonSound sound = o.AddComponent<ButtonSound>();
        Preferences.SoundFXEnabled = false;

        sound.OnClick();
        // The second click comes while the first is still sounding, so it needs a source of its
        // own.
        sound.OnClick();

        AudioSource[] sources = o.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Length);
        Assert.All(sources, s => Assert.Equal((1f, true), (s.volume, s.isPlaying)));
        Assert.Same(ButtonSound.DefaultClip, sources[0].clip);

        // These frames let both clicks run out; the next one must reuse a source, which keeps the
        // count at two.
        engine.Step(20);
        button.OnPointerClick(new Platform.EventSystems.PointerEventData());
        Assert.Equal(2, o.GetComponents<AudioSource>().Length);

        // A clip of its own, played on another object.
        var holder = new SceneObject("Holder");
        sound.parent = holder.transform;
        sound.audioClip = StoreSounds.CreateButtonClick();
        sound.OnClick();
        Assert.Same(sound.audioClip, holder.GetComponent<AudioSource>()!.clip);
    }

    [Fact]
    public void TheSynthesisedSoundsAreAudibleUnclippedAndTheMusicLoops()
    {
        AudioClip music = StoreSounds.CreateMusicClip();
        AudioClip click = StoreSounds.CreateButtonClick();
        Assert.Equal(StoreSounds.MusicLength, music.length, 1);
        Assert.InRange(click.length, 0.03f, 0.2f);

        foreach (AudioClip clip in new[] { music, click })
        {
            var pcm = new float[clip.samples * clip.channels];
            Assert.True(clip.GetData(pcm, 0));
            float peak = pcm.Max(Math.Abs);
            Assert.InRange(peak, 0.3f, 0.95f);
        }

        // The end flows into the start: no jump at the loop point.
        var all = new float[music.samples];
        music.GetData(all, 0);
        Assert.True(Math.Abs(all[^1] - all[0]) < 0.1f);
    }
}
