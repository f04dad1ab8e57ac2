/*
 * Checks the Opus decoder against float decodes that opusdec made of the same files, which the
 * shared class fixture builds once for the tests here. Most tests open a fixture through `Open`,
 * drain it with `DecodeAll` or `DecodeAllStereo`, and compare the interleaved samples with the
 * reference, bit for bit where the decode is continuous. After a seek, `MeanError` measures
 * closeness instead, because the decoder's state needs time to settle. The other tests cover
 * ownership of the stream, finalization, use after disposal, two threads on one decoder, and
 * chained files, whose expected samples `Mixed` builds from separate decodes.
 */
using Codecs.Opus;

namespace Codecs.Tests.Opus;

public sealed class OpusDecoderTests(OpusFixtures fixtures) : IClassFixture<OpusFixtures>
{
    /// <summary>
    /// Counted in frames, one sample per channel: 14400 frames at 48 kHz are 300 ms, of which the
    /// first 7200 (150 ms) are left out of the comparison after a seek.
    /// </summary>
    private const int BlockFrames = 14400;
    private const int SettleFrames = 7200;

    /// <summary>
    /// Built from the static name list, so listing the test cases needs no fixture instance and
    /// runs no external tool.
    /// </summary>
    public static TheoryData<string> Files => [.. OpusFixtures.Names];

    public enum Source
    {
        Memory,
        Stream,
        File,
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_way_of_opening_decodes_what_opusdec_decodes(string name)
    {
        // The reference is interleaved over all channels, while `TotalSamples` counts per channel,
        // hence the division by the channel count below.
        float[] reference = fixtures.References[name];
        foreach (Source source in Enum.GetValues<Source>())
        {
            using OpusDecoder decoder = Open(name, source);
            Assert.Equal(fixtures.ReferenceChannels[name], decoder.Channels);
            Assert.Equal(48000, decoder.SampleRate);
            Assert.Equal(reference.Length / decoder.Channels, decoder.TotalSamples);

            // The size is in floats, not frames: 4096 holds 4096 mono frames, 2048 stereo frames,
            // or 682 six-channel frames with four floats left over.
            float[] decoded = DecodeAll(decoder, 4096);
            Assert.Equal(reference.Length, decoded.Length);
            Assert.True(reference.AsSpan().SequenceEqual(decoded), $"{name} via {source} differs from opusdec");
        }
    }

