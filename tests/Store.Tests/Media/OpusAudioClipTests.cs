/*
 * Checks how an Opus file or byte array becomes a streamed audio clip, how the clip's read and
 * seek callbacks fill sample blocks, and how unloading releases clip and decoder. The tests call
 * the callbacks directly, in the order an audio engine would: set the position, then read. After a
 * read, offset tells how many floats were written, and the tests compare it with what the block
 * holds. One set of generated tone files is shared by the whole class through the fixture, so the
 * tests only read them.
 */
using BookStore.Media;
using Codecs.Opus;
using Platform.Audio;
using Platform.Core;

namespace Store.Tests.Media;

public sealed class OpusAudioClipTests(OpusToneFiles files) : IClassFixture<OpusToneFiles>
{
    /// <summary>
    /// Fills blocks before a read. Decoded samples lie between -1 and 1, so a 7 still in the block
    /// proves that the callback did not write there.
    /// </summary>
    private const float Untouched = 7f;

    [Theory]
    [InlineData("mono", 1, 1)]
    [InlineData("stereo", 2, 2)]
    [InlineData("surround", 6, 2)]
    public void A_file_becomes_a_streamed_48k_clip_of_its_whole_length(string name, int fileChannels, int clipChannels)
    {
        // The expected length comes from a decoder opened directly on the same file. It counts
        // samples per channel, so it can be compared with audio.samples even where six file
        // channels are mixed down to two.
        long total;
        using (OpusDecoder reference = OpusDecoder.OpenFile(files.PathOf(name)))
        {
            Assert.Equal(fileChannels, reference.Channels);
            total = reference.TotalSamples;
        }

        foreach (bool fromBytes in new[] { false, true })
        {
            using OpusAudioClip? clip = fromBytes
                ? OpusAudioClip.Create("book/sounds/" + name + ".opus", files.Bytes(name))
                : OpusAudioClip.Create(files.PathOf(name));
            Assert.NotNull(clip);
            AudioClip audio = clip.audioClip!;
            Assert.Equal(name + ".opus", audio.name);
            Assert.Equal(name + ".opus", clip.name);
            Assert.True(audio.isStreamed);
            Assert.Equal(clipChannels, audio.channels);
            Assert.Equal(48000, audio.frequency);
            Assert.Equal(total, audio.samples);
        }
    }

    [Theory]
    [InlineData("stereo", true)]
    [InlineData("surround", true)]
    [InlineData("mono", false)]
    public void A_block_read_near_the_end_writes_what_is_left_and_leaves_the_rest(string name, bool stereo)
    {
        using OpusAudioClip clip = OpusAudioClip.Create(files.PathOf(name))!;
        int channels = stereo ? 2 : 1;
        // Leaves 1000 frames to read. The block of 4096 floats has room for 2048 stereo or 4096
        // mono frames, so the stream runs out first in both cases.
        clip.OnAudioSetPosition(clip.audioClip!.samples - 1000);
        float[] block = Enumerable.Repeat(Untouched, 4096).ToArray();
        if (stereo)
        {
            clip.OnAudioReadStereo(block);
        }
        else
        {
            clip.OnAudioRead(block);
        }

        // The offset counts floats, not frames: 2000 for the stereo and surround clips, 1000 for
        // mono.
        Assert.Equal(1000 * channels, clip.offset);
        Assert.All(block[(1000 * channels)..], f => Assert.Equal(Untouched, f));
        Assert.Contains(block[..(1000 * channels)], f => f != Untouched && f != 0f);
        Assert.All(block[..(1000 * channels)], f => Assert.InRange(f, -1f, 1f));

        // At the very end a read writes nothing and says so.
        clip.OnAudioReadStereo(block);
        Assert.Equal(0, clip.offset);
        Assert.Equal(0, clip.readOffset);
    }

    [Fact]
    public void A_whole_block_is_filled_from_several_decoder_calls()
    {
        using OpusAudioClip clip = OpusAudioClip.Create(files.PathOf("stereo"))!;
        // 20000 floats are 10000 stereo frames, more than the 5760 that the longest Opus packet
        // (120 ms) holds at 48 kHz, so the callback has to keep reading until the block is full.
        float[] block = Enumerable.Repeat(Untouched, 20000).ToArray();
        clip.OnAudioSetPosition(0);
        clip.OnAudioReadStereo(block);
        Assert.Equal(20000, clip.offset);
        Assert.True(clip.readOffset > 0);
        Assert.DoesNotContain(Untouched, block);
    }

    /// <summary>
    /// Covers empty input, arbitrary bytes and a bare Ogg page start with no Opus stream behind it.
    /// Each must give null from both entry points instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 })]
    public void Bytes_that_are_not_ogg_opus_give_no_clip(byte[] data)
    {
        Assert.Null(OpusAudioClip.Create("x.opus", data));
        Assert.Null(OpusCtrl.GetOpusAudioClip("x.opus", data));
    }

