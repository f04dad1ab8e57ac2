using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Rendering;

namespace Platform.Video;

/// <summary>
/// Decodes the pictures of a clip from a start time on a worker thread, a few frames ahead of the one shown.
/// Frames are RGBA pixels, bottom row first; each taken frame goes back with <see cref="Return"/> so the buffers are
/// reused.
/// </summary>
internal sealed class VideoFrameReader : IDisposable
{
    private const int Ahead = 3;

    private readonly BlockingCollection<Color32[]> ready = new(Ahead);
    private readonly ConcurrentBag<Color32[]> spare = [];
    private readonly CancellationTokenSource cancel = new();
    private readonly Process process;
    private readonly Thread thread;
    private readonly int framePixels;
    private volatile bool finished;
    private volatile string? error;

    public VideoFrameReader(string file, VideoInfo info, double startSeconds)
    {
        framePixels = info.Width * info.Height;
        StartSeconds = startSeconds;
        process = Ffmpeg.StartFrames(file, startSeconds);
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

    /// <summary>Clip time of the first frame this reader gives.</summary>
    public double StartSeconds { get; }

    /// <summary>True once the decoder reached the end of the clip (or failed) and every decoded frame was taken.</summary>
    public bool IsAtEnd => finished && ready.Count == 0;

    /// <summary>What the decoder said when it stopped with an error, if anything.</summary>
    public string? Error => error;

    /// <summary>The next decoded frame, waiting up to <paramref name="timeoutMs"/> (0: only when one is ready).</summary>
    public Color32[]? Take(int timeoutMs)
    {
        try
        {
            return ready.TryTake(out Color32[]? frame, timeoutMs) ? frame : null;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Return(Color32[] frame)
    {
        if (frame.Length == framePixels)
        {
            spare.Add(frame);
        }
    }

    public void Dispose()
    {
        cancel.Cancel();
        Ffmpeg.Kill(process);
        if (thread.Join(2000))
        {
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
                Color32[] frame = spare.TryTake(out Color32[]? reused) ? reused : new Color32[framePixels];
                if (!ReadFrame(output, frame))
                {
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

    private static bool ReadFrame(Stream output, Color32[] frame)
    {
        Span<byte> bytes = MemoryMarshal.AsBytes(frame.AsSpan());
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
