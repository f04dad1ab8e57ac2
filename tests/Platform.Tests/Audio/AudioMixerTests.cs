/*
 * Checks how volumes reach the output: mixer parameters in decibels, nested groups, chained
 * mixers, the source volume and the master volume. The tests that listen route a constant clip
 * through a group, step the rig's engine and read the captured frames, so a captured level divided
 * by the clip's level is the total gain. The others ask the mixer directly for gains and parameter
 * values. A parameter must be exposed on a group before it can be set.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6f, 1.995262f)]
    public void A_group_volume_in_decibels_scales_its_sources(float decibels, float gain)
    {
        // The gain is 10^(dB/20), so -20 dB gives 0.1 and +6 dB amplifies to about 1.995. At -80
        // dB and below it is exactly 0.
        var mixer = new AudioMixer("Player");
        AudioMixerGroup scene = mixer.CreateGroup("Scene");
        mixer.ExposeVolume("sceneVolume", scene);
        Assert.True(mixer.SetFloat("sceneVolume", decibels));

        AudioSource source = rig.Source(AudioRig.Constant(4800, level: 0.5f));
        source.outputAudioMixerGroup = scene;
        source.Play();
        rig.StepFrames(100);

        // Frame 50 already has the full gain, so a source starts at its level; only a change
        // during play glides.
        Assert.Equal(0.5f * gain, rig.Capture.Left(50), 5);
        Assert.Equal(0.5f * gain, rig.Capture.Right(50), 5);
    }

    [Fact]
    public void Nested_groups_the_source_volume_and_the_master_volume_multiply()
    {
        var mixer = new AudioMixer();
        AudioMixerGroup music = mixer.CreateGroup("Music");
        AudioMixerGroup quiet = mixer.CreateGroup("Quiet", music);
        mixer.ExposeVolume("music", music);
        mixer.ExposeVolume("quiet", quiet);
        mixer.SetFloat("music", -6f);
        mixer.SetFloat("quiet", -6f);
        Assert.Equal("Master/Music/Quiet", quiet.path);
        // Decibels add up along the path: -6 and -6 make -12 dB, and 10^(-0.6) is 0.251189.
        Assert.Equal(0.251189f, quiet.gain, 5);

        AudioSource source = rig.Source(AudioRig.Constant(48000, level: 1f));
        source.outputAudioMixerGroup = quiet;
        source.volume = 0.5f;
        rig.Engine.Audio.volume = 0.5f;
        source.Play();
        rig.StepFrames(100);
        // The 0.25 is the source's 0.5 times the master's 0.5.
        Assert.Equal(0.25f * 0.251189f, rig.Capture.Left(50), 5);

        // Silencing a parent silences everything below it.
        mixer.SetFloat("music", -80f);
        // The step is long enough for the glide to end; frame 1099 is the last one captured (100 +
        // 1000 - 1).
        rig.StepFrames(1000);
        Assert.Equal(0f, rig.Capture.Left(1099));
    }

    [Fact]
    public void A_mixer_can_feed_a_group_of_another_mixer()
    {
        var outer = new AudioMixer("outer");
        AudioMixerGroup bus = outer.CreateGroup("Bus");
        outer.ExposeVolume("bus", bus);
        outer.SetFloat("bus", -20f);
        var inner = new AudioMixer("inner") { outputAudioMixerGroup = bus };
        AudioMixerGroup voice = inner.CreateGroup("Voice");
        Assert.Equal(0.1f, voice.gain, 5);
        // The inner mixer already feeds the outer one, so this route would close a loop.
        Assert.Throws<ArgumentException>(() => outer.outputAudioMixerGroup = voice);
    }

    [Fact]
    public void Parameters_default_to_zero_decibels_and_clear_back_to_it()
    {
        var mixer = new AudioMixer();
        AudioMixerGroup popup = mixer.CreateGroup("Popup");
        mixer.ExposeVolume("popupVolume", popup);

        Assert.True(mixer.GetFloat("popupVolume", out float value));
        Assert.Equal(0f, value);
        mixer.SetFloat("popupVolume", -40f);
        Assert.True(mixer.GetFloat("popupVolume", out value));
        Assert.Equal(-40f, value);
        Assert.True(mixer.ClearFloat("popupVolume"));
        mixer.GetFloat("popupVolume", out value);
        Assert.Equal(0f, value);

        // A NaN level would otherwise mute the group for good.
        mixer.SetFloat("popupVolume", float.NaN);
        mixer.GetFloat("popupVolume", out value);
        Assert.Equal(0f, value);

        // This name was not exposed on the mixer, and setting it does not create it.
        Assert.False(mixer.SetFloat("sceneVolume", -10f));
        Assert.False(mixer.GetFloat("sceneVolume", out value));
        Assert.False(mixer.ClearFloat("sceneVolume"));
        // The group is named "Popup", so the match ignores case.
        Assert.Equal([popup], mixer.FindMatchingGroups("popup"));
    }

    [Fact]
    public void A_volume_change_glides_instead_of_jumping()
    {
        AudioSource source = rig.Source(AudioRig.Constant(48000, level: 1f));
        source.Play();
        rig.StepFrames(100);
        source.volume = 0f;
        rig.StepFrames(1000);

        // The change takes effect at frame 100. Half the level is left 120 frames later and
        // nothing after 240, which fits a straight ramp of about 240 frames (5 ms at 48000).
        float first = rig.Capture.Left(100);
        float middle = rig.Capture.Left(220);
        Assert.InRange(first, 0.99f, 1f);
        Assert.InRange(middle, 0.45f, 0.55f);
        Assert.Equal(0f, rig.Capture.Left(340));
        for (int f = 101; f < 400; f++)
        {
            Assert.True(rig.Capture.Left(f) <= rig.Capture.Left(f - 1));
        }
    }
}
