using System.Collections.Concurrent;
using Codecs;
using Codecs.Speech;
using Platform.Audio;
using Platform.Core;

namespace Fablet.Reading;

/// <summary>
/// Speaks text that has no recorded narration, with the espeak-ng synthesiser, off the main thread. Each text is
/// spoken once per voice for the session and its clip kept. The synthesiser is opened on first use; when it
/// cannot be (the library or its voice data is not installed), that is noted in the log once and every later
/// request answers nothing, so the text simply stays silent. Notes are written on the thread that calls
/// <see cref="WriteNotes"/> (the main thread), not on the workers.
/// </summary>
public sealed class ReadAloudSpeech
{
    /// <summary>Words per minute: a calm pace for young listeners, the same as the books' built narration.</summary>
    public const int WORDS_PER_MINUTE = 140;

    private readonly Func<Espeak> open;
    private readonly Lock gate = new();
    private readonly ConcurrentDictionary<string, Task<SpokenText?>> spoken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> failedVoices = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> notes = new();
    private Espeak? synthesiser;
    private volatile bool unavailable;

    /// <summary>A speech service over the synthesiser <paramref name="open"/> gives (called once, on first use).</summary>
    public ReadAloudSpeech(Func<Espeak> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        this.open = open;
    }

    /// <summary>The service over the system's espeak-ng library.</summary>
    public static ReadAloudSpeech Shared { get; } = new(() => Espeak.Open());

    /// <summary>Whether the synthesiser could not be opened (known after the first request).</summary>
    public bool IsUnavailable => unavailable;

    /// <summary>The synthesiser voice for a book language ("en", "ru").</summary>
    public static string VoiceFor(string? language) =>
        string.IsNullOrWhiteSpace(language) || language == Player.DefaultLocale ? "en" : language.Trim().ToLowerInvariant();

    /// <summary>Writes the notes the workers left (a missing synthesiser or voice) to the log, each once.</summary>
    public void WriteNotes()
    {
        while (notes.TryDequeue(out string? note))
        {
            Log.Info(note);
        }
    }

    /// <summary>
    /// <paramref name="text"/> spoken in the voice of <paramref name="language"/>, synthesised on the thread pool
    /// the first time; completes with null when there is nothing to say or no synthesiser.
    /// </summary>
    public Task<SpokenText?> Speak(string text, string? language)
    {
        ArgumentNullException.ThrowIfNull(text);
        string voice = VoiceFor(language);
        if (string.IsNullOrWhiteSpace(text) || unavailable)
        {
            return Task.FromResult<SpokenText?>(null);
        }

        string key = voice + "\u0001" + text;
        Task<SpokenText?> task = spoken.GetOrAdd(key, _ => Task.Run(() => Synthesise(text, voice)));

        // A kept clip someone destroyed is spoken again.
        if (task.IsCompletedSuccessfully && task.Result is { } done && !AudioClip.IsAlive(done.Clip))
        {
            spoken.TryRemove(new KeyValuePair<string, Task<SpokenText?>>(key, task));
            task = spoken.GetOrAdd(key, _ => Task.Run(() => Synthesise(text, voice)));
        }

        return task;
    }

    private SpokenText? Synthesise(string text, string voice)
    {
        Espeak? s = Synthesiser();
        if (s is null || failedVoices.ContainsKey(voice))
        {
            return null;
        }

        try
        {
            SpeechSound sound = s.Speak(text, voice, WORDS_PER_MINUTE);
            return sound.Samples.Length == 0 ? null : SpokenText.From("spoken-" + voice, text, sound);
        }
        catch (SpeechException e)
        {
            if (failedVoices.TryAdd(voice, true))
            {
                notes.Enqueue("Read-aloud: " + e.Message + "; text in \"" + voice + "\" stays silent");
            }

            return null;
        }
    }

    private Espeak? Synthesiser()
    {
        lock (gate)
        {
            if (synthesiser is not null || unavailable)
            {
                return synthesiser;
            }

            try
            {
                synthesiser = open();
            }
            catch (Exception e) when (e is CodecLibraryMissingException or SpeechException or DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                notes.Enqueue("Read-aloud is off: " + e.Message + " (Debian packages " + Espeak.DebianPackage + " and espeak-ng-data)");
            }

            return synthesiser;
        }
    }
}
