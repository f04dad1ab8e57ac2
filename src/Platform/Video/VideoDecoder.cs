using Platform.Core;

namespace Platform.Video;

/// <summary>
/// Reads clips: in this process through the decoder library when it is built (<see cref="NativeVideo"/>), or
/// through FFmpeg's command-line tools when it is not. Both give the same description, the same 4:2:0 pictures and
/// the same sound.
/// </summary>
internal sealed class VideoDecoder
{
    private static readonly Lazy<VideoDecoder> Shared = new(() => Find(NativeVideo.LibraryName));

    private readonly NativeVideo? library;

    private VideoDecoder(NativeVideo? library)
    {
        this.library = library;
    }

    /// <summary>The decoder the video player uses: the library next to the program, if it is there.</summary>
    public static VideoDecoder Default => Shared.Value;

    /// <summary>Whether clips are decoded in this process rather than by the ffmpeg program.</summary>
    public bool InProcess => library is not null;

    /// <summary>The decoder library, when it is loaded.</summary>
    public NativeVideo? Library => library;

    /// <summary>Uses the library <paramref name="libraryName"/>, or the command-line tools with one logged note when it cannot be loaded.</summary>
    public static VideoDecoder Find(string libraryName)
    {
        NativeVideo? loaded = NativeVideo.TryLoad(libraryName, out string reason);
        if (loaded is null)
        {
            Log.Info("Video: " + reason + " (scripts/setup builds it); clips are decoded by the ffmpeg program instead");
        }

        return new VideoDecoder(loaded);
    }

    /// <summary>Reads the picture size, rate, length, colours and whether there is sound.</summary>
    /// <exception cref="VideoException">The file is not a clip that can be played.</exception>
    public VideoInfo Probe(string file) => library is null ? Ffmpeg.Probe(file) : library.Probe(file);

    /// <summary>Decodes the whole sound track as interleaved float PCM at the given rate and channel count.</summary>
    /// <exception cref="VideoException">The sound cannot be decoded.</exception>
    public float[] DecodeAudio(string file, int frequency, int channels, CancellationToken cancel)
    {
        if (library is null)
        {
            return Ffmpeg.DecodeAudio(file, frequency, channels, cancel);
        }

        cancel.ThrowIfCancellationRequested();
        return library.DecodeAudio(file, frequency, channels);
    }

    /// <summary>Starts decoding the pictures of <paramref name="file"/> from <paramref name="startSeconds"/>.</summary>
    /// <exception cref="VideoException">The decoder cannot be started or cannot seek.</exception>
    public VideoFrameReader OpenFrames(string file, VideoInfo info, double startSeconds)
    {
        IVideoFrameSource source = library is null
            ? new PipeFrameSource(file, info, startSeconds)
            : new NativeFrameSource(library, file, info, startSeconds);
        return new VideoFrameReader(source, info.Layout, startSeconds);
    }
}
