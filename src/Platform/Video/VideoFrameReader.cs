using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Platform.Video;

/// <summary>
/// Decodes the pictures of a clip from a start time on a worker thread, a few frames ahead of the one shown.
/// Frames are planar 4:2:0 pictures as <see cref="VideoInfo.Layout"/> describes (in buffers that may be longer),
/// read from FFmpeg's output straight into pooled buffers; each taken frame goes back with <see cref="Return"/> so
/// the buffers are reused, also by the reader that follows a seek.
/// </summary>
internal sealed partial class VideoFrameReader : IDisposable
{
    private const int Ahead = 3;

    // Linux's F_SETPIPE_SZ, and the largest pipe an unprivileged process may ask for by default.
    private const int SetPipeSize = 1031;
    private const int PipeBytes = 1 << 20;

    // Shared by every reader: a seek starts a new reader, which takes the buffers the last one gave back.
    private static readonly ArrayPool<byte> Buffers = ArrayPool<byte>.Create(1 << 26, 2 * (Ahead + 2));

    private readonly BlockingCollection<byte[]> ready = new(Ahead);
    private readonly CancellationTokenSource cancel = new();
    private readonly Process process;
    private readonly Thread thread;
    private readonly int frameBytes;
    private volatile bool finished;
    private volatile string? error;

    public VideoFrameReader(string file, VideoInfo info, double startSeconds)
    {
        Layout = info.Layout;
        frameBytes = Layout.FrameBytes;
        StartSeconds = startSeconds;
        process = Ffmpeg.StartFrames(file, info, startSeconds);
        WidenPipe(process.StandardOutput.BaseStream);
        _ = process.StandardError.ReadToEndAsync().ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully && t.Result.Trim().Length > 0)
                {
                    error = t.Result.Trim();
                }
            },
            TaskScheduler.Default);
        thread = new Thread(Run) { IsBackground = true, Name = "Video frames" };
        thread.Start();
    }

    /// <summary>How each frame's bytes are laid out.</summary>
    public YuvLayout Layout { get; }

    /// <summary>Clip time of the first frame this reader gives.</summary>
    public double StartSeconds { get; }

    /// <summary>True once the decoder reached the end of the clip (or failed) and every decoded frame was taken.</summary>
    public bool IsAtEnd => finished && ready.Count == 0;

    /// <summary>What the decoder said when it stopped with an error, if anything.</summary>
    public string? Error => error;

    /// <summary>The next decoded frame, waiting up to <paramref name="timeoutMs"/> (0: only when one is ready).</summary>
    public byte[]? Take(int timeoutMs)
    {
        try
        {
            return ready.TryTake(out byte[]? frame, timeoutMs) ? frame : null;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Return(byte[] frame)
    {
        if (frame.Length >= frameBytes)
        {
            Buffers.Return(frame);
        }
    }

    public void Dispose()
    {
        cancel.Cancel();
        Ffmpeg.Kill(process);
        if (thread.Join(2000))
        {
            while (ready.TryTake(out byte[]? frame))
            {
                Return(frame);
            }

            ready.Dispose();
        }

        process.Dispose();
        cancel.Dispose();
    }

    private void Run()
    {
        Stream output = process.StandardOutput.BaseStream;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                byte[] frame = Buffers.Rent(frameBytes);
                if (!ReadFrame(output, frame.AsSpan(0, frameBytes)))
                {
                    Buffers.Return(frame);
                    break;
                }

                ready.Add(frame, cancel.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException e)
        {
            error ??= e.Message;
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            finished = true;
            try
            {
                // A taker waiting for a frame that will never come returns at once.
                ready.CompleteAdding();
            }
            catch (ObjectDisposedException)
            {
            }
        }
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

    private static bool ReadFrame(Stream output, Span<byte> bytes)
    {
        int filled = 0;
        while (filled < bytes.Length)
        {
            int n = output.Read(bytes[filled..]);
            if (n <= 0)
            {
                // A cut last frame is dropped rather than shown half-drawn.
                return false;
            }

            filled += n;
        }

        return true;
    }
}
