using Codecs.Speech;
using Fablet.Components;
using Platform.Audio;

namespace Fablet.Reading;

/// <summary>
/// A text spoken by the speech synthesiser: the clip, and when each word of the text is heard. The words are
/// the text's own, split at white space with their punctuation kept, as recorded narration's timings are; each
/// stays lit until the next one starts, and the last until the end of the sound.
/// </summary>
public sealed class SpokenText
{
    private SpokenText(AudioClip clip, IReadOnlyList<Word> words)
    {
        Clip = clip;
        Words = words;
    }

    /// <summary>The sound, mono at the synthesiser's rate.</summary>
    public AudioClip Clip { get; }

    /// <summary>The words in the order heard.</summary>
    public IReadOnlyList<Word> Words { get; }

    /// <summary>The clip of <paramref name="sound"/> with the words of <paramref name="text"/> timed by it.</summary>
    public static SpokenText From(string name, string text, SpeechSound sound)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sound);
        var pcm = new float[Math.Max(1, sound.Samples.Length)];
        for (int i = 0; i < sound.Samples.Length; i++)
        {
            pcm[i] = sound.Samples[i] / 32768f;
        }

        AudioClip clip = AudioClip.Create(name, pcm.Length, 1, sound.SampleRate, false);
        clip.SetData(pcm, 0);
        return new SpokenText(clip, TimeWords(text, sound));
    }

    /// <summary>
    /// Times the words of <paramref name="text"/> by the synthesiser's word events: a word starts at the first event
    /// that falls inside it (the synthesiser may report a word twice, split a number into several, or report a
    /// position out of order; only events moving forward count). A word with letters or digits that got no event
    /// is placed between its neighbours in proportion to its place in the text; a word of neither that got none
    /// (a dash) is not lit.
    /// </summary>
    public static IReadOnlyList<Word> TimeWords(string text, SpeechSound sound)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sound);
        List<(int Start, int End)> tokens = Tokens(text);
        long end = sound.Samples.Length;
        var starts = new long?[tokens.Count];
        int next = 0;
        long last = 0;
        foreach (SpokenWord w in sound.Words)
        {
            int j = next;
            while (j < tokens.Count && tokens[j].End <= w.TextIndex)
            {
                j++;
            }

            if (j >= tokens.Count || w.TextIndex < tokens[j].Start || starts[j] is not null)
            {
                continue;
            }

            last = Math.Clamp(w.Sample, last, end);
            starts[j] = last;
            next = j + 1;
        }

        var kept = new List<(int Token, long Start)>();
        for (int i = 0; i < tokens.Count; i++)
        {
            if (starts[i] is { } s)
            {
                kept.Add((i, s));
            }
            else if (text.AsSpan(tokens[i].Start, tokens[i].End - tokens[i].Start).ContainsAnyExcept(NotSpoken))
            {
                kept.Add((i, Between(tokens, starts, i, end)));
            }
        }

        var words = new List<Word>(kept.Count);
        double rate = sound.SampleRate;
        for (int i = 0; i < kept.Count; i++)
        {
            (int token, long start) = kept[i];
            long stop = i + 1 < kept.Count ? kept[i + 1].Start : end;
            words.Add(new Word(text[tokens[token].Start..tokens[token].End], (float)(start / rate), (float)(Math.Max(start, stop) / rate)));
        }

        return words;
    }

    /// <summary>Fresh timings for a text block (each block matches them against its own wrapped text).</summary>
    public TextMeshComponent.Timing[] Timings() =>
        [.. Words.Select(w => new TextMeshComponent.Timing { text = w.Text, from = w.From, to = w.To })];

    // Characters that are spoken as nothing: a word made only of them needs no light of its own.
    private static readonly System.Buffers.SearchValues<char> NotSpoken =
        System.Buffers.SearchValues.Create("-–—‒―…,.;:!?¡¿'\"«»„“”‘’()[]{}*/\\|~_#%&+=<>^`@$");

    private static List<(int Start, int End)> Tokens(string text)
    {
        var tokens = new List<(int, int)>();
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i]))
            {
                i++;
            }

            int start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]))
            {
                i++;
            }

            if (i > start)
            {
                tokens.Add((start, i));
            }
        }

        return tokens;
    }

    // A start for a word without an event: between the timed words either side, by its place in the text.
    private static long Between(List<(int Start, int End)> tokens, long?[] starts, int i, long end)
    {
        int before = i - 1;
        while (before >= 0 && starts[before] is null)
        {
            before--;
        }

        int after = i + 1;
        while (after < tokens.Count && starts[after] is null)
        {
            after++;
        }

        double fromChar = before >= 0 ? tokens[before].Start : 0;
        double toChar = after < tokens.Count ? tokens[after].Start : tokens[^1].End;
        long from = before >= 0 ? starts[before]!.Value : 0;
        long to = after < tokens.Count ? starts[after]!.Value : end;
        double share = toChar > fromChar ? (tokens[i].Start - fromChar) / (toChar - fromChar) : 0;
        return from + (long)Math.Round((to - from) * Math.Clamp(share, 0, 1));
    }

    /// <summary>A word of the text and when it is heard, in seconds.</summary>
    public readonly record struct Word(string Text, float From, float To);
}
