using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;

namespace BookTool.Content.Narration;

/// <summary>
/// Speaks a text with espeak-ng and encodes it with opusenc. Every word is synthesised on its own and the
/// pieces are joined here with fixed pauses, so the word timings are exact sample counts rather than guesses.
/// Results are cached by voice, speed and text, so the variants of a book share one synthesis, and kept on
/// disk under the temporary folder, so later builds (other processes, test runs) reuse them.
/// </summary>
internal sealed class Narrator
{
    internal const int SAMPLE_RATE = 22050;
    private const float LEAD = 0.25f;
    private const float WORD_GAP = 0.07f;
    private const float PHRASE_GAP = 0.3f;
    private const float TAIL = 0.4f;
    private const int SILENCE = 300;

    private readonly ConcurrentDictionary<string, Lazy<NarrationClip>> cache = new(StringComparer.Ordinal);

    /// <summary>The espeak-ng voice for a book language.</summary>
    public static string VoiceFor(string language) => language switch
    {
        "en" => "en-us",
        _ => language,
    };

    /// <summary>Where finished narrations are kept between builds; null keeps them in memory only.</summary>
    public string? DiskCache { get; init; } = Path.Combine(Path.GetTempPath(), "booktool-narration-v2");

    public NarrationClip Narrate(string text, string voice, int speed) =>
        cache.GetOrAdd(voice + "\u0001" + speed.ToString(CultureInfo.InvariantCulture) + "\u0001" + text,
            key => new Lazy<NarrationClip>(() => Load(key) ?? Store(key, Synthesise(text, voice, speed)))).Value;

    // A kept narration: the Opus file, and beside it its length and word timings, one per line.
    private NarrationClip? Load(string key)
    {
        if (DiskCache is null)
        {
            return null;
        }

        string name = Name(key);
        try
        {
            string opus = Path.Combine(DiskCache, name + ".opus");
            string times = Path.Combine(DiskCache, name + ".txt");
            if (!File.Exists(opus) || !File.Exists(times))
            {
                return null;
            }

            string[] lines = File.ReadAllLines(times);
            float duration = float.Parse(lines[0], CultureInfo.InvariantCulture);
            var words = new List<WordTiming>();
            foreach (string line in lines.Skip(1))
            {
                string[] parts = line.Split('\t');
                words.Add(new WordTiming(parts[2], float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture)));
            }

            return new NarrationClip(File.ReadAllBytes(opus), duration, words);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private NarrationClip Store(string key, NarrationClip clip)
    {
        if (DiskCache is null)
        {
            return clip;
        }

        try
        {
            Directory.CreateDirectory(DiskCache);
            string name = Name(key);
            string tmp = "." + Guid.NewGuid().ToString("N");
            string times = string.Join('\n', new[] { clip.Duration.ToString("R", CultureInfo.InvariantCulture) }
                .Concat(clip.Words.Select(w => w.From.ToString("R", CultureInfo.InvariantCulture) + "\t" + w.To.ToString("R", CultureInfo.InvariantCulture) + "\t" + w.Text)));
            File.WriteAllBytes(Path.Combine(DiskCache, name + ".opus" + tmp), clip.Opus);
            File.WriteAllText(Path.Combine(DiskCache, name + ".txt" + tmp), times);

            // The timings go last: a narration counts as kept only once both files are in place.
            File.Move(Path.Combine(DiskCache, name + ".opus" + tmp), Path.Combine(DiskCache, name + ".opus"), overwrite: true);
            File.Move(Path.Combine(DiskCache, name + ".txt" + tmp), Path.Combine(DiskCache, name + ".txt"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping it is only a saving; the build goes on with the narration in memory.
        }

        return clip;
    }

    // The pauses and the sample rate are part of the name, so a narration kept by another layout is not reused.
    private static string Name(string key) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
        string.Join('|', SAMPLE_RATE, LEAD, WORD_GAP, PHRASE_GAP, TAIL, SILENCE) + "|" + key)));

    private static NarrationClip Synthesise(string text, string voice, int speed)
    {
        string[] words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            throw new SourceException("Nothing to narrate: the text is empty");
        }

        var pieces = new (short[] Samples, int Lead)[words.Length];
        Parallel.For(0, words.Length, i => pieces[i] = Trim(Speak(words[i], voice, speed)));