    [Fact]
    public void A_missing_file_gives_no_clip_and_is_logged_only_in_debug()
    {
        string missing = Path.Combine(files.Folder, "missing.opus");
        var lines = new List<string>();
        void Sink(LogLevel level, string text)
        {
            // The log event is static, so only error lines that name the missing file are kept;
            // lines from other code must not disturb the count.
            if (level == LogLevel.Error && text.Contains("missing.opus", StringComparison.Ordinal))
            {
                lines.Add(text);
            }
        }

        Log.ToStandardError = false;
        Log.LineWritten += Sink;
        try
        {
            Assert.Null(OpusCtrl.GetOpusAudioClip(missing, null));
            Assert.Empty(lines);
            OpusAudioClip.EnableDebug = true;
            Assert.Null(OpusAudioClip.Create(missing));
            Assert.Single(lines);
        }
        finally
        {
            // The debug switch and the log event are static and outlive this test, so both are put
            // back even when an assertion fails.
            OpusAudioClip.EnableDebug = false;
            Log.LineWritten -= Sink;
        }
    }

    /// <summary>
    /// Both slash kinds separate segments, also when mixed in one path. A path that ends in a
    /// slash, is empty or is null has no last segment and gets the default name.
    /// </summary>
    [Theory]
    [InlineData("books/fox/sounds\\page1.opus", "page1.opus")]
    [InlineData("C:\\books/fox\\sounds/page2.opus", "page2.opus")]
    [InlineData("a/b/c.opus", "c.opus")]
    [InlineData("plain.opus", "plain.opus")]
    [InlineData("folder/", OpusAudioClip.DefaultName)]
    [InlineData("", OpusAudioClip.DefaultName)]
    [InlineData(null, OpusAudioClip.DefaultName)]
    public void The_clip_is_named_after_the_last_path_segment(string? path, string expected)
    {
        Assert.Equal(expected, OpusAudioClip.ClipName(path));
        using OpusAudioClip clip = OpusAudioClip.Create(path!, files.Bytes("mono"))!;
        Assert.Equal(expected, clip.audioClip!.name);
    }

    [Fact]
    public void A_read_past_the_buffer_is_refused_with_an_argument_error()
    {
        using OpusDecoder decoder = OpusDecoder.OpenFile(files.PathOf("stereo"));
        // 60 + 41 = 101 floats would pass the end of the 100-float buffer, while 60 + 40 fits
        // exactly and returns 40, a count of floats rather than frames.
        var e = Assert.Throws<ArgumentException>(() => OpusAudioClip.ReadFloatStereo(decoder, new float[100], 60, 41));
        Assert.Equal("count", e.ParamName);
        Assert.StartsWith("Offset + count is larger than pcm.Length.", e.Message, StringComparison.Ordinal);
        Assert.Equal(40, OpusAudioClip.ReadFloatStereo(decoder, new float[100], 60, 40));
        Assert.Throws<ArgumentException>(() => OpusAudioClip.ReadFloat(decoder, new float[10], 5, 6));
    }

    [Fact]
    public void Errors_inside_callbacks_are_caught()
    {
        OpusAudioClip clip = OpusAudioClip.Create(files.PathOf("mono"))!;
        // This position is far beyond the end of the stream. The call must return normally, as
        // must the callbacks below that run after Unload has released the decoder.
        clip.OnAudioSetPosition(int.MaxValue);
        clip.Unload();
        float[] block = Enumerable.Repeat(Untouched, 64).ToArray();
        clip.OnAudioRead(block);
        clip.OnAudioReadStereo(block);
        clip.OnAudioSetPosition(0);
        Assert.All(block, f => Assert.Equal(Untouched, f));
        Assert.Equal(0, clip.offset);
    }

    [Fact]
    public void Unload_destroys_the_engine_clip_then_frees_the_decoder_and_twice_does_nothing()
    {
        // The clip, engine clip and decoder are held in locals because Unload clears the
        // properties that lead to them, and their state is checked afterwards.
        OpusCtrl ctrl = OpusCtrl.GetOpusAudioClip("s.opus", files.Bytes("stereo"))!;
        OpusAudioClip clip = ctrl.opusAudioClip!;
        AudioClip audio = ctrl.audioClip!;
        OpusDecoder decoder = clip.opusFile!;

        ctrl.Unload();
        Assert.True(audio.IsDestroyed);
        Assert.Null(ctrl.audioClip);
        Assert.Null(clip.audioClip);
        Assert.Null(clip.opusFile);
        // A disposed decoder throws here, which shows that it was really freed and not just
        // dropped by the clip.
        Assert.Throws<ObjectDisposedException>(() => decoder.Position);
        // Unload keeps the controller's reference to the emptied clip; only Dispose clears it, as
        // the check after Dispose shows. Unload must stay harmless in either state.
        Assert.Same(clip, ctrl.opusAudioClip);

        ctrl.Unload();
        clip.Unload();
        ctrl.Dispose();
        Assert.Null(ctrl.opusAudioClip);
        ctrl.Unload();
    }
}
