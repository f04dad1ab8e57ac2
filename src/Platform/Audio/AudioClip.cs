using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// A sound: interleaved float PCM at its own rate and channel count, either held in memory
/// (<see cref="SetData(float[], int)"/>, <see cref="GetData(float[], int)"/>) or streamed, when the mixer asks a
/// <see cref="PCMReaderCallback"/> for fixed-size blocks as it plays and a <see cref="PCMSetPositionCallback"/>
/// whenever it needs a block that does not follow the last one (start, loop, a new play position).
/// </summary>
/// <remarks>
/// Clips are plain data, not scene objects: they can be built without an engine and are released with
/// <see cref="Destroy"/>, which takes effect at once so that no callback runs after it returns. Sources that play a
/// destroyed clip stop. Any number of sources may play one clip; a streamed clip then seeks between their
/// positions, which is correct but costs a seek per block.
/// </remarks>
public sealed class AudioClip
{
    /// <summary>Samples per channel in each block a streamed clip's reader is asked for.</summary>
    public const int StreamBlockFrames = 2048;

    private float[]? data;
    private PCMReaderCallback? reader;
    private PCMSetPositionCallback? setPosition;
    private float[]? block;
    private long blockStart = -1;
    private int blockFrames;

    // Where the reader stands: the position its next block starts at, or -1 when unknown (never read, or a
    // callback failed and left it anywhere).
    private long cursor = -1;