        // A word begins where its sound does, past the quiet edge kept before it: how much quiet espeak-ng left
        // differs from word to word, and a start inside it would light the word early, more so when slowed.
        var pcm = new List<short>();
        var starts = new int[words.Length + 1];
        Pad(pcm, LEAD);
        for (int i = 0; i < words.Length; i++)
        {
            starts[i] = pcm.Count + pieces[i].Lead;
            pcm.AddRange(pieces[i].Samples);
            bool last = i == words.Length - 1;
            Pad(pcm, last ? TAIL : EndsPhrase(words[i]) ? PHRASE_GAP : WORD_GAP);
        }

        starts[words.Length] = pcm.Count;
        var timings = new List<WordTiming>(words.Length);
        for (int i = 0; i < words.Length; i++)
        {
            // A word stays lit through the pause after it, so the highlight never flickers off between words.
            timings.Add(new WordTiming(words[i], starts[i] / (float)SAMPLE_RATE, starts[i + 1] / (float)SAMPLE_RATE));
        }

        float duration = pcm.Count / (float)SAMPLE_RATE;
        return new NarrationClip(Encode(pcm), duration, timings);
    }

    private static bool EndsPhrase(string word) => word[^1] is '.' or ',' or '!' or '?' or ';' or ':' or '…';

    private static void Pad(List<short> pcm, float seconds) => pcm.AddRange(new short[(int)(seconds * SAMPLE_RATE)]);

    private static short[] Speak(string word, string voice, int speed)
    {
        byte[] wav = ExternalTool.Run("espeak-ng", ["--stdout", "-v", voice, "-s", speed.ToString(CultureInfo.InvariantCulture), "--", word]);
        return ReadWav(wav);
    }

    // espeak-ng writing to a pipe cannot seek back to fill in the sizes, so the data chunk runs to the end.
    internal static short[] ReadWav(byte[] wav)
    {
        if (wav.Length < 12 || wav[0] != 'R' || wav[1] != 'I' || wav[8] != 'W')
        {
            throw new SourceException("espeak-ng did not produce a WAV stream");
        }

        int at = 12;
        while (at + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(at + 4));
            at += 8;
            if (id == "fmt ")
            {
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(at + 2));
                int rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(at + 14));
                if (channels != 1 || rate != SAMPLE_RATE || bits != 16)
                {
                    throw new SourceException("espeak-ng sound is not 16-bit mono at " + SAMPLE_RATE + " Hz");
                }
            }
            else if (id == "data")
            {
                int length = (int)Math.Min(size, (uint)(wav.Length - at)) & ~1;
                var samples = new short[length / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + (2 * i)));
                }

                return samples;
            }

            at += (int)Math.Min(size, (uint)(wav.Length - at));
        }

        throw new SourceException("espeak-ng WAV stream has no sound data");
    }

    // The word's sound with a few quiet milliseconds either side, and how many of them lie before its first loud sample.
    private static (short[] Samples, int Lead) Trim(short[] samples)
    {
        int start = 0, end = samples.Length;
        while (start < end && Math.Abs((int)samples[start]) < SILENCE)
        {
            start++;
        }

        while (end > start && Math.Abs((int)samples[end - 1]) < SILENCE)
        {
            end--;
        }

        // Keep a few milliseconds either side so soft word edges are not cut.
        int margin = SAMPLE_RATE / 100;
        int from = Math.Max(0, start - margin);
        end = Math.Min(samples.Length, end + margin);
        return (samples[from..end], start - from);
    }

    internal static byte[] Encode(List<short> pcm)
    {
        string dir = Path.Combine(Path.GetTempPath(), "booktool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wavPath = Path.Combine(dir, "in.wav");
            string opusPath = Path.Combine(dir, "out.opus");
            File.WriteAllBytes(wavPath, Wav(pcm));

            // A fixed stream serial keeps the file the same from build to build.
            ExternalTool.Run("opusenc", ["--quiet", "--serial", "1", "--speech", "--bitrate", "16", "--padding", "0", "--discard-comments", wavPath, opusPath]);
            return File.ReadAllBytes(opusPath);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static byte[] Wav(List<short> pcm)
    {
        var bytes = new byte[44 + (pcm.Count * 2)];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SAMPLE_RATE);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SAMPLE_RATE * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Count * 2);
        for (int i = 0; i < pcm.Count; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (2 * i))..], pcm[i]);
        }

        return bytes;
    }
}
