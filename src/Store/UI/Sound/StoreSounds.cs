using Platform.Audio;

namespace BookStore.UI.Sound;

/// <summary>
/// The store's own sounds, synthesised in memory rather than shipped as files: a short cheerful music loop (a
/// pentatonic melody over a bass line and a soft pad) and a soft "pop" for button taps. Every call hands out a
/// fresh clip with its own copy of the PCM, so clips of different engines never share state. The click is rendered
/// once per process; the music (seconds of samples) is not kept beside its clip: the rendering done ahead goes to
/// the first clip, and a later one renders it again.
/// </summary>
public static class StoreSounds
{
    /// <summary>Sample rate of the synthesised clips; the mixer resamples them.</summary>
    public const int SAMPLE_RATE = 22050;

    /// <summary>Tempo of the music loop in beats per minute.</summary>
    public const float MUSIC_TEMPO = 104f;

    private const int EighthsPerBar = 8;

    private static Task<float[]>? musicAhead;
    private static readonly Lazy<float[]> ClickPcm = new(RenderClick);

    // Melody in eighth notes: (MIDI note, length in eighths); 0 is a rest. Only C, D, E, G and A: nothing can
    // clash with the chords below.
    private static readonly (int Note, int Eighths)[] Melody =
    [
        (76, 1), (79, 1), (81, 1), (79, 1), (76, 1), (74, 1), (72, 2),
        (81, 1), (84, 1), (81, 1), (79, 1), (76, 1), (79, 1), (81, 2),
        (72, 1), (74, 1), (76, 1), (79, 1), (81, 1), (79, 1), (76, 1), (74, 1),
        (74, 1), (76, 1), (79, 1), (81, 1), (79, 4),
        (79, 1), (81, 1), (84, 1), (81, 1), (79, 1), (76, 1), (74, 1), (76, 1),
        (81, 1), (79, 1), (76, 1), (74, 1), (72, 1), (74, 1), (76, 2),
        (72, 1), (74, 1), (76, 1), (79, 1), (81, 1), (84, 1), (81, 1), (79, 1),
        (76, 1), (74, 1), (72, 1), (74, 1), (72, 2), (0, 2),
    ];

    // One chord per bar: C, Am, F, G, C, Am, F, G (root, third, fifth as MIDI notes of the pad).
    private static readonly int[][] Chords =
    [
        [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62],
        [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62],
    ];

    /// <summary>Length of the music loop in seconds.</summary>
    public static float MusicLength => Chords.Length * 4 * 60f / MUSIC_TEMPO;

    /// <summary>
    /// Renders the music and the click on a worker thread, so that the store's first scene finds them ready
    /// instead of synthesising several seconds of sound on the main thread while the window waits.
    /// </summary>
    public static void RenderAhead()
    {
        if (Volatile.Read(ref musicAhead) is null)
        {
            Interlocked.CompareExchange(ref musicAhead, Task.Run(RenderMusic), null);
        }
        ThreadPool.QueueUserWorkItem(static _ => _ = ClickPcm.Value);
    }

    /// <summary>A new clip of the looping store music (mono, in memory).</summary>
    public static AudioClip CreateMusicClip()
    {
        Task<float[]>? ahead = Interlocked.Exchange(ref musicAhead, null);
        return ClipOf("Store music", ahead?.GetAwaiter().GetResult() ?? RenderMusic());
    }

    /// <summary>A new clip of the soft button "pop" (mono, in memory).</summary>
    public static AudioClip CreateButtonClick() => ClipOf("Button click", ClickPcm.Value);

    private static AudioClip ClipOf(string name, float[] pcm)
    {
        AudioClip clip = AudioClip.Create(name, pcm.Length, 1, SAMPLE_RATE, false);
        clip.SetData(pcm, 0);
        return clip;
    }

