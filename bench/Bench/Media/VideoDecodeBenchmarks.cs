using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Video;

namespace Bench.Media;

/// <summary>
/// The pictures of one 1280 × 720 clip (3 s at 30 frames a second, MPEG-4 in 4:2:0, made by FFmpeg in the set-up)
/// played through the video player's path against FFmpeg decoding the same file alone. Both rows start an
/// FFmpeg process on the same file with the same decoder and decode all 90 pictures. The reference,
/// <c>ffmpeg -f null</c>, only decodes: no conversion, nothing written. The player's row asks FFmpeg for the
/// decoder's own planar 4:2:0 (no conversion there either), reads every picture through the pipe into pooled
/// buffers and hands its three planes to the device with the YUV→RGB pass into the clip's render texture, as
/// the player does for each shown picture (the headless device takes the uploads and the pass without a GPU, so
/// the row measures decoding, the pipe and our side of the upload). The goal is a player time within 1.25× of
/// the reference's (0.8× of its speed).
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    private string folder = "";
    private string clip = "";
    private VideoInfo? info;
    private Engine? engine;
    private VideoPicture? picture;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        clip = Path.Combine(folder, "clip.mov");
        Run("-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=3", "-c:v", "mpeg4", "-q:v", "4", "-pix_fmt", "yuv420p", clip);
        info = Ffmpeg.Probe(clip);
        if (info.Width != 1280 || info.Height != 720 || info.PixelFormat != "yuv420p")
        {
            throw new InvalidOperationException("The benchmark clip is " + info.Width + " × " + info.Height + " " + info.PixelFormat);
        }

        engine = new Engine();
        picture = new VideoPicture(engine, info, "clip.mov");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "ffmpeg -f null: decode only (process)")]
    public void FfmpegNull() => Run("-v", "error", "-nostdin", "-i", "file:" + clip, "-an", "-f", "null", "-");

    [Benchmark(Description = "VideoPlayer path: decode, 4:2:0 planes piped, uploaded and converted")]
    public int Player()
    {
        engine!.MakeCurrent();
        int frames = 0;
        using var reader = new VideoFrameReader(clip, info!, 0);
        while (reader.Take(10_000) is { } frame)
        {
            picture!.Show(frame);
            reader.Return(frame);
            frames++;
        }

        return frames;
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
