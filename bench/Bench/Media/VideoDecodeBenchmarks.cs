using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Video;

namespace Bench.Media;

/// <summary>
/// The pictures of one 1280 × 720 clip (3 s at 30 frames a second, MPEG-4 in 4:2:0, made by FFmpeg in the set-up)
/// played through the video player's path against libavcodec decoding the same file alone, in this process.
/// The reference is a C loop in the player's own decoder library (fv_bench_decode_all): it opens the file the
/// way the player does (same demuxer, same decoder, threads chosen by libavcodec as FFmpeg's tool does) and
/// decodes all 90 pictures, dropping each one. The player's row does what the player does for every picture:
/// decodes it on the reader's worker thread, copies its Y, U and V planes into a pooled buffer, hands that to the
/// main thread, uploads the three planes to the device and runs the YUV→RGB pass into the clip's render texture
/// (the headless device takes the uploads and the pass without a GPU, so the row measures decoding, the copy and
/// our side of the upload). The goal is a player time within 1.25× of the reference's (0.8× of its speed).
/// Two rows are kept for comparison with earlier figures: <c>ffmpeg -f null</c> decoding the file in its own
/// process, and the player's fallback path that reads the pictures from the ffmpeg program through a pipe.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    private string folder = "";
    private string clip = "";
    private VideoInfo? info;
    private Engine? engine;
    private VideoPicture? picture;
    private VideoDecoder? commandLine;
    private NativeVideo? library;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        clip = Path.Combine(folder, "clip.mov");
        Run("-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=3", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p", clip);
        library = VideoDecoder.Default.Library ?? throw new InvalidOperationException(NativeVideo.LibraryName + " is not built (run scripts/setup)");
        info = VideoDecoder.Default.Probe(clip);
        if (info.Width != 1280 || info.Height != 720 || info.PixelFormat != "yuv420p")
        {
            throw new InvalidOperationException("The benchmark clip is " + info.Width + " × " + info.Height + " " + info.PixelFormat);
        }

        commandLine = VideoDecoder.Find("libfabletvideo-absent.so");
        engine = new Engine();
        picture = new VideoPicture(engine, info, "clip.mov");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "libavcodec decode only (C loop, same library and threads)")]
    public int DecodeOnly()
    {
        int frames = library!.DecodeAllForBenchmark(clip);
        return frames == 90 ? frames : throw new InvalidOperationException("the reference decoded " + frames + " pictures");
    }

    [Benchmark(Description = "VideoPlayer path: decode in process, planes copied, uploaded and converted")]
    public int Player() => Play(VideoDecoder.Default);

    [Benchmark(Description = "ffmpeg -f null: decode only (separate process)")]
    public void FfmpegNull() => Run("-v", "error", "-nostdin", "-i", "file:" + clip, "-an", "-f", "null", "-");

    [Benchmark(Description = "Fallback path: ffmpeg program, planes piped, uploaded and converted")]
    public int PlayerThroughPipe() => Play(commandLine!);

    private int Play(VideoDecoder decoder)
    {
        engine!.MakeCurrent();
        int frames = 0;
        using (VideoFrameReader reader = decoder.OpenFrames(clip, info!, 0))
        {
            while (reader.Take(10_000) is { } frame)
            {
                picture!.Show(frame);
                reader.Return(frame);
                frames++;
            }
        }

        return frames == 90 ? frames : throw new InvalidOperationException("the player read " + frames + " pictures");
    }

    private static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using Process p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start (Debian package ffmpeg)");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + err);
        }
    }
}