    private static float[] RenderMusic()
    {
        float beat = 60f / MUSIC_TEMPO;
        float eighth = beat / 2f;
        int total = (int)MathF.Round(Chords.Length * 4 * beat * SAMPLE_RATE);
        var mix = new float[total];

        // Notes ring past the loop's end into its start, so the loop has no seam.
        float t = 0f;
        foreach ((int note, int eighths) in Melody)
        {
            if (note > 0)
            {
                AddNote(mix, t, eighths * eighth, Frequency(note), 0.30f, Voice.Bell);
            }

            t += eighths * eighth;
        }

        for (int bar = 0; bar < Chords.Length; bar++)
        {
            float barStart = bar * 4 * beat;
            int[] chord = Chords[bar];
            int root = chord[0] - 24;
            int fifth = root + 7;
            int[] bassLine = [root, fifth, root + 12, fifth];
            for (int q = 0; q < 4; q++)
            {
                AddNote(mix, barStart + (q * beat), beat * 0.9f, Frequency(bassLine[q]), 0.22f, Voice.Bass);
            }

            foreach (int n in chord)
            {
                AddNote(mix, barStart, 4 * beat, Frequency(n), 0.045f, Voice.Pad);
            }

            // A light tick on the off-beats keeps the loop moving.
            for (int e = 1; e < EighthsPerBar; e += 2)
            {
                AddTick(mix, barStart + (e * eighth), 0.05f);
            }
        }

        Normalize(mix, 0.6f);
        return mix;
    }

    private static float[] RenderClick()
    {
        int n = (int)(0.09f * SAMPLE_RATE);
        var pcm = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)SAMPLE_RATE;

            // A quick downward glide gives the "pop"; a short attack avoids a hard click at the start.
            float freq = 480f + (720f * MathF.Exp(-s / 0.012f));
            phase += 2 * Math.PI * freq / SAMPLE_RATE;
            float env = MathF.Min(1f, s / 0.002f) * MathF.Exp(-s / 0.018f);
            pcm[i] = env * (float)(Math.Sin(phase) + (0.25 * Math.Sin(2 * phase)));
        }

        Normalize(pcm, 0.7f);
        return pcm;
    }

    private enum Voice
    {
        Bell,
        Bass,
        Pad,
    }

    private static void AddNote(float[] mix, float start, float length, float freq, float gain, Voice voice)
    {
        float release = voice == Voice.Pad ? 0.4f : 0.25f;
        int first = (int)(start * SAMPLE_RATE);
        int count = (int)((length + release) * SAMPLE_RATE);
        double w = 2 * Math.PI * freq / SAMPLE_RATE;
        for (int i = 0; i < count; i++)
        {
            float s = i / (float)SAMPLE_RATE;
            float env = Envelope(s, length, release, voice);
            double p = w * i;
            float wave = voice switch
            {
                Voice.Bell => (float)(Math.Sin(p) + (0.3 * Math.Sin(2 * p)) + (0.08 * Math.Sin(3 * p))),
                Voice.Bass => Triangle(p),
                _ => (float)(Math.Sin(p) + (0.2 * Math.Sin(2 * p))),
            };
            mix[(first + i) % mix.Length] += gain * env * wave;
        }
    }

    private static float Envelope(float s, float length, float release, Voice voice)
    {
        float attack = voice switch
        {
            Voice.Bell => 0.006f,
            Voice.Bass => 0.012f,
            _ => 0.35f,
        };
        float decay = voice switch
        {
            Voice.Bell => MathF.Exp(-s / 0.45f),
            Voice.Bass => 0.6f + (0.4f * MathF.Exp(-s / 0.15f)),
            _ => 1f,
        };
        float a = MathF.Min(1f, s / attack);
        float r = s <= length ? 1f : MathF.Max(0f, 1f - ((s - length) / release));
        return a * decay * r * r;
    }

    private static void AddTick(float[] mix, float start, float gain)
    {
        // A short burst of a fixed pseudo-random sequence: the loop sounds the same every time.
        uint seed = 0x9E3779B9u;
        int first = (int)(start * SAMPLE_RATE);
        int count = (int)(0.03f * SAMPLE_RATE);
        float previous = 0f;
        for (int i = 0; i < count; i++)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            float noise = ((seed & 0xFFFF) / 32768f) - 1f;

            // Differencing tilts the noise towards the highs, like a shaker.
            float hi = noise - previous;
            previous = noise;
            float env = MathF.Exp(-i / (0.006f * SAMPLE_RATE));
            mix[(first + i) % mix.Length] += gain * env * hi;
        }
    }

    private static float Triangle(double phase)
    {
        double x = phase / (2 * Math.PI);
        x -= Math.Floor(x);
        return (float)((4 * Math.Abs(x - 0.5)) - 1);
    }

    private static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static void Normalize(float[] pcm, float peak)
    {
        float max = 0f;
        foreach (float v in pcm)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max <= 0f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] *= k;
        }
    }
}
