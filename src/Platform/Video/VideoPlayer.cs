using Platform.Audio;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Video;

/// <summary>
/// Plays a clip onto the materials of its target objects, with its sound through an audio source of this object.
/// <see cref="Load"/> reads the clip on a worker thread; <see cref="prepareCompleted"/> follows on the main thread,
/// then <see cref="firstFrameReady"/> when the first picture is on the texture. While playing, the sound's sample
/// clock paces the pictures (the frame clock when the clip has no sound, or after its sound ended), and
/// <see cref="loopPointReached"/> fires once at the end. Pausing keeps the position; <see cref="Stop"/> rewinds.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Sample rate and channel count the sound track is decoded to (the mixer's own).</summary>
    public const int AudioFrequency = 48000;

    private const int AudioChannels = 2;

    private VideoFrameReader? reader;
    private VideoPicture? picture;
    private byte[]? shown;
    private AudioSource? source;
    private AudioClip? clip;
    private string file = string.Empty;
    private int generation;
    private bool loading;
    private bool playRequested;
    private bool needFrame;
    private bool firstFrameRaised;
    private long framesRead;
    private double clock;

    /// <summary>Starts playing as soon as the clip is prepared.</summary>
    public bool autoPlay { get; set; }

    /// <summary>Objects whose renderers' materials show the pictures (as their main texture).</summary>
    public SceneObject[] targets { get; set; } = [];

    /// <summary>Mixer group the clip's sound plays through.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>
    /// Waits for a picture that is due but not decoded yet instead of showing it late: exact frames for
    /// recordings and tests, at the cost of holding the frame.
    /// </summary>
    public bool waitForFrames { get; set; }

    /// <summary>How clips are read: in this process when the decoder library is built, else by the ffmpeg program.</summary>
    internal VideoDecoder decoder { get; set; } = VideoDecoder.Default;

    /// <summary>The address last given to <see cref="Load"/>.</summary>
    public string url { get; private set; } = string.Empty;

    /// <summary>What the clip holds; null until prepared.</summary>
    public VideoInfo? info { get; private set; }

    /// <summary>
    /// The texture the pictures go to (RGBA, bottom row first, the clip's size): the decoded planes are
    /// converted into it on the GPU. Null until prepared.
    /// </summary>
    public RenderTexture? texture => picture?.Texture;

    public bool isPrepared { get; private set; }

    /// <summary>Playing and not paused.</summary>
    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Clip time of the picture being shown, in seconds.</summary>
    public double time => clock;

    /// <summary>Index of the picture on the texture (0 for the first), or -1 before any.</summary>
    public long frame { get; private set; } = -1;

    /// <summary>Pictures decoded and shown or skipped since the clip was loaded.</summary>
    public long framesDecoded => framesRead;

    /// <summary>Sound of the clip; null when it has none or is not prepared.</summary>
    public AudioSource? audioSource => source;

    public event Action? prepareCompleted;

    public event Action? firstFrameReady;

    public event Action? loopPointReached;

    public event Action<string>? errorReceived;

    /// <summary>
    /// Opens a local clip: a path, or a "file://" address. Other addresses are refused with an error event, as
    /// is a file that is missing or that the decoder cannot read.
    /// </summary>
    public void Load(string address)
    {
        UnLoad();
        url = address ?? string.Empty;
        string? path = LocalPath(url);
        if (path is null)
        {
            Fail("Video address refused: \"" + url + "\" is not a local file");
            return;
        }

        if (!File.Exists(path))
        {
            Fail("Video not found: \"" + path + "\"");
            return;
        }

        file = path;
        loading = true;
        int gen = generation;
        Engine engine = Engine.Current;
        VideoDecoder clipDecoder = decoder;
        _ = Task.Run(() =>
        {
            try
            {
                VideoInfo clipInfo = clipDecoder.Probe(path);
                float[]? pcm = clipInfo.HasAudio ? clipDecoder.DecodeAudio(path, AudioFrequency, AudioChannels, CancellationToken.None) : null;
                VideoFrameReader frames = clipDecoder.OpenFrames(path, clipInfo, 0);
                engine.MainThread.Post(() =>
                {
                    if (gen != generation || IsDestroyed)
                    {
                        frames.Dispose();
                        return;
                    }

                    Prepared(clipInfo, pcm, frames);
                });
            }
            catch (VideoException e)
            {
                engine.MainThread.Post(() =>
                {
                    if (gen == generation && !IsDestroyed)
                    {
                        loading = false;
                        Fail(e.Message);
                    }
                });
            }
        });
    }

    /// <summary>Closes the clip and frees its texture, sound and decoder.</summary>
    public void UnLoad()
    {
        generation++;
        loading = false;
        reader?.Dispose();
        reader = null;
        shown = null;
        if (source is not null)
        {
            source.Stop();
            Destroy(source);
            source = null;
        }

        clip?.Destroy();
        clip = null;
        picture?.Destroy();
        picture = null;

        info = null;
        isPrepared = isPlaying = isPaused = playRequested = needFrame = firstFrameRaised = false;
        frame = -1;
        framesRead = 0;
        clock = 0;
    }

    /// <summary>Plays from the current position (from the start after the end); before preparation, once prepared.</summary>
    public void Play()
    {
        if (!isPrepared)
        {
            playRequested = true;
            return;
        }

        if (isPlaying && isPaused)
        {
            isPaused = false;
            source?.UnPause();
            return;
        }

        if (isPlaying)
        {
            return;
        }

        if (info is not null && clock >= info.Duration)
        {
            Restart(0);
        }

        isPlaying = true;
        isPaused = false;
        if (source is not null && clip is not null && clock < clip.length)
        {
            source.time = (float)clock;
            source.Play();
        }
    }

    /// <summary>Holds the picture and sound where they are.</summary>
    public void Pause()
    {
        playRequested = false;
        if (isPlaying && !isPaused)
        {
            isPaused = true;
            source?.Pause();
        }
    }

    /// <summary>Stops and goes back to the first picture.</summary>
    public void Stop()
    {
        playRequested = false;
        isPlaying = isPaused = false;
        source?.Stop();
        if (isPrepared)
        {
            Restart(0);
        }
    }

    /// <summary>Moves to <paramref name="milliseconds"/> from the start (clamped to the clip) and shows that picture.</summary>
    public void SeekTo(int milliseconds)
    {
        if (!isPrepared || info is null)
        {
            return;
        }

        double t = Math.Clamp(milliseconds / 1000.0, 0, info.Duration);
        Restart(t);
        if (source is not null && clip is not null)
        {
            if (t < clip.length)
            {
                source.time = (float)t;
                if (isPlaying && !isPaused && !source.isPlaying)
                {
                    source.Play();
                }
            }
            else
            {
                source.Stop();
            }
        }
    }

    protected override void Update()
    {
        if (loading)
        {
            // The worker posts its answer to the main thread; keep frames coming until it arrives.
            Engine.RequestFrame();
            return;
        }

        if (!isPrepared || reader is null || info is null)
        {
            return;
        }

        if (needFrame)
        {
            if (Take(out byte[]? first))
            {
                needFrame = false;
                Show(first!);
                if (!firstFrameRaised)
                {
                    firstFrameRaised = true;
                    Raise(firstFrameReady, "firstFrameReady");
                }
            }
            else if (reader.IsAtEnd)
            {
                needFrame = false;
            }
            else
            {
                Engine.RequestFrame();
                return;
            }
        }

        if (!isPlaying || isPaused)
        {
            return;
        }

        clock = source is not null && source.isPlaying ? source.time : clock + Time.deltaTime;
        long due = (long)Math.Floor(((clock - reader.StartSeconds) * info.FrameRate) + 1e-6);
        long index = frame - FirstIndex();

        // Only the last of several due pictures (a slow frame, a busy machine) goes to the device.
        byte[]? latest = null;
        while (index < due && Take(out byte[]? next))
        {
            index++;
            if (latest is not null)
            {
                Skip(latest);
            }

            latest = next;
        }

        if (latest is not null)
        {
            Show(latest);
        }

        Engine.RequestFrame();
        if (reader.IsAtEnd && (index < due || clock >= info.Duration))
        {
            clock = Math.Max(clock, info.Duration);
            isPlaying = isPaused = false;
            source?.Stop();
            Raise(loopPointReached, "loopPointReached");
        }
    }

    protected override void OnDestroy() => UnLoad();

    private static string? LocalPath(string address)
    {
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.IsFile ? uri.LocalPath : null;
        }

        return address.Length == 0 || address.Contains("://", StringComparison.Ordinal) ? null : address;
    }

    private long FirstIndex() => reader is null || info is null ? 0 : (long)Math.Round(reader.StartSeconds * info.FrameRate);

    private void Prepared(VideoInfo clipInfo, float[]? pcm, VideoFrameReader frames)
    {
        loading = false;
        info = clipInfo;
        reader = frames;
        picture = new VideoPicture(Engine, clipInfo, Path.GetFileName(file));
        RenderTexture texture = picture.Texture;
        foreach (SceneObject target in targets)
        {
            if (IsAlive(target) && target.GetComponent<Renderer>() is { } renderer)
            {
                foreach (Material? m in renderer.sharedMaterials)
                {
                    if (m is not null)
                    {
                        m.mainTexture = texture;
                    }
                }
            }
        }

        if (pcm is { Length: >= AudioChannels })
        {
            clip = AudioClip.Create(Path.GetFileNameWithoutExtension(file), pcm.Length / AudioChannels, AudioChannels, AudioFrequency, false);
            clip.SetData(pcm, 0);
            source = sceneObject.AddComponent<AudioSource>();
            source.clip = clip;
            source.outputAudioMixerGroup = outputAudioMixerGroup;
        }

        isPrepared = true;
        needFrame = true;
        Raise(prepareCompleted, "prepareCompleted");
        if ((autoPlay || playRequested) && isPrepared)
        {
            playRequested = false;
            Play();
        }
    }

    private void Restart(double seconds)
    {
        if (info is null)
        {
            return;
        }

        reader?.Dispose();
        try
        {
            reader = decoder.OpenFrames(file, info, seconds);
        }
        catch (VideoException e)
        {
            reader = null;
            Fail(e.Message);
            return;
        }

        clock = seconds;
        frame = (long)Math.Round(seconds * info.FrameRate) - 1;
        needFrame = true;
    }

    /// <summary>
    /// The colour of the pixel <paramref name="x"/>, <paramref name="y"/> (from the bottom left) of the picture on
    /// the texture, converted on the CPU from its planes with the same rows as the GPU; clear before any picture.
    /// </summary>
    public Color32 GetShownPixel(int x, int y)
    {
        if (shown is null || picture is null)
        {
            return default;
        }

        (byte cy, byte cu, byte cv) = picture.Layout.Sample(shown, x, y);
        return picture.Conversion.Convert(cy, cu, cv);
    }

    private bool Take(out byte[]? next)
    {
        next = reader?.Take(waitForFrames ? 5000 : 0);
        return next is not null;
    }

    // A picture that a later one covers before it was drawn is counted, and its buffer goes straight back.
    private void Skip(byte[] pixels)
    {
        framesRead++;
        frame++;
        reader?.Return(pixels);
    }

    private void Show(byte[] pixels)
    {
        framesRead++;
        frame++;
        picture?.Show(pixels);
        if (shown is not null)
        {
            reader?.Return(shown);
        }

        shown = pixels;
    }

    private void Fail(string message)
    {
        Log.Error(message);
        if (errorReceived is { } handlers)
        {
            try
            {
                handlers(message);
            }
            catch (Exception e)
            {
                Log.Exception(e, "VideoPlayer.errorReceived");
            }
        }
    }

    private static void Raise(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "VideoPlayer." + what);
        }
    }
}
