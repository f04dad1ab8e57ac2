using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Codecs.Speech;

/// <summary>
/// The espeak-ng speech synthesiser: speaks a text in a voice into 16-bit mono samples and reports where each
/// word starts, both in the text and in the sound. The library keeps one state per process, so every instance
/// shares it and speaking is one text at a time; a call may come from any thread and blocks while another runs.
/// </summary>
public sealed unsafe class Espeak
{
    /// <summary>The shared object looked for by default.</summary>
    public const string Library = EspeakNative.Library;

    /// <summary>The Debian package that installs <see cref="Library"/>.</summary>
    public const string DebianPackage = EspeakNative.DebianPackage;

    /// <summary>The synthesiser's own speaking rate, in words per minute.</summary>
    public const int DEFAULT_RATE = 175;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<IntPtr, int> Rates = [];

    // The sound and events of the text being spoken; set only while Gate is held.
    private static Collector? collecting;

    private readonly EspeakNative native;

    private Espeak(EspeakNative native, int sampleRate)
    {
        this.native = native;
        SampleRate = sampleRate;
    }

    /// <summary>Samples per second of the sound it makes.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// Loads <paramref name="library"/> and starts the synthesiser once per process.
    /// </summary>
    /// <exception cref="CodecLibraryMissingException">The library cannot be loaded.</exception>
    /// <exception cref="SpeechException">It loads but cannot start (its voice data is missing).</exception>
    public static Espeak Open(string library = Library)
    {
        ArgumentException.ThrowIfNullOrEmpty(library);
        EspeakNative? native = EspeakNative.TryLoad(library, out string? error);
        if (native is null)
        {
            throw new CodecLibraryMissingException(library, DebianPackage, new DllNotFoundException(error));
        }

        lock (Gate)
        {
            if (!Rates.TryGetValue(native.Handle, out int rate))
            {
                rate = native.Initialize(EspeakNative.AUDIO_OUTPUT_SYNCHRONOUS, 0, null, EspeakNative.espeakINITIALIZE_DONT_EXIT);
                if (rate <= 0)
                {
                    throw new SpeechException(library + " could not start: its voice data (Debian package espeak-ng-data) is missing");
                }

                native.SetSynthCallback(&OnSynth);
                Rates[native.Handle] = rate;
            }

            return new Espeak(native, rate);
        }
    }

    /// <summary>
    /// Speaks <paramref name="text"/> with <paramref name="voice"/> (a language code such as "en" or "ru", or a
    /// voice name) at <paramref name="wordsPerMinute"/>.
    /// </summary>
    /// <exception cref="SpeechException">The voice is not known or the synthesis failed.</exception>
    public SpeechSound Speak(string text, string voice, int wordsPerMinute = DEFAULT_RATE)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentException.ThrowIfNullOrEmpty(voice);
        byte[] utf8 = Encoding.UTF8.GetBytes(text + "\0");
        byte[] voiceName = Encoding.UTF8.GetBytes(voice + "\0");
        lock (Gate)
        {
            fixed (byte* v = voiceName)
            {
                if (native.SetVoiceByName(v) != EspeakNative.EE_OK)
                {
                    throw new SpeechException("espeak-ng has no voice \"" + voice + "\"");
                }
            }

            native.SetParameter(EspeakNative.espeakRATE, Math.Clamp(wordsPerMinute, 80, 450), 0);
            var collector = new Collector();
            collecting = collector;
            int result;
            try
            {
                fixed (byte* t = utf8)
                {
                    result = native.Synth(t, (nuint)utf8.Length, 0, EspeakNative.POS_CHARACTER, 0, EspeakNative.espeakCHARS_UTF8, null, null);
                }
            }
            finally
            {
                collecting = null;
            }

            if (result != EspeakNative.EE_OK)
            {
                throw new SpeechException("espeak-ng could not speak the text (error " + result + ")");
            }

            return new SpeechSound([.. collector.Samples], SampleRate, ToTextIndices(text, collector.Words));
        }
    }

    // The synthesiser counts characters (code points) from 1; the words are returned in UTF-16 positions.
    private static List<SpokenWord> ToTextIndices(string text, List<(int Position, int Length, long Sample)> words)
    {
        var starts = new List<int>(text.Length + 1);
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            starts.Add(i);
        }

        starts.Add(text.Length);
        var result = new List<SpokenWord>(words.Count);
        foreach ((int position, int length, long sample) in words)
        {
            int first = Math.Clamp(position - 1, 0, starts.Count - 1);
            int last = Math.Clamp(first + Math.Max(0, length), first, starts.Count - 1);
            result.Add(new SpokenWord(starts[first], starts[last] - starts[first], sample));
        }

        return result;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnSynth(short* wav, int count, EspeakNative.Event* events)
    {
        Collector? c = collecting;
        if (c is null)
        {
            return 1;
        }

        for (EspeakNative.Event* e = events; e is not null && e->type != EspeakNative.espeakEVENT_LIST_TERMINATED; e++)
        {
            // The library sometimes ends a clause with a word event of no length; it marks no word.
            if (e->type == EspeakNative.espeakEVENT_WORD && e->length > 0)
            {
                c.Words.Add((e->text_position, e->length, e->sample));
            }
        }

        if (wav is not null && count > 0)
        {
            c.Samples.AddRange(new ReadOnlySpan<short>(wav, count));
        }

        return 0;
    }

    private sealed class Collector
    {
        internal readonly List<short> Samples = [];
        internal readonly List<(int Position, int Length, long Sample)> Words = [];
    }
}
