/*
 * Checks playback of a source against the sample clock: start, end, loop, pause, seek, resampling,
 * and the events that stop it. A test makes clips whose sample values reveal their position (a
 * ramp) or their presence (a constant), steps the engine by a known number of output frames, and
 * compares the captured frames and the source's own position. Changes are made between steps, so
 * they are heard from the first frame of the next step. The output runs at 48000 frames per
 * second, which the expected times and positions rely on.
 */
using Platform.Audio;
using Platform.Core;

namespace Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the engine and the capture start
    /// empty and captured frame numbers count from the test's first step.
    /// </summary>
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_tone_plays_for_exactly_its_length_on_the_sample_clock()
    {
        AudioSource source = rig.Source(AudioRig.Constant(4800));
        source.Play();
        Assert.True(source.isPlaying);

        rig.StepFrames(800, 3);
        Assert.True(source.isPlaying);
        Assert.Equal(2400, source.timeSamples);
        // 2400 frames at 48000 per second are 0.05 s.
        Assert.Equal(0.05f, source.time, 6);

        // These two steps reach frame 4000 of 4800, still playing; the sixth step of 800 lands
        // exactly on the end, and the source stops within that step.
        rig.StepFrames(800, 2);
        Assert.True(source.isPlaying);
        rig.StepFrames(800);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        // Every frame of the clip was heard, and nothing after it.
        rig.StepFrames(800);
        // Seven steps of 800 frames were mixed, the last of them after the clip had ended.
        Assert.Equal(5600, rig.Capture.Frames);
        Assert.All(Enumerable.Range(0, 4800), f => Assert.Equal(0.5f, rig.Capture.Left(f)));
        Assert.All(Enumerable.Range(4800, 800), f => Assert.Equal(0f, rig.Capture.Left(f)));
        Assert.Equal(5600, rig.Engine.Audio.FramesMixed);
        Assert.Equal(0, rig.Engine.Audio.ActiveSourceCount);
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_of_a_second_mix_exactly_one_second()
    {
        for (int i = 0; i < 60; i++)
        {
            // One step is 800 frames, but 1/60 has no exact float value. The rounding must not add
            // up to a lost or extra frame over the 60 steps.
            rig.Engine.Step(1f / 60f);
        }

        Assert.Equal(48000, rig.Engine.Audio.FramesMixed);
        Assert.Equal(1.0, rig.Engine.Audio.dspTime);
    }

    [Fact]
    public void A_sound_played_during_a_frame_starts_with_the_next_frame()
    {
        AudioSource source = rig.Source(AudioRig.Constant(48000));
        rig.StepFrames(480);
        source.Play();
        rig.StepFrames(480);
        // Frame 479 belongs to the step before Play, and frame 480 is the first one after it.
        Assert.Equal(0f, rig.Capture.Left(479));
        Assert.Equal(0.5f, rig.Capture.Left(480));
        Assert.Equal(480, source.timeSamples);
    }

    [Fact]
    public void A_looping_clip_wraps_to_its_start()
    {
        AudioSource source = rig.Source(AudioRig.Clip(1000, 1, 48000, (i, _) => i / 1000f));
        source.loop = true;
        source.Play();
        // A single step crosses the clip's end twice: 2500 = 2 * 1000 + 500, so the wrap has to
        // work inside one render.
        rig.StepFrames(2500);

        Assert.True(source.isPlaying);
        Assert.Equal(500, source.timeSamples);
        for (int f = 0; f < 2500; f++)
        {
            Assert.Equal((f % 1000) / 1000f, rig.Capture.Left(f));
        }
    }

    [Fact]
    public void Pause_holds_the_position_unpause_continues_and_stop_rewinds()
    {
        AudioSource source = rig.Source(AudioRig.Clip(48000, 1, 48000, (i, _) => i / 48000f));
        source.Play();
        rig.StepFrames(1000);

        source.Pause();
        Assert.False(source.isPlaying);
        rig.StepFrames(1000, 3);
        // The 3000 paused frames are mixed as silence and leave the position at 1000.
        Assert.Equal(1000, source.timeSamples);
        Assert.All(Enumerable.Range(1000, 3000), f => Assert.Equal(0f, rig.Capture.Left(f)));

        source.UnPause();
        Assert.True(source.isPlaying);
        rig.StepFrames(1000);
        Assert.Equal(2000, source.timeSamples);
        // Output frame 4000 is the first after the pause and plays clip frame 1000, so no sample
        // is skipped or repeated.
        Assert.Equal(1000 / 48000f, rig.Capture.Left(4000));

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
        rig.StepFrames(1000);
        // A stopped source stays at 0 even though the engine goes on mixing.
        Assert.Equal(0, source.timeSamples);

        // After a stop, play starts over; while playing, play restarts.
        source.Play();
        rig.StepFrames(300);
        Assert.Equal(300, source.timeSamples);
        source.Play();
        rig.StepFrames(100);
        Assert.Equal(100, source.timeSamples);
    }

    [Fact]
    public void Play_starts_from_a_position_set_before_it()
    {
        AudioSource source = rig.Source(AudioRig.Clip(48000, 1, 48000, (i, _) => i / 48000f));
        // Half a second is clip frame 24000, where the ramp holds 24000 / 48000 = 0.5. Play must
        // keep a position that was set while the source was not playing.
        source.time = 0.5f;
        source.Play();
        rig.StepFrames(100);
        Assert.Equal(0.5f, rig.Capture.Left(0));
        Assert.Equal(24100, source.timeSamples);
    }

    [Fact]
    public void Mono_is_spread_to_both_channels_and_stereo_keeps_its_sides()
    {
        AudioSource mono = rig.Source(AudioRig.Clip(100, 1, 48000, (i, _) => 0.25f));
        AudioSource stereo = rig.Source(AudioRig.Clip(100, 2, 48000, (i, c) => c == 0 ? 0.125f : -0.5f));
        mono.Play();
        // The mono clip ends exactly with this step, so the stereo clip is heard alone from frame
        // 100.
        rig.StepFrames(100);
        Assert.All(Enumerable.Range(0, 100), f =>
        {
            Assert.Equal(0.25f, rig.Capture.Left(f));
            Assert.Equal(0.25f, rig.Capture.Right(f));
        });

        stereo.Play();
        rig.StepFrames(100);
        Assert.All(Enumerable.Range(100, 100), f =>
        {
            Assert.Equal(0.125f, rig.Capture.Left(f));
            Assert.Equal(-0.5f, rig.Capture.Right(f));
        });
    }

    [Theory]
    [InlineData(16000, 16000)]
    [InlineData(44100, 44100)]
    [InlineData(22050, 11025)]
    [InlineData(48000, 12000)]
    public void Resampled_clips_keep_their_duration(int rate, int frames)
    {
        AudioSource source = rig.Source(AudioRig.Constant(frames, rate));
        source.Play();
        // The clip's length in output frames: 11025 frames at 22050 per second last 0.5 s, which
        // makes 24000.
        int expected = (int)Math.Ceiling(frames * 48000.0 / rate);
        int stepped = 0;
        // The bound ends the loop if the source does not stop by itself.
        while (source.isPlaying && stepped < 200000)
        {
            rig.StepFrames(10);
            stepped += 10;
        }

        // Even indexes are the left channel. The clip is a constant 0.5, so a non-zero value means
        // a frame in which it was heard.
        int heard = rig.Capture.Samples.Where((v, i) => i % 2 == 0 && v != 0f).Count();
        Assert.InRange(heard, expected - 1, expected + 1);
        // The loop advances by 10 frames, so it can notice the end up to 10 frames late.
        Assert.InRange(stepped, expected, expected + 10);

        // A constant stays constant through the interpolation, up to the last frame.
        Assert.All(Enumerable.Range(0, expected - 2), f => Assert.Equal(0.5f, rig.Capture.Left(f), 6));
    }

    [Fact]
    public void Resampling_interpolates_between_neighbouring_samples()
    {
        // A 16 kHz ramp: every output frame lies on the line through the input samples.
        AudioSource source = rig.Source(AudioRig.Clip(1000, 1, 16000, (i, _) => i / 1000f));
        source.Play();
        // Three output frames fall on each input sample, so frame 4 lies at 4 / 3 and reads
        // 0.001333. Stopping at 2997 = 999 * 3 keeps to the stretch where each position has a
        // neighbour on both sides.
        rig.StepFrames(2997);
        for (int f = 0; f < 2997; f++)
        {
            Assert.Equal(f / 3f / 1000f, rig.Capture.Left(f), 5);
        }

        Assert.Equal(999, source.timeSamples);
        Assert.Equal(999 / 16000f, source.time, 5);
    }

    [Fact]
    public void Mute_silences_but_the_position_moves_on()
    {
        AudioSource source = rig.Source(AudioRig.Constant(4800));
        source.mute = true;
        source.Play();
        rig.StepFrames(1000);
        Assert.Equal(1000, source.timeSamples);
        // The list holds both channels of the whole capture.
        Assert.All(rig.Capture.Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Deactivating_disabling_or_destroying_the_source_or_its_clip_stops_it()
    {
        AudioSource a = rig.Source(AudioRig.Constant(48000), "a");
        AudioSource b = rig.Source(AudioRig.Constant(48000), "b");
        AudioSource c = rig.Source(AudioRig.Constant(48000), "c");
        AudioSource d = rig.Source(AudioRig.Constant(48000), "d");
        foreach (AudioSource s in new[] { a, b, c, d })
        {
            s.Play();
        }

        rig.StepFrames(100);
        // Four ways to stop a source, one for each: inactive object, disabled component, destroyed
        // object, destroyed clip.
        a.sceneObject.SetActive(false);
        b.enabled = false;
        EngineObject.Destroy(c.sceneObject);
        d.clip!.Destroy();

        // The destruction waits for the end of the next frame, so c is heard once more.
        rig.StepFrames(100);
        // A level of exactly 0.5 means that one source is left; another one still playing would
        // add its own 0.5.
        Assert.All(Enumerable.Range(100, 100), f => Assert.Equal(0.5f, rig.Capture.Left(f)));
        rig.StepFrames(100);

        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.False(d.isPlaying);
        Assert.Equal(0, rig.Engine.Audio.ActiveSourceCount);
        Assert.All(Enumerable.Range(200, 100), f => Assert.Equal(0f, rig.Capture.Left(f)));
    }

    [Fact]
    public void An_inactive_source_or_one_without_a_clip_does_not_play()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string text)
        {
            if (text.Contains("\"sleeping\"", StringComparison.Ordinal))
            {
                lines.Add(text);
            }
        }

        Log.LineWritten += Sink;
        try
        {
            AudioSource sleeping = rig.Source(AudioRig.Constant(100), "sleeping");
            sleeping.sceneObject.SetActive(false);
            sleeping.Play();
            AudioSource empty = rig.Source(null, "empty");
            empty.Play();

            Assert.False(sleeping.isPlaying);
            Assert.False(empty.isPlaying);
            // The handler keeps only lines with the quoted name "sleeping", so this counts the
            // message for the inactive source and says nothing about the one without a clip.
            Assert.Single(lines);
        }
        finally
        {
            Log.LineWritten -= Sink;
        }
    }

    [Fact]
    public void Setting_another_clip_stops_the_source()
    {
        AudioSource source = rig.Source(AudioRig.Constant(4800));
        source.Play();
        rig.StepFrames(100);
        // The new clip has the same length, yet the position still goes back from 100 to 0.
        source.clip = AudioRig.Constant(4800);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
    }

    [Fact]
    public void A_clone_copies_the_settings_but_not_the_playing()
    {
        AudioClip clip = AudioRig.Constant(48000);
        var mixer = new AudioMixer();
        AudioMixerGroup group = mixer.CreateGroup("Scene");
        AudioSource source = rig.Source(clip);
        source.volume = 0.25f;
        source.loop = true;
        source.outputAudioMixerGroup = group;
        source.Play();
        rig.StepFrames(100);

        // The clone refers to the same clip and group objects, while the original is at frame 100
        // and the copy starts at 0.
        AudioSource copy = EngineObject.Instantiate(source);
        Assert.Same(clip, copy.clip);
        Assert.Same(group, copy.outputAudioMixerGroup);
        Assert.Equal(0.25f, copy.volume);
        Assert.True(copy.loop);
        Assert.False(copy.isPlaying);
        Assert.Equal(0, copy.timeSamples);
    }

    [Fact]
    public void Engine_shutdown_closes_the_sink()
    {
        rig.Source(AudioRig.Constant(4800)).Play();
        // The test's Dispose disposes the engine again afterwards, so the engine must accept a
        // Dispose after Shutdown.
        rig.Engine.Shutdown();
        Assert.True(rig.Capture.Disposed);
        Assert.Equal(0, rig.Engine.Audio.ActiveSourceCount);
    }
}
