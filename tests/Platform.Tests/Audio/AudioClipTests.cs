/*
 * Checks clips through AudioClip alone, without an engine or a mixer. The tests cover the shape
 * given at creation, the copying of samples in and out with wrap-around, and the refusal to copy
 * for streamed or destroyed clips. They share no state, as each makes its own clips.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Create_describes_the_clip()
    {
        AudioClip clip = AudioClip.Create("tone", 22050, 2, 44100, stream: false);
        Assert.Equal("tone", clip.name);
        Assert.Equal(22050, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        // 22050 frames at 44100 per second last 0.5 s; the two channels do not double the count.
        Assert.Equal(0.5f, clip.length);
        Assert.False(clip.isStreamed);
    }

    [Theory]
    [InlineData(0, 1, 48000)]
    [InlineData(10, 0, 48000)]
    [InlineData(10, 1, 0)]
    public void Create_refuses_empty_shapes(int frames, int channels, int frequency) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", frames, channels, frequency, false));

    [Fact]
    public void Set_and_get_data_wrap_around_the_end()
    {
        AudioClip clip = AudioClip.Create("x", 4, 1, 48000, false);
        // From offset 2 of 4 the values land at 2, 3 and then 0, so index 1 keeps its 0.
        Assert.True(clip.SetData([1f, 2f, 3f], 2));
        float[] all = new float[4];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal([3f, 0f, 1f, 2f], all);

        float[] wrapped = new float[3];
        Assert.True(clip.GetData(wrapped, 3));
        Assert.Equal([2f, 3f, 0f], wrapped);
        // Valid offsets are 0 to 3 here; the frame count itself is already refused.
        Assert.False(clip.GetData(wrapped, 4));
        Assert.False(clip.GetData(wrapped, -1));
    }

    [Fact]
    public void Streamed_and_destroyed_clips_have_no_data_to_copy()
    {
        AudioClip streamed = AudioClip.Create("s", 100, 1, 48000, stream: true);
        Assert.False(streamed.GetData(new float[10], 0));
        Assert.False(streamed.SetData(new float[10], 0));

        AudioClip memory = AudioClip.Create("m", 100, 1, 48000, stream: false);
        memory.Destroy();
        Assert.True(memory.IsDestroyed);
        Assert.False(AudioClip.IsAlive(memory));
        Assert.False(memory.GetData(new float[10], 0));
    }
}
