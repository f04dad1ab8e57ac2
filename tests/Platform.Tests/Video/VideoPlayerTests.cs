/*
 * Checks video from probing a file to showing its frames: finding a decoder, reading pictures and
 * sound, playback, refusal of bad input, and conversion of YUV samples to RGB. Many tests run both
 * with the in-process library and with the ffmpeg program, which CommandLine gets by asking for a
 * library that does not exist. Clips come from TestClip: 20 frames at 10 a second, red and then
 * blue below a green top half. Playback tests move an Engine by hand in steps of Dt, so positions
 * follow from the number of steps, while StepUntil waits in real time for work done outside the
 * engine.
 */
using System.Diagnostics;
using Platform.Core;
using Platform.Rendering;
using Platform.Video;

namespace Platform.Tests.Video;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// Engine time of one step in seconds: n steps are n / 60 s, and a frame of the test clip lasts
    /// 6 steps.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_decoder_library_is_used_and_a_missing_one_falls_back_with_a_note()
    {
        Assert.True(VideoDecoder.Default.InProcess, "libfabletvideo.so is next to the tests (scripts/setup builds it)");

        var notes = new List<string>();
        // The log event is shared by the whole process, so the listener keeps only lines that name
        // the absent library, and locks the list in case lines arrive on several threads.
        void Listen(LogLevel level, string line)
        {
            if (line.Contains("libfabletvideo-absent.so", StringComparison.Ordinal))
            {
                lock (notes)
                {
                    notes.Add(line);
                }
            }
        }

        Log.LineWritten += Listen;
        try
        {
            Assert.False(VideoDecoder.Find("libfabletvideo-absent.so").InProcess);
        }
        finally
        {
            // Without this the listener would go on receiving lines after the test has ended.
            Log.LineWritten -= Listen;
        }

        Assert.Single(notes);
    }

    // Pictures that are not 4:2:0 are converted to it (by libswscale in process, by the ffmpeg program otherwise)
    // and keep their colours: RGB, full-range 4:2:2 from JPEG, and 4:4:4.
    [Theory]
    [InlineData("png", "rgb24", true)]
    [InlineData("png", "rgb24", false)]
    [InlineData("mjpeg", "yuvj422p", true)]
    [InlineData("mjpeg", "yuvj422p", false)]
    [InlineData("ffv1", "yuv444p", true)]
    [InlineData("ffv1", "yuv444p", false)]
    public void Pictures_in_other_pixel_formats_keep_their_colours(string codec, string pixelFormat, bool inProcess)
    {
        using var clip = new TestClip(withSound: false, codec, pixelFormat);
        VideoDecoder decoder = inProcess ? VideoDecoder.Default : CommandLine;
        VideoInfo info = decoder.Probe(clip.Path);
        // The probe reports the format stored in the file, not the 4:2:0 that ReadAll gets after
        // conversion.
        Assert.Equal(pixelFormat, info.PixelFormat);
        AssertClipColours(info, ReadAll(decoder, clip.Path, info));
    }

    public static TheoryData<bool> Decoders => new() { true, false };

    // The same clip through the in-process decoder and through the ffmpeg program gives the same pictures and sound.
    [Theory]
    [MemberData(nameof(Decoders))]
    public void The_decoder_reads_the_clip_size_rate_frames_colours_and_sound(bool inProcess)
    {
        using var clip = new TestClip();
        VideoDecoder decoder = inProcess ? VideoDecoder.Default : CommandLine;
        VideoInfo info = decoder.Probe(clip.Path);
        Assert.Equal((64, 48), (info.Width, info.Height));
        Assert.Equal(10, info.FrameRate, 3);
        Assert.Equal(2, info.Duration, 1);
        Assert.True(info.HasAudio);
        // 2 s at 10 frames a second.
        Assert.Equal(20, info.FrameCount);

        Assert.Equal((VideoColorMatrix.Bt601, false), (info.ColorMatrix, info.FullRange));

        // 4:2:0 has one luma byte per pixel and two chroma planes of a quarter of the pixels: 3072
        // + 768 + 768 = 4608 bytes.
        Assert.Equal(64 * 48 * 3 / 2, info.Layout.FrameBytes);
        AssertClipColours(info, ReadAll(decoder, clip.Path, info));

        float[] pcm = decoder.DecodeAudio(clip.Path, 48000, 2, CancellationToken.None);
        // Samples of the two channels are interleaved, so the length is halved before dividing by
        // the rate; 2 s are about 192,000 values. The range allows 20 ms either way.
        double seconds = pcm.Length / 2.0 / 48000;
        Assert.InRange(seconds, 1.98, 2.02);
        Assert.True(pcm.Max() > 0.05f, "the tone is in the decoded sound");
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_clip_plays_at_its_rate_pauses_in_place_seeks_and_ends_once(bool inProcess)
    {
        using var clip = new TestClip();
        using var engine = new Engine();
        var target = new SceneObject("screen");
        var material = new Material("Fablet/Default");
        target.AddComponent<MeshRenderer>().sharedMaterial = material;
        var player = new SceneObject("player").AddComponent<VideoPlayer>();
        player.decoder = inProcess ? VideoDecoder.Default : CommandLine;
        player.targets = [target];
        // The exact frame numbers below are those of a player with this setting on.
        player.waitForFrames = true;
        var events = new List<string>();
        player.prepareCompleted += () => events.Add("ready");
        player.firstFrameReady += () => events.Add("first");
        player.loopPointReached += () => events.Add("end");

        player.Load("file://" + clip.Path);
        StepUntil(engine, () => events.Contains("first"));
        // Loading alone gets as far as the first frame, in this order and without starting
        // playback: the texture is on the target's material and the frame is 0.
        Assert.Equal(["ready", "first"], events);
        Assert.Same(player.texture, material.mainTexture);
        Assert.Equal(0, player.frame);
        Assert.NotNull(player.audioSource);

        player.Play();
        // 0.55 s at 10 frames a second is 5.5 frames, so frame 5 is showing. Stopping in the
        // middle of a frame keeps rounding of the summed steps from deciding the result.
        Steps(engine, 33); // 0.55 s
        Assert.Equal(5, player.frame);
        AssertNear(new Color32(255, 0, 0, 255), player.GetShownPixel(10, 5));

        player.Pause();
        // Half a second of engine time while paused must not count towards the position.
        Steps(engine, 30);
        Assert.Equal(5, player.frame);
        player.Play();
        Steps(engine, 30); // 1.05 s of playing
        // 33 + 30 steps played make 1.05 s. Frame 10 is the first of the blue second, so the pixel
        // also proves that the picture changed with the number.
        Assert.Equal(10, player.frame);
        AssertNear(new Color32(0, 0, 255, 255), player.GetShownPixel(10, 5));

        // The position is in milliseconds: 1.5 s is frame 15.
        player.SeekTo(1500);
        Steps(engine, 1);
        Assert.InRange(player.frame, 15, 16);

        // Only half a second of the clip is left, so a full second runs past its end. The end is
        // reported once, and the last frame, 19, stays on show.
        Steps(engine, 60);
        Assert.Equal(["ready", "first", "end"], events);
        Assert.False(player.isPlaying);
        Assert.Equal(19, player.frame);

        player.Play(); // after the end it starts over
        // 0.05 s after the restart the clip is still at its beginning.
        Steps(engine, 3);
        Assert.InRange(player.frame, 0, 1);
        Assert.True(player.isPlaying);
        player.UnLoad();
        Assert.Null(player.texture);
    }

    [Fact]
    public void A_clip_without_sound_runs_on_the_frame_clock()
    {
        using var clip = new TestClip(withSound: false);
        using var engine = new Engine();
        var player = new SceneObject("player").AddComponent<VideoPlayer>();
        player.waitForFrames = true;
        int ends = 0;
        player.loopPointReached += () => ends++;
        // Starts playing without a call to Play, once the clip is ready.
        player.autoPlay = true;
        player.Load(clip.Path);
        StepUntil(engine, () => player.isPlaying);
        Assert.Null(player.audioSource);
        // 150 steps are 2.5 s, longer than the clip's 2 s. With no audio source to follow, the
        // position comes from the engine's steps.
        Steps(engine, 150);
        Assert.Equal(1, ends);
        // The count equals the clip's length, so no frame was decoded twice and the clip did not
        // start over.
        Assert.Equal(20, player.framesDecoded);
    }

    /// <summary>
    /// Covers a network address, an FFmpeg protocol prefix, an empty address and a path where no
    /// file exists. Load does not throw for them; the refusal arrives through errorReceived within
    /// two steps.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/clip.mov")]
    [InlineData("concat:a.mov|b.mov")]
    [InlineData("")]
    [InlineData("/nowhere/clip.mov")]
    public void Addresses_that_are_not_local_files_are_refused(string address)
    {
        using var engine = new Engine();
        var player = new SceneObject("player").AddComponent<VideoPlayer>();
        string? error = null;
        // Subscribed before Load, so an error raised during the call itself is caught too.
        player.errorReceived += e => error = e;
        player.Load(address);
        Steps(engine, 2);
        Assert.NotNull(error);
        Assert.False(player.isPrepared);
    }

    [Fact]
    public void A_file_that_is_not_a_clip_reports_an_error()
    {
        string path = Path.GetTempFileName();
        // Five bytes are no container, but the file exists, so the address is accepted and the
        // failure shows only when the file is read.
        File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        try
        {
            using var engine = new Engine();
            var player = new SceneObject("player").AddComponent<VideoPlayer>();
            string? error = null;
            player.errorReceived += e => error = e;
            player.Load(path);
            // The error arrives at a time not known beforehand, so this steps until it is there
            // instead of a fixed number of times.
            StepUntil(engine, () => error is not null);
            Assert.False(player.isPrepared);
        }
        finally
        {
            // The engine is disposed when the try block ends, so the file is deleted after the
            // player is finished with it.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Columns are matrix, full range, Y, U, V and the expected R, G, B. In limited range Y runs
    /// from 16 to 235, in full range from 0 to 255, and 128 is neutral chroma in both. Y = 126 in
    /// limited range gives (126 - 16) × 255 / 219, about 128.
    /// </summary>
    [Theory]
    [InlineData(VideoColorMatrix.Bt601, false, 16, 128, 128, 0, 0, 0)]
    [InlineData(VideoColorMatrix.Bt601, false, 235, 128, 128, 255, 255, 255)]
    [InlineData(VideoColorMatrix.Bt601, false, 81, 90, 240, 255, 0, 0)]
    [InlineData(VideoColorMatrix.Bt601, false, 145, 54, 34, 0, 255, 0)]
    [InlineData(VideoColorMatrix.Bt601, false, 41, 240, 110, 0, 0, 255)]
    [InlineData(VideoColorMatrix.Bt601, false, 126, 128, 128, 128, 128, 128)]
    [InlineData(VideoColorMatrix.Bt709, false, 16, 128, 128, 0, 0, 0)]
    [InlineData(VideoColorMatrix.Bt709, false, 235, 128, 128, 255, 255, 255)]
    [InlineData(VideoColorMatrix.Bt709, false, 63, 102, 240, 255, 0, 0)]
    [InlineData(VideoColorMatrix.Bt709, false, 173, 42, 26, 0, 255, 0)]
    [InlineData(VideoColorMatrix.Bt709, false, 32, 240, 118, 0, 0, 255)]
    [InlineData(VideoColorMatrix.Bt601, true, 0, 128, 128, 0, 0, 0)]
    [InlineData(VideoColorMatrix.Bt601, true, 255, 128, 128, 255, 255, 255)]
    [InlineData(VideoColorMatrix.Bt601, true, 76, 85, 255, 254, 0, 0)]
    [InlineData(VideoColorMatrix.Bt709, true, 54, 99, 255, 255, 0, 0)]
    [InlineData(VideoColorMatrix.Bt601, false, 0, 0, 0, 0, 136, 0)] // below black: clamped, not wrapped
    public void Samples_convert_to_the_colours_of_their_matrix_and_range(VideoColorMatrix matrix, bool fullRange, byte y, byte u, byte v, byte r, byte g, byte b)
    {
        // Samples are whole numbers, so a colour can come back a level or two off.
        AssertNear(new Color32(r, g, b, 255), YuvToRgb.For(matrix, fullRange).Convert(y, u, v), tolerance: 2);
    }

    /// <summary>
    /// A known colour space tag decides the matrix whatever the height; without one, 720 rows give
    /// BT.709 and 480 give BT.601. The range is full when tagged "pc" or when the pixel format is a
    /// yuvj one. RGB ignores its tags, as its samples are converted before they are read.
    /// </summary>
    [Theory]
    [InlineData("yuv420p", "bt709", "tv", 480, VideoColorMatrix.Bt709, false)]
    [InlineData("yuv420p", "smpte170m", "tv", 1080, VideoColorMatrix.Bt601, false)]
    [InlineData("yuv420p", "unknown", "unknown", 720, VideoColorMatrix.Bt709, false)]
    [InlineData("yuv420p", "", "", 480, VideoColorMatrix.Bt601, false)]
    [InlineData("yuv420p", "bt470bg", "pc", 576, VideoColorMatrix.Bt601, true)]
    [InlineData("yuvj420p", "", "", 480, VideoColorMatrix.Bt601, true)]
    [InlineData("rgb24", "bt709", "pc", 1080, VideoColorMatrix.Bt601, false)] // FFmpeg makes limited BT.601 of RGB
    public void The_probe_picks_the_matrix_and_range_the_decoded_samples_use(string pixelFormat, string space, string range, int height, VideoColorMatrix matrix, bool fullRange)
    {
        Assert.Equal((matrix, fullRange), Ffmpeg.Colours(pixelFormat, space, range, height));
        // Runs the same values through the JSON that ffprobe would print, to check that the fields
        // are read and passed on.
        VideoInfo info = Ffmpeg.ParseProbe(
            "{\"streams\":[{\"codec_type\":\"video\",\"width\":64,\"height\":" + height + ",\"avg_frame_rate\":\"25/1\",\"pix_fmt\":\"" + pixelFormat
            + "\",\"color_space\":\"" + space + "\",\"color_range\":\"" + range + "\"}]}",
            "x");
        Assert.Equal((matrix, fullRange), (info.ColorMatrix, info.FullRange));
    }

    [Fact]
    public void Probe_refuses_huge_or_rateless_pictures()
    {
        // The cases are a picture beyond the size limit, a frame rate of 0/0 in both rate fields,
        // a file without a video stream, and text that is not JSON. Assert.Throws wants exactly
        // VideoException, so a JSON error must not get through as itself.
        Assert.Throws<VideoException>(() => Ffmpeg.ParseProbe("""{"streams":[{"codec_type":"video","width":16384,"height":16384,"avg_frame_rate":"25/1"}]}""", "x"));
        Assert.Throws<VideoException>(() => Ffmpeg.ParseProbe("""{"streams":[{"codec_type":"video","width":64,"height":48,"avg_frame_rate":"0/0","r_frame_rate":"0/0"}]}""", "x"));
        Assert.Throws<VideoException>(() => Ffmpeg.ParseProbe("""{"streams":[{"codec_type":"audio"}]}""", "x"));
        Assert.Throws<VideoException>(() => Ffmpeg.ParseProbe("not json", "x"));
    }

    // The decoder a machine without the library gets: the name cannot be loaded, so the ffmpeg program decodes.
    private static VideoDecoder CommandLine { get; } = VideoDecoder.Find("libfabletvideo-absent.so");

    /// <summary>
    /// Reads the clip from its start to its end and returns copies of the frames. The copy is made
    /// before Return, because the reader may fill a returned buffer again.
    /// </summary>
    private static List<byte[]> ReadAll(VideoDecoder decoder, string path, VideoInfo info)
    {
        var frames = new List<byte[]>();
        using VideoFrameReader reader = decoder.OpenFrames(path, info, 0);
        while (reader.Take(5000) is { } f)
        {
            frames.Add((byte[])f.Clone());
            reader.Return(f);
        }

        // Take also gives null when no frame came within the wait, so this separates the true end
        // from a stalled decoder.
        Assert.True(reader.IsAtEnd);
        return frames;
    }

    // All 20 pictures of the test clip, counted from the bottom row as on the texture: the lower half is the clip's
    // colour (red, then blue), the top half green.
    private static void AssertClipColours(VideoInfo info, List<byte[]> frames)
    {
        Assert.Equal(20, frames.Count);
        YuvToRgb conversion = YuvToRgb.For(info.ColorMatrix, info.FullRange);
        // Reads one pixel: the layout finds its luma and chroma in the planes and the conversion
        // uses the matrix and range from the probe.
        Color32 At(byte[] frame, int x, int y)
        {
            (byte cy, byte cu, byte cv) = info.Layout.Sample(frame, x, y);
            return conversion.Convert(cy, cu, cv);
        }

        // Frame 2 lies in the red second and frame 15 in the blue one. Row 40 from the bottom is
        // in the green half, which covers the top 24 of the 48 rows; FFmpeg's "green" is (0, 128,
        // 0).
        AssertNear(new Color32(255, 0, 0, 255), At(frames[2], 10, 5));
        AssertNear(new Color32(0, 0, 255, 255), At(frames[15], 10, 5));
        AssertNear(new Color32(0, 128, 0, 255), At(frames[15], 10, 40));
    }

    private static void Steps(Engine engine, int n)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Step(Dt);
        }
    }

    // The clip is read by FFmpeg in another process; frames are stepped until its answer has arrived.
    private static void StepUntil(Engine engine, Func<bool> done)
    {
        // The limit is real time, not engine time, as the wait is for work outside the engine. The
        // number of steps taken therefore differs from run to run, and tests should count from the
        // moment this returns.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the clip did not open in time");
            engine.Step(Dt);
            // Gives the decoding side a chance to run instead of holding the processor with empty
            // steps.
            Thread.Yield();
        }
    }

    // Lossy coding plus 8-bit 4:2:0 sampling move flat colours by a few levels, more at the edge of the gamut.
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 12)
    {
        // Compares red, green and blue each on its own; alpha is ignored. The bytes are widened to
        // int before subtracting, so a negative difference does not wrap.
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            "expected about " + expected + ", got " + actual);
    }
}
