using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Platform.Video;

/// <summary>
/// Pictures from the ffmpeg program: it writes planar 4:2:0 frames one after another to its output, read here
/// from the pipe. Used where the in-process decoder library is not built.
/// </summary>
internal sealed partial class PipeFrameSource : IVideoFrameSource
{
    // Linux's F_SETPIPE_SZ, and the largest pipe an unprivileged process may ask for by default.
    private const int SetPipeSize = 1031;
    private const int PipeBytes = 1 << 20;

    private readonly Process process;
    private readonly Stream output;
    private volatile string? error;

    public PipeFrameSource(string file, VideoInfo info, double startSeconds)
    {
        process = Ffmpeg.StartFrames(file, info, startSeconds);
        output = process.StandardOutput.BaseStream;
        WidenPipe(output);
        _ = process.StandardError.ReadToEndAsync().ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully && t.Result.Trim().Length > 0)
                {
                    error = t.Result.Trim();
                }
            },
            TaskScheduler.Default);
    }

    public string? Error => error;

    public bool Read(Span<byte> frame)
    {
        int filled = 0;
        try
        {
            while (filled < frame.Length)
            {
                int n = output.Read(frame[filled..]);
                if (n <= 0)
                {
                    // A cut last frame is dropped rather than shown half-drawn.
                    return false;
                }

                filled += n;
            }
        }
        catch (IOException e)
        {
            error ??= e.Message;
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }

        return true;
    }

    public void Interrupt() => Ffmpeg.Kill(process);

    public void Dispose()
    {
        Ffmpeg.Kill(process);
        process.Dispose();
    }

    // A pipe of the default 64 KiB takes a 720p picture in about twenty hand-overs between FFmpeg and this thread;
    // a wider one lets FFmpeg write on while this thread is busy. Where the system refuses, the default stays.
    private static void WidenPipe(Stream output)
    {
        if (!OperatingSystem.IsLinux() || output is not PipeStream pipe)
        {
            return;
        }

        try
        {
            _ = fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), SetPipeSize, PipeBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);
}
