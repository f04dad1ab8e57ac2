using Codecs.Opus;
using Platform.Audio;
using Platform.Core;

namespace BookStore.Media;

/// <summary>
/// An Ogg Opus file (by path, or bytes read in place) as a streamed engine clip that is decoded block by block
/// while it plays: one channel for mono files, otherwise the decoder's stereo mix.
/// </summary>
public sealed class OpusAudioClip : IDisposable
{
    /// <summary>The name of a clip whose path has no last segment.</summary>
    public const string DefaultName = "temp_audio_clip";

    // Held so the pinned bytes the decoder reads in place stay alive as long as it does.
    private byte[]? bytes;

    private OpusAudioClip()
    {
    }

    /// <summary>When set, errors caught while building or decoding are written to the error log.</summary>
    public static bool EnableDebug { get; set; }

    /// <summary>The open decoder; null once unloaded.</summary>
    public OpusDecoder? opusFile { get; private set; }

    /// <summary>The streamed clip the engine plays; null once unloaded.</summary>
    public AudioClip? audioClip { get; private set; }

    /// <summary>The last segment of the path.</summary>
    public string name { get; private set; } = DefaultName;

    /// <summary>Floats written into the buffer by the current (or last) read callback.</summary>
    public int offset { get; private set; }

    /// <summary>Floats written by the last decoder call.</summary>
    public int readOffset { get; private set; }

    /// <summary>The clip of the file at <paramref name="path"/>; null when it cannot be opened.</summary>
    public static OpusAudioClip? Create(string path) => Build(path, null);

    /// <summary>
    /// The clip of <paramref name="data"/>, decoded in place (the bytes must not change while the clip lives);
    /// <paramref name="path"/> only names it. Null when the bytes are not a readable Ogg Opus stream.
    /// </summary>
    public static OpusAudioClip? Create(string path, byte[] data) => data is null ? null : Build(path, data);

    /// <summary>
    /// The text after the last "/" or "\" of <paramref name="path"/>, or <see cref="DefaultName"/> when that is empty.
    /// </summary>
    public static string ClipName(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return DefaultName;
        }

        string last = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        return last.Length > 0 ? last : DefaultName;
    }

    /// <summary>
    /// Destroys the engine clip, then frees the decoder and lets go of the bytes, so no callback can reach a freed
    /// decoder. Does nothing the second time.
    /// </summary>
    public void Unload()
    {
        if (audioClip is not null)
        {
            audioClip.Destroy();
            audioClip = null;
        }

        if (opusFile is not null)
        {
            opusFile.Dispose();
            opusFile = null;
        }

        bytes = null;
    }

    /// <summary>Same as <see cref="Unload"/>.</summary>
    public void Dispose() => Unload();

    /// <summary>
    /// Decodes up to <paramref name="count"/> floats of the stream's own interleaving into
    /// <paramref name="pcm"/> from <paramref name="offset"/>; returns floats written, 0 at the end of the stream.
    /// </summary>
    internal static int ReadFloat(OpusDecoder decoder, float[] pcm, int offset, int count) =>
        Read(decoder, pcm, offset, count, stereo: false);

    /// <summary>As <see cref="ReadFloat"/>, mixed to interleaved stereo whatever the stream's channels.</summary>
    internal static int ReadFloatStereo(OpusDecoder decoder, float[] pcm, int offset, int count) =>
        Read(decoder, pcm, offset, count, stereo: true);

    /// <summary>The engine's read callback for one-channel streams.</summary>
    internal void OnAudioRead(float[] data) => Fill(data, stereo: false);

    /// <summary>The engine's read callback for every other channel count.</summary>
    internal void OnAudioReadStereo(float[] data) => Fill(data, stereo: true);

    /// <summary>The engine's position callback.</summary>
    internal void OnAudioSetPosition(int newPosition)
    {
        try
        {
            Decoder().Seek(newPosition);
        }
        catch (Exception e)
        {
            Report(e, "seek");
        }
    }

    private static OpusAudioClip? Build(string path, byte[]? data)
    {
        var clip = new OpusAudioClip();
        try
        {
            clip.bytes = data;
            clip.opusFile = data is null ? OpusDecoder.OpenFile(path) : OpusDecoder.OpenMemory(data);
            clip.name = ClipName(path);
            int channels = clip.opusFile.Channels;
            long total = clip.opusFile.TotalSamples;
            if (total > int.MaxValue)
            {
                throw new NotSupportedException("An Opus stream of " + total + " samples is too long for a clip.");
            }

            bool mono = channels == 1;
            clip.audioClip = AudioClip.Create(
                clip.name,
                (int)total,
                mono ? 1 : 2,
                OpusDecoder.OutputSampleRate,
                true,
                mono ? clip.OnAudioRead : clip.OnAudioReadStereo,
                clip.OnAudioSetPosition);
            return clip;
        }
        catch (Exception e)
        {
            clip.Report(e, "open \"" + path + "\"");
            clip.Unload();
            return null;
        }
    }

    private static int Read(OpusDecoder decoder, float[] pcm, int offset, int count, bool stereo)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((long)offset + count > pcm.Length)
        {
            throw new ArgumentException("Offset + count is larger than pcm.Length.", nameof(count));
        }

        Span<float> room = pcm.AsSpan(offset, count);
        return stereo ? 2 * decoder.ReadStereo(room) : decoder.Read(room) * decoder.Channels;
    }

    private void Fill(float[] data, bool stereo)
    {
        offset = 0;
        try
        {
            OpusDecoder decoder = Decoder();
            while (true)
            {
                int n = stereo
                    ? ReadFloatStereo(decoder, data, offset, data.Length - offset)
                    : ReadFloat(decoder, data, offset, data.Length - offset);
                offset += n;
                readOffset = n;
                if (offset >= data.Length || n == 0)
                {
                    break;
                }
            }
        }
        catch (Exception e)
        {
            // What was decoded before the error stays; the rest of the block is left as the engine passed it.
            Report(e, "read");
        }
    }

    private OpusDecoder Decoder() => opusFile ?? throw new ObjectDisposedException(nameof(OpusAudioClip), "The Opus clip \"" + name + "\" was unloaded.");

    private void Report(Exception e, string what)
    {
        if (EnableDebug)
        {
            Log.Exception(e, "Opus clip \"" + name + "\": " + what);
        }
    }
}
