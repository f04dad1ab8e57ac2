using System.Buffers;
using System.Collections.Concurrent;

namespace Platform.Video;

/// <summary>
/// Decodes the pictures of a clip from a start time on a worker thread, a few frames ahead of the one shown.
/// Frames are planar 4:2:0 pictures as <see cref="VideoInfo.Layout"/> describes (in buffers that may be longer),
/// written by the decoder straight into pooled buffers; each taken frame goes back with <see cref="Return"/> so
/// the buffers are reused, also by the reader that follows a seek.
/// </summary>
internal sealed class VideoFrameReader : IDisposable
{
    private const int Ahead = 3;

    // Shared by every reader: a seek starts a new reader, which takes the buffers the last one gave back.
    private static readonly ArrayPool<byte> Buffers = ArrayPool<byte>.Create(1 << 26, 2 * (Ahead + 2));

    private readonly BlockingCollection<byte[]> ready = new(Ahead);
    private readonly CancellationTokenSource cancel = new();
    private readonly IVideoFrameSource source;
    private readonly Thread thread;
    private readonly int frameBytes;
    private volatile bool finished;

    /// <summary>Starts reading from <paramref name="source"/>, which this reader owns from now on.</summary>
    public VideoFrameReader(IVideoFrameSource source, YuvLayout layout, double startSeconds)
    {
        this.source = source;
        Layout = layout;
        frameBytes = Layout.FrameBytes;
        StartSeconds = startSeconds;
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
    public string? Error => source.Error;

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
        source.Interrupt();
        if (thread.Join(2000))
        {
            while (ready.TryTake(out byte[]? frame))
            {
                Return(frame);
            }

            ready.Dispose();
            cancel.Dispose();
        }
    }

    private void Run()
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                byte[] frame = Buffers.Rent(frameBytes);
                if (!source.Read(frame.AsSpan(0, frameBytes)))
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
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            // The worker is the only one that reads the source, so it is the one that closes it, also when
            // disposal gave up waiting for it.
            source.Dispose();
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
}