    private AudioClip(string name, int samples, int channels, int frequency, bool stream)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        isStreamed = stream;
    }

    /// <summary>The clip's name.</summary>
    public string name { get; set; }

    /// <summary>Length in samples per channel.</summary>
    public int samples { get; }

    /// <summary>Interleaved channels of the PCM.</summary>
    public int channels { get; }

    /// <summary>Sample rate in Hz; the mixer resamples it to its own rate.</summary>
    public int frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Whether PCM comes from a reader callback as the clip plays.</summary>
    public bool isStreamed { get; }

    /// <summary>True once <see cref="Destroy"/> ran.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether <paramref name="clip"/> is set and not destroyed.</summary>
    public static bool IsAlive(AudioClip? clip) => clip is not null && !clip.IsDestroyed;

    /// <summary>An empty clip: silence in memory to fill with <see cref="SetData(float[], int)"/>, or a silent stream.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream) =>
        Create(name, lengthSamples, channels, frequency, stream, null, null);

    /// <summary>
    /// A clip fed by <paramref name="pcmreadercallback"/>: streamed when <paramref name="stream"/> is set, otherwise
    /// read whole into memory here.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A length, channel count or frequency that is not positive.</exception>
    public static AudioClip Create(
        string name,
        int lengthSamples,
        int channels,
        int frequency,
        bool stream,
        PCMReaderCallback? pcmreadercallback,
        PCMSetPositionCallback? pcmsetpositioncallback = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        var clip = new AudioClip(name ?? string.Empty, lengthSamples, channels, frequency, stream);
        if (stream)
        {
            clip.reader = pcmreadercallback;
            clip.setPosition = pcmsetpositioncallback;
            clip.block = new float[StreamBlockFrames * channels];
            return clip;
        }

        clip.data = new float[(long)lengthSamples * channels];
        if (pcmreadercallback is not null)
        {
            clip.FillFromReader(pcmreadercallback, pcmsetpositioncallback);
        }

        return clip;
    }

    /// <summary>
    /// Copies PCM from <paramref name="offsetSamples"/> into <paramref name="data"/> (interleaved), wrapping to the
    /// start when it reaches the end. False for streamed or destroyed clips.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        return GetData(data.AsSpan(), offsetSamples);
    }

    /// <inheritdoc cref="GetData(float[], int)"/>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (!CanCopy(offsetSamples, "GetData"))
        {
            return false;
        }

        int at = offsetSamples * channels;
        int total = Math.Min(data.Length, this.data!.Length);
        for (int done = 0; done < total; at = 0)
        {
            int n = Math.Min(total - done, this.data.Length - at);
            this.data.AsSpan(at, n).CopyTo(data[done..]);
            done += n;
        }

        return true;
    }

    /// <summary>
    /// Writes interleaved PCM from <paramref name="offsetSamples"/>, wrapping to the start when it reaches the end.
    /// False for streamed or destroyed clips.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        return SetData(data.AsSpan(), offsetSamples);
    }

    /// <inheritdoc cref="SetData(float[], int)"/>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (!CanCopy(offsetSamples, "SetData"))
        {
            return false;
        }

        int at = offsetSamples * channels;
        int total = Math.Min(data.Length, this.data!.Length);
        for (int done = 0; done < total; at = 0)
        {
            int n = Math.Min(total - done, this.data.Length - at);
            data.Slice(done, n).CopyTo(this.data.AsSpan(at));
            done += n;
        }

        return true;
    }

    /// <summary>Releases the PCM and the callbacks at once; sources playing the clip stop.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        data = null;
        block = null;
        reader = null;
        setPosition = null;
    }

    public override string ToString() => name;

    /// <summary>
    /// Copies <paramref name="count"/> frames from <paramref name="start"/> (within the clip) into
    /// <paramref name="destination"/>. Runs on the mixing thread; streamed clips call their reader here.
    /// </summary>
    internal void ReadFrames(long start, int count, Span<float> destination)
    {
        if (data is not null)
        {
            data.AsSpan((int)(start * channels), count * channels).CopyTo(destination);
            return;
        }

        if (block is null)
        {
            destination[..(count * channels)].Clear();
            return;
        }

        int written = 0;
        while (count > 0)
        {
            if (blockStart < 0 || start < blockStart || start >= blockStart + blockFrames)
            {
                Refill(start);
                if (block is null)
                {
                    // Destroyed by its own callback.
                    destination[(written * channels)..((written + count) * channels)].Clear();
                    return;
                }
            }

            int offset = (int)(start - blockStart);
            int n = Math.Min(count, blockFrames - offset);
            block.AsSpan(offset * channels, n * channels).CopyTo(destination[(written * channels)..]);
            written += n;
            start += n;
            count -= n;
        }
    }

    private void Refill(long start)
    {
        float[] target = block!;
        blockStart = start;
        blockFrames = (int)Math.Min(StreamBlockFrames, samples - start);
        Array.Clear(target);
        bool seek = cursor != start;
        cursor = -1;
        try
        {
            if (seek)
            {
                setPosition?.Invoke((int)start);
            }

            reader?.Invoke(target);
            cursor = start + StreamBlockFrames;
        }
        catch (Exception e)
        {
            // What the reader wrote before it failed still plays; the next block seeks afresh.
            Log.Exception(e, "Streamed audio clip \"" + name + "\"");
        }
    }

    private void FillFromReader(PCMReaderCallback fill, PCMSetPositionCallback? seek)
    {
        float[] chunk = new float[StreamBlockFrames * channels];
        try
        {
            seek?.Invoke(0);
            for (int frame = 0; frame < samples; frame += StreamBlockFrames)
            {
                Array.Clear(chunk);
                fill(chunk);
                int n = Math.Min(StreamBlockFrames, samples - frame) * channels;
                chunk.AsSpan(0, n).CopyTo(data!.AsSpan(frame * channels));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Reading audio clip \"" + name + "\"");
        }
    }

    private bool CanCopy(int offsetSamples, string what)
    {
        if (data is null)
        {
            Log.Warning(what + " is not possible on the " + (IsDestroyed ? "destroyed" : "streamed")
                + " audio clip \"" + name + "\"");
            return false;
        }

        if (offsetSamples < 0 || offsetSamples >= samples)
        {
            Log.Warning("Audio clip \"" + name + "\": sample offset " + offsetSamples + " is outside the clip");
            return false;
        }

        return true;
    }
}
