using System.Diagnostics;

namespace Platform.Tests.Video;

/// <summary>
/// A small clip made by FFmpeg: 64 × 48 at 10 frames a second for 2 s, red for the first second and blue for the
/// second, with a green top half throughout, and a 440 Hz tone for the whole length. MPEG-4 in 4:2:0 unless
/// another picture codec and pixel format are asked for.
/// </summary>
internal sealed class TestClip : IDisposable
{
    private readonly string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fablet-video-" + Guid.NewGuid().ToString("N"));

    public TestClip(bool withSound = true, string codec = "mpeg4", string? pixelFormat = null)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, "clip.mov");
        var args = new List<string>
        {
            "-v", "error", "-y",
            "-f", "lavfi", "-i", "color=c=red:s=64x48:r=10:d=1",
            "-f", "lavfi", "-i", "color=c=blue:s=64x48:r=10:d=1",
        };
        if (withSound)
        {
            args.AddRange(["-f", "lavfi", "-i", "sine=f=440:d=2:r=48000"]);
        }

        args.AddRange(["-filter_complex", "[0][1]concat=n=2:v=1:a=0,drawbox=x=0:y=0:w=64:h=24:color=green:t=fill[v]", "-map", "[v]"]);
        if (withSound)
        {
            args.AddRange(["-map", "2", "-c:a", "pcm_s16le"]);
        }

        args.AddRange(["-c:v", codec, "-q:v", "2"]);
        if (pixelFormat is not null)
        {
            args.AddRange(["-pix_fmt", pixelFormat]);
        }

        args.Add(Path);
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the test clip: " + err);
        }
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
