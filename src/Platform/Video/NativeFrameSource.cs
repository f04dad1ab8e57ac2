namespace Platform.Video;

/// <summary>Pictures decoded in this process by the decoder library (<see cref="NativeVideo"/>).</summary>
internal sealed class NativeFrameSource : IVideoFrameSource
{
    private readonly NativeVideo.Decoder decoder;
    private string? error;

    /// <exception cref="VideoException">The clip cannot be opened, does not have the size it was probed with, or cannot seek.</exception>
    public NativeFrameSource(NativeVideo library, string file, VideoInfo info, double startSeconds)
    {
        decoder = library.Open(file);
        if (decoder.Layout != info.Layout)
        {
            decoder.Dispose();
            throw new VideoException("The clip \"" + file + "\" changed since it was opened");
        }

        if (startSeconds > 0 && !decoder.Seek(startSeconds))
        {
            string reason = decoder.LastError;
            decoder.Dispose();
            throw new VideoException("Cannot seek in the clip \"" + file + "\": " + reason);
        }
    }

    public string? Error => error;

    public bool Read(Span<byte> frame)
    {
        int result = decoder.Next(frame, out _);
        if (result < 0)
        {
            error ??= decoder.LastError;
        }

        return result == 1;
    }

    // Each read returns within one picture's decoding; the reader checks for cancellation between reads.
    public void Interrupt()
    {
    }

    public void Dispose() => decoder.Dispose();
}
