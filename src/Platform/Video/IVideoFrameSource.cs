namespace Platform.Video;

/// <summary>
/// Where a <see cref="VideoFrameReader"/> gets its pictures: one decoder opened at a start time, read from the
/// reader's worker thread only.
/// </summary>
internal interface IVideoFrameSource : IDisposable
{
    /// <summary>What the decoder said when it stopped with an error, if anything.</summary>
    string? Error { get; }

    /// <summary>
    /// Decodes the next picture into <paramref name="frame"/> (exactly one picture's bytes in the reader's layout);
    /// false at the end of the clip or on an error.
    /// </summary>
    bool Read(Span<byte> frame);

    /// <summary>Makes a <see cref="Read"/> that is waiting return soon; called from another thread before disposal.</summary>
    void Interrupt();
}
