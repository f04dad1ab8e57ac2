using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Rendering;
using Platform.Video;

namespace Bench.Media;

/// <summary>
/// Playing the pictures of a 1280 × 720 clip (3 s at 30 frames a second, MPEG-4) through the video player's path —
/// FFmpeg decoding and converting to bottom-up RGBA in its process, the frames piped to us and each one copied into
/// a texture and uploaded (to the headless device) — against FFmpeg doing the same decoding and conversion into its
/// null output. Both rows run the same decoder over the same file; ours adds the pipe and the upload.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    private string folder = "";
    private string clip = "";
    private VideoInfo? info;
    private Engine? engine;
    private Texture2D? texture;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        clip = Path.Combine(folder, "clip.mov");
        Run("-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=3", "-c:v", "mpeg4", "-q:v", "4", clip);
        info = Ffmpeg.Probe(clip);
        engine = new Engine();
        texture = new Texture2D(info.Width, info.Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "ffmpeg: decode and convert to RGBA, null output (process)")]
    public void FfmpegNull() => Run("-v", "error", "-nostdin", "-i", "file:" + clip, "-an", "-vf", "vflip", "-pix_fmt", "rgba", "-f", "null", "-");

    [Benchmark(Description = "VideoPlayer path: frames piped, copied and uploaded")]
    public int Player()
    {
        engine!.MakeCurrent();
        int frames = 0;
        using var reader = new VideoFrameReader(clip, info!, 0);
        while (reader.Take(10_000) is { } frame)
        {
            texture!.SetPixels32(frame);
            texture.Apply(false, false);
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