    /// <summary>
    /// The sizes run from a single frame to 100000 frames, so packets are handed out both in many
    /// pieces and many at a time. Leftover samples lost or repeated between reads would break the
    /// exact comparison.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(960)]
    [InlineData(5760)]
    [InlineData(100_000)]
    public void Buffer_size_does_not_change_the_samples(int bufferFrames)
    {
        using OpusDecoder decoder = Open("speech48-stereo", Source.Stream);
        float[] decoded = DecodeAll(decoder, bufferFrames * decoder.Channels);
        Assert.True(fixtures.References["speech48-stereo"].AsSpan().SequenceEqual(decoded));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Seeking_is_sample_accurate(string name)
    {
        float[] reference = fixtures.References[name];
        using OpusDecoder decoder = Open(name, Source.Stream);
        int channels = decoder.Channels;
        long total = decoder.TotalSamples;
        // The order mixes forward and backward jumps, and the modulo keeps 12345 inside a shorter
        // stream. The last three lie less than a block from the end, so their reads come up short:
        // from total - 11000 only 11000 of the 14400 frames remain.
        long[] positions = [total / 2, 0, 1, 311, 312, 4801, 12345 % total, total - 11000, total - 2000, total - 1];
        foreach (long position in positions)
        {
            decoder.Seek(position);
            Assert.Equal(position, decoder.Position);
            int frames = (int)Math.Min(BlockFrames, total - position);
            var block = new float[BlockFrames * channels];
            // One call has to fill the whole block when enough frames remain, not stop at the end
            // of a packet.
            Assert.Equal(frames, decoder.Read(block));
            Assert.Equal(position + frames, decoder.Position);
            // Near the end only the frame count and position are checked, since the rest of the
            // block holds no decoded samples to compare.
            if (frames < BlockFrames)
            {
                continue;
            }

            // Opus decoding is stateful: after a seek opusfile decodes a pre-roll, and the output then
            // converges on the continuous decode over some tens of milliseconds instead of matching it at
            // once. Past that, being on the right sample shows as matching the full decode far more closely
            // than the same range one sample earlier or later does.
            float[] tail = block[(SettleFrames * channels)..];
            // Absolute frame of the tail's first sample: for position 4801 it is 4801 + 7200 =
            // 12001.
            long tailStart = position + SettleFrames;
            double here = MeanError(tail, reference, tailStart, 0, channels);
            double shifted = Math.Min(MeanError(tail, reference, tailStart, -1, channels), MeanError(tail, reference, tailStart, 1, channels));
            // Both limits are needed. The absolute one rejects wrong audio, the relative one an
            // offset in a slow waveform where neighbouring samples are close anyway: with a
            // shifted error of 0.005, the error here must be below 0.0005.
            Assert.True(here < 1e-3 && here < 0.1 * shifted, $"{name} at {position}: mean error {here}, one sample off {shifted}");
        }

        // The last position was total - 1 and its one frame has been read, so the decoder now
        // stands at the end and has to report 0.
        Assert.Equal(0, decoder.Read(new float[64 * channels]));
    }

    [Fact]
    public void Seeking_outside_the_stream_is_an_einval_error()
    {
        using OpusDecoder decoder = Open("tone48-stereo", Source.Memory);
        // `TotalSamples` itself is refused, so the last valid target is `TotalSamples` - 1.
        foreach (long position in new[] { -1, decoder.TotalSamples, decoder.TotalSamples + 1, long.MaxValue })
        {
            var error = Assert.Throws<OpusException>(() => decoder.Seek(position));
            Assert.Equal("OP_EINVAL", error.Message);
        }

        // The decoder is still usable after a refused seek.
        decoder.Seek(0);
        Assert.Equal(fixtures.References["tone48-stereo"].Length, DecodeAll(decoder, 4096).Length);
    }

    [Theory]
    [InlineData("speech16-mono")]
    [InlineData("tone16-mono")]
    public void Stereo_read_of_a_mono_file_repeats_the_channel(string name)
    {
        float[] mono = fixtures.References[name];
        using OpusDecoder decoder = Open(name, Source.Memory);
        Assert.Equal(1, decoder.Channels);
        float[] stereo = DecodeAllStereo(decoder, 4096);
        Assert.Equal(mono.Length * 2, stereo.Length);
        for (int i = 0; i < mono.Length; i++)
        {
            // The two sides must be identical to each other, but may differ from the mono decode
            // by a rounding error of up to 1e-6.
            Assert.Equal(stereo[2 * i], stereo[(2 * i) + 1]);
            Assert.Equal(mono[i], stereo[2 * i], 1e-6f);
        }
    }

    [Fact]
    public void Stereo_read_mixes_six_channels_to_two()
    {
        using OpusDecoder decoder = Open("surround-6ch", Source.Stream);
        Assert.Equal(6, decoder.Channels);
        float[] stereo = DecodeAllStereo(decoder, 4096);
        Assert.Equal(decoder.TotalSamples * 2, stereo.Length);
        // The length check alone would also pass for silence, so at least one sample has to be
        // clearly audible.
        Assert.Contains(stereo, s => Math.Abs(s) > 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_past_the_end_leaves_the_rest_of_the_buffer_untouched(bool stereo)
    {
        using OpusDecoder decoder = Open("tone48-stereo", Source.Memory);
        // 1000 stereo frames are left, which fill 2000 of the 4096 floats. The marker 12345 lies
        // far outside the range of the audio, so a float still holding it was not written.
        decoder.Seek(decoder.TotalSamples - 1000);
        var buffer = new float[4096];
        Array.Fill(buffer, 12345f);
        int frames = stereo ? decoder.ReadStereo(buffer) : decoder.Read(buffer);
        Assert.Equal(1000, frames);
        Assert.DoesNotContain(12345f, buffer.AsSpan(0, 2000).ToArray());
        Assert.All(buffer.AsSpan(2000).ToArray(), f => Assert.Equal(12345f, f));
    }

    [Fact]
    public void A_buffer_smaller_than_one_frame_reads_nothing()
    {
        using OpusDecoder decoder = Open("surround-6ch", Source.Memory);
        // Five floats cannot hold one frame of six channels. The result 0 is also what the end of
        // the stream gives, so the unchanged position shows that nothing was consumed.
        var buffer = new float[5];
        Assert.Equal(0, decoder.Read(buffer));
        Assert.Equal(0, decoder.Position);
    }

    [Fact]
    public void Streamed_decoding_survives_garbage_collections_between_reads()
    {
        float[] reference = fixtures.References["speech48-stereo"];
        using OpusDecoder decoder = Open("speech48-stereo", Source.Stream);
        var decoded = new List<float>();
        // 1920 floats are 960 stereo frames, or 20 ms, which gives many collections in the course
        // of one decode. An object that only native code still refers to would be collected or
        // moved between two reads.
        var block = new float[1920];
        int frames;
        while ((frames = decoder.Read(block)) > 0)
        {
            decoded.AddRange(block.AsSpan(0, frames * 2));
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.True(reference.AsSpan().SequenceEqual(decoded.ToArray()));
    }

    [Fact]
    public void A_forgotten_decoder_is_freed_by_its_finalizer()
    {
        // The test keeps its own reference to the stream, so `Disposed` can only become true when
        // the decoder's finalizer disposes it.
        var stream = new TrackingStream(fixtures.Bytes("tone16-mono"));
        OpenAndForget(stream);
        // Finalizers run on their own thread after a collection, so the loop allows ten rounds and
        // stops at the first success.
        for (int i = 0; i < 10 && !stream.Disposed; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.True(stream.Disposed);

        // A separate method is needed because a local in the test itself could keep the decoder
        // reachable until the test ends, and it would then not be finalized.
        static void OpenAndForget(Stream stream)
        {
            OpusDecoder decoder = OpusDecoder.OpenStream(stream);
            _ = decoder.Read(new float[960]);
        }
    }

    [Fact]
    public void A_stream_is_read_from_where_it_stands()
    {
        byte[] opus = fixtures.Bytes("speech16-mono");
        // The 777 bytes in front are not Opus data. Seeking away and back makes the decoder
        // reposition the stream, which works only if its offsets count from the starting position
        // and not from byte 0.
        var stream = new MemoryStream([.. new byte[777], .. opus]) { Position = 777 };
        using OpusDecoder decoder = OpusDecoder.OpenStream(stream);
        decoder.Seek(decoder.TotalSamples / 3);
        decoder.Seek(0);
        Assert.True(fixtures.References["speech16-mono"].AsSpan().SequenceEqual(DecodeAll(decoder, 5000)));
    }

    [Fact]
    public void Disposing_closes_the_stream_unless_told_to_leave_it_open()
    {
        var owned = new TrackingStream(fixtures.Bytes("tone16-mono"));
        OpusDecoder.OpenStream(owned).Dispose();
        Assert.True(owned.Disposed);

        var kept = new TrackingStream(fixtures.Bytes("tone16-mono"));
        OpusDecoder.OpenStream(kept, leaveOpen: true).Dispose();
        Assert.False(kept.Disposed);
    }

    [Fact]
    public void Calls_after_dispose_are_refused_not_sent_to_a_freed_decoder()
    {
        OpusDecoder decoder = Open("tone48-stereo", Source.Memory);
        decoder.Dispose();
        // A second dispose has to be harmless.
        decoder.Dispose();
        Assert.Throws<ObjectDisposedException>(() => decoder.Read(new float[960]));
        Assert.Throws<ObjectDisposedException>(() => decoder.Seek(0));
        Assert.Throws<ObjectDisposedException>(() => decoder.Position);
    }

    /// <summary>
    /// No samples are compared, because the seeks land at arbitrary moments. The test passes if
    /// neither thread gets an exception and the process survives.
    /// </summary>
    [Fact]
    public async Task Reads_and_seeks_from_two_threads_are_serialised()
    {
        using OpusDecoder decoder = Open("speech48-stereo", Source.Stream);
        long total = decoder.TotalSamples;
        using var stop = new CancellationTokenSource();
        Task seeker = Task.Run(() =>
        {
            var random = new Random(5);
            while (!stop.IsCancellationRequested)
            {
                // `NextInt64` stays below total, so each target is valid and any exception comes
                // from the threading.
                decoder.Seek(random.NextInt64(total));
            }
        });

        var block = new float[2048];
        for (int i = 0; i < 500; i++)
        {
            if (decoder.Read(block) == 0)
            {
                decoder.Seek(0);
            }
        }

        await stop.CancelAsync();
        // Awaiting rethrows what the seeker threw, and makes sure it has stopped before the
        // decoder is disposed at the end of the method.
        await seeker;
    }

    /// <summary>
    /// The layout follows the first link: mono gives 1 and stereo gives 2. Six channels followed by
    /// mono also give 2, although the surround file alone reports 6.
    /// </summary>
    [Theory]
    [InlineData("tone48-stereo", "speech16-mono", 2)]
    [InlineData("speech16-mono", "tone48-stereo", 1)]
    [InlineData("surround-6ch", "speech16-mono", 2)]
    public void A_chained_file_whose_links_differ_in_channels_reads_every_link_in_one_layout(string first, string second, int layout)
    {
        // What `cat a.opus b.opus` gives: one stream of two links.
        byte[] chained = [.. fixtures.Bytes(first), .. fixtures.Bytes(second)];
        float[] expected = [.. Mixed(first, layout), .. Mixed(second, layout)];
        // The block sizes make reads end at, before and across the border between the links.
        foreach (int bufferFrames in new[] { 1, 1000, 4096 })
        {
            using OpusDecoder decoder = OpusDecoder.OpenMemory(chained);
            Assert.Equal(layout, decoder.Channels);
            Assert.Equal(expected.Length / layout, decoder.TotalSamples);
            float[] decoded = DecodeAll(decoder, bufferFrames * layout);
            Assert.Equal(expected.Length, decoded.Length);
            Assert.True(expected.AsSpan().SequenceEqual(decoded), $"{first} + {second} in {bufferFrames}-frame blocks");
        }

        using OpusDecoder stereo = OpusDecoder.OpenMemory(chained);
        float[] expectedStereo = [.. Mixed(first, 2), .. Mixed(second, 2)];
        Assert.True(expectedStereo.AsSpan().SequenceEqual(DecodeAllStereo(stereo, 4096)));
    }

    /// <summary>One fixture file in the given layout, as opusfile's stereo downmix (and its mean for mono) gives it.</summary>
    private float[] Mixed(string name, int layout)
    {
        using OpusDecoder single = OpusDecoder.OpenMemory(fixtures.Bytes(name));
        // With matching channels the plain decode is the expectation. Otherwise the stereo read is
        // used, and for one channel its two sides are averaged: 0.4 and 0.2 give 0.3.
        if (single.Channels == layout)
        {
            return DecodeAll(single, 4096);
        }

        float[] stereo = DecodeAllStereo(single, 4096);
        if (layout == 2)
        {
            return stereo;
        }

        var mono = new float[stereo.Length / 2];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = (stereo[2 * i] + stereo[(2 * i) + 1]) * 0.5f;
        }

        return mono;
    }

    /// <summary>
    /// Mean absolute difference between the block and the reference, with `shift` counted in
    /// frames. For position 12001, shift -1 and two channels, block[0] is compared with
    /// reference[24000]. Pairs that fall outside the reference are skipped, and with no pairs at
    /// all the result is 0.
    /// </summary>
    private static double MeanError(float[] block, float[] reference, long position, int shift, int channels)
    {
        double sum = 0;
        int count = 0;
        for (int i = 0; i < block.Length; i++)
        {
            long j = ((position + shift) * channels) + i;
            if (j >= 0 && j < reference.Length)
            {
                sum += Math.Abs(block[i] - reference[j]);
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    /// <summary>
    /// Reads until `Read` returns 0 and copies only the filled part of each block. The buffer must
    /// hold at least one whole frame, or the first read already returns 0 and the result is empty.
    /// </summary>
    internal static float[] DecodeAll(OpusDecoder decoder, int bufferFloats)
    {
        var all = new List<float>();
        var block = new float[bufferFloats];
        int frames;
        while ((frames = decoder.Read(block)) > 0)
        {
            all.AddRange(block.AsSpan(0, frames * decoder.Channels));
        }

        return [.. all];
    }

    private static float[] DecodeAllStereo(OpusDecoder decoder, int bufferFloats)
    {
        var all = new List<float>();
        var block = new float[bufferFloats];
        int frames;
        while ((frames = decoder.ReadStereo(block)) > 0)
        {
            // Each frame is two floats here, whatever `Channels` says.
            all.AddRange(block.AsSpan(0, frames * 2));
        }

        return [.. all];
    }

    /// <summary>
    /// The file stream is handed over without `leaveOpen`, so disposing the decoder also closes the
    /// file.
    /// </summary>
    private OpusDecoder Open(string name, Source source) => source switch
    {
        Source.Memory => OpusDecoder.OpenMemory(fixtures.Bytes(name)),
        Source.Stream => OpusDecoder.OpenStream(File.OpenRead(fixtures.PathOf(name))),
        _ => OpusDecoder.OpenFile(fixtures.PathOf(name)),
    };

    private sealed class TrackingStream(byte[] data) : MemoryStream(data)
    {
        public bool Disposed { get; private set; }

        /// <summary>
        /// Records the call and then lets the memory stream close as usual.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
