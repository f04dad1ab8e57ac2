namespace Platform.Video;

/// <summary>What a clip holds, read from its container before any frame is decoded.</summary>
/// <param name="Width">Picture width in pixels.</param>
/// <param name="Height">Picture height in pixels.</param>
/// <param name="FrameRate">Frames per second of the picture stream.</param>
/// <param name="Duration">Length of the clip in seconds.</param>
/// <param name="HasAudio">Whether the clip carries a sound stream.</param>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio)
{
    /// <summary>Largest picture side the player accepts; bigger clips are refused before decoding.</summary>
    public const int MaxSide = 4096;

    /// <summary>Frames the picture stream holds at its rate over its duration.</summary>
    public int FrameCount => (int)Math.Round(Duration * FrameRate);

    /// <summary>The decoder's own pixel format as FFmpeg names it ("yuv420p", "yuvj420p", "rgb24", …).</summary>
    public string PixelFormat { get; init; } = "yuv420p";

    /// <summary>The matrix the decoded Y, U and V samples turn back into RGB with.</summary>
    public VideoColorMatrix ColorMatrix { get; init; } = VideoColorMatrix.Bt601;

    /// <summary>Whether the decoded samples use the full 0…255 range rather than the limited one.</summary>
    public bool FullRange { get; init; }

    /// <summary>How the decoded pictures are laid out as Y, U and V planes.</summary>
    public YuvLayout Layout => new(Width, Height);
}
