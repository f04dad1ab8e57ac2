using System.Numerics;
using Codecs.Speech;
using Fablet.Components;
using Fablet.Reading;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;

namespace Fablet.Tests.Text;

/// <summary>
/// Text without a recording, read aloud by the speech synthesiser: its word timings (in order, covering the text,
/// on the right words, in English and Russian), the spoken clip playing as the block's narration recorded through
/// the "--audio-out" sink with the highlight following it frame by frame at the reader's speed, the sentence stop
/// and tapped words on it, the setting and "Read by myself" keeping the text silent, and a missing synthesiser
/// being one note.
/// </summary>
public sealed class ReadAloudTests : IDisposable
{
    private const string English = "A little cloud lived high over the green hills. Every morning it looked down and smiled.";
    private const string Russian = "Маленькое облачко жило высоко над холмами. Каждое утро оно смотрело вниз и улыбалось.";

    private readonly BookFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("en", "A hippopotamus ate a big red apple.", "hippopotamus", "a")]
    [InlineData("ru", "Я видел гиппопотама и кота.", "гиппопотама", "и")]
    public void TheSynthesisersTimingsAreInOrderCoverEveryWordAndFallOnTheirWords(string language, string text, string longWord, string shortWord)
    {
        SpeechSound sound = Espeak.Open().Speak(text, language, ReadAloudSpeech.WORDS_PER_MINUTE);
        IReadOnlyList<SpokenText.Word> words = SpokenText.TimeWords(text, sound);

        Assert.Equal(text.Split(' '), words.Select(w => w.Text));
        Assert.Equal(0f, words[0].From);
        for (int i = 0; i < words.Count; i++)
        {
            Assert.True(words[i].To > words[i].From, words[i].Text + " has no time of its own");
            Assert.Equal(i + 1 < words.Count ? words[i + 1].From : (float)sound.Duration, words[i].To, 5);
        }

        // Shifted by one word, the long word's time would go to a neighbour.
        float Span(string w) => words.Where(x => x.Text.TrimEnd('.') == w).Max(x => x.To - x.From);
        Assert.True(Span(longWord) > 2f * Span(shortWord), $"{longWord} {Span(longWord):F3} s, {shortWord} {Span(shortWord):F3} s");
    }

    [Fact]
    public void RepeatedSplitOutOfOrderAndMissingEventsStillTimeEachWordOnce()
    {
        // Words: "Hi" 0–2, "—" 3–4, "1999" 5–9, "big-dog" 10–17, "ran." 18–22; one sample a millisecond.
        const string text = "Hi — 1999 big-dog ran.";
        var sound = new SpeechSound(new short[6000], 1000,
        [
            new SpokenWord(0, 2, 0), new SpokenWord(0, 2, 400), new SpokenWord(5, 1, 1000), new SpokenWord(6, 3, 2000),
            new SpokenWord(0, 2, 2500), new SpokenWord(18, 3, 5000),
        ]);

        IReadOnlyList<SpokenText.Word> words = SpokenText.TimeWords(text, sound);

        // The dash is not lit; "big-dog", never reported, sits between its neighbours by its place in the text.
        Assert.Equal(
            [new SpokenText.Word("Hi", 0f, 1f), new("1999", 1f, 2.538f), new("big-dog", 2.538f, 5f), new("ran.", 5f, 6f)],
            words);
    }

    public static TheoryData<string, float> LanguagesAtSpeeds => new() { { "en", 1f }, { "ru", 1f }, { "en", 2f }, { "ru", 0.5f } };

    [Theory]
    [MemberData(nameof(LanguagesAtSpeeds))]
    public void TheSpokenTextIsTheBlocksNarrationAndItsWordsLightAsTheyAreHeard(string language, float speed)
    {
        string wav = Path.Combine(Path.GetTempPath(), "read-aloud-" + Guid.NewGuid().ToString("N") + ".wav");
        string text = language == "ru" ? Russian : English;
        int frames = 0;
        AudioClip clip;
        try
        {
            using (PlayerHarness h = Open(language, [text], new WavAudioSink(wav), h => h.Binding.reading.NarrationSpeed = speed))
            {
                TextMeshComponent block = Block(h, 1);
                h.StepUntil(() => block.isPlaying, "the spoken narration");

                AudioComponent audio = block.audioComponent!;
                Assert.Same(block.spoken!.Audio, audio);
                clip = audio.audioSource!.clip!;
                Assert.Same(h.Player.sceneAudioGroup, audio.audioSource.outputAudioMixerGroup);
                Assert.Equal(text.Split(' '), block.timings.Select(t => t.text));

                int lit = 0;
                (int, int) shown = (0, 0);
                // From the frame the sound starts in: its first word is lit in that frame.
                for (; audio.IsPlaying && frames < 60 * 30; h.Step(), frames++)
                {
                    if (block.currentItem is not { } item || (block.textMesh!.HighlightStart, block.textMesh.HighlightEnd) == shown)
                    {
                        continue;
                    }

                    // Each change on the frame nearest its word's start (half a frame either way), on that word of
                    // the shown text.
                    shown = (block.textMesh.HighlightStart, block.textMesh.HighlightEnd);
                    float late = audio.audioSource.time - item.from;
                    float half = (Math.Max(speed, 1f) / 120f) + 0.001f;
                    Assert.True(late >= -half && late <= half, "\"" + item.text + "\" from " + item.from + " s lit at " + audio.audioSource.time + " s");
                    Assert.Equal(item.text, block.wrappedText![item.startIndex..item.endIndex]);
                    Assert.True(lit < block.timings.Length, "lit again: " + item.text + " " + shown);
                    Assert.Equal(item, block.timings[lit]);
                    lit++;
                }

                Assert.Equal(block.timings.Length, lit);

                // Spoken once a session: asked again, the same clip comes back at once.
                ReadAloudSpeech speech = PlayerServices.SpeechOf(h.Player);
                Task<SpokenText?> again = speech.Speak(text, language);
                Assert.True(again.IsCompletedSuccessfully);
                Assert.Same(again, speech.Speak(text, language));
                Assert.Same(clip, block.spoken.Current!.Clip);
            }

            // The stretched narration lasts the clip's length divided by the speed, and it is what was heard.
            Assert.InRange(frames / 60f, (clip.length / speed * 0.99f) - (2f / 60f), (clip.length / speed * 1.01f) + (2f / 60f));
            float[] left = WavFile.ReadLeft(wav);
            Assert.True(left.Length >= (int)(clip.length / speed * AudioSystem.SampleRate * 0.99f), "the recording is shorter than the narration");
            Assert.Contains(left, s => Math.Abs(s) > 0.1f);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [Fact]
    public void PauseAfterEachSentenceAndATappedWordWorkOnSpokenTextAsOnARecording()
    {
        using PlayerHarness h = Open("en", [English], configure: h => h.Binding.reading.PauseAfterSentence = true);
        TextMeshComponent block = Block(h, 1);
        NarrationReader reader = block.reader!;
        h.StepUntil(() => reader.IsHeld, "the first sentence's stop");

        TextMeshComponent.Timing hills = block.timings.Single(t => t.text == "hills.");
        float t = block.audioComponent!.GetTime();
        Assert.InRange(t, hills.to, hills.to + (1f / 60f) + 0.001f);
        h.Step(30);
        Assert.Equal(t, block.audioComponent.GetTime());

        // "cloud" alone, exactly its range of the spoken clip.
        TextMeshComponent.Timing cloud = block.timings.Single(x => x.text == "cloud");
        reader.PlayWord(cloud);
        AudioSource word = reader.WordSource!;
        Assert.Same(block.audioComponent.audioSource!.clip, word.clip);
        Assert.Equal(NarrationReader.SampleRange(cloud, word.clip!.frequency), (word.timeSamples, word.rangeEndSamples));

        // Going on reads the second sentence to its last word, which ends the narration without a stop.
        reader.GoOn();
        h.StepUntil(() => !block.audioComponent.IsPlaying, "the narration's end");
        Assert.False(reader.IsHeld);
        Assert.Same(block.timings[^1], block.currentItem);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithReadAloudOffOrReadingAloneTheTextIsShownSilentAndUnlit(bool readAloud, bool narration)
    {
        using PlayerHarness h = Open("en", [English]);
        h.Binding.reading.ReadAloud = readAloud;
        h.Player.audioManager!.Set(AudioManager.NARRATION, narration);
        DialogueComponent dialogue = Dialogue(h);
        TextMeshComponent block = dialogue.dialogs[1];
        dialogue.Reset();
        dialogue.Play();
        PlaySilently(h, dialogue, block);

        // Switched on (or back to "Read to me"), the next play speaks; switched off again, the one after is silent.
        h.Binding.reading.ReadAloud = true;
        h.Player.audioManager.Set(AudioManager.NARRATION, true);
        dialogue.Play();
        h.StepUntil(() => block.isPlaying && block.audioComponent is { IsPlaying: true }, "the spoken narration");
        h.Step(30);
        Assert.True(block.textMesh!.HighlightEnd > 0);

        h.Binding.reading.ReadAloud = readAloud;
        h.Player.audioManager.Set(AudioManager.NARRATION, narration);
        dialogue.Reset();
        dialogue.Play();
        PlaySilently(h, dialogue, block);
    }

    [Fact]
    public void AMissingSynthesiserIsOneNoteAndTheTextStaysSilent()
    {
        using PlayerHarness h = Open("en", [English, "Good night, little cloud!"], configure: h =>
            h.Binding.speech = new ReadAloudSpeech(() => Espeak.Open("libespeak-ng-missing.so.9")));
        DialogueComponent dialogue = Dialogue(h);
        h.StepUntil(() => dialogue.dialogueIndex == 2, "the second block");
        PlaySilently(h, dialogue, dialogue.dialogs[2]);

        string note = Assert.Single(h.Lines, l => l.Text.StartsWith("Read-aloud", StringComparison.Ordinal)).Text;
        Assert.Equal(LogLevel.Info, h.Lines.Single(l => l.Text == note).Level);
        Assert.Contains("libespeak-ng1", note, StringComparison.Ordinal);
        Assert.DoesNotContain(h.Lines, l => l.Level >= LogLevel.Warning);
        Assert.True(h.Binding.Speech.IsUnavailable);
    }

    // Plays the dialogue's block to the dialogue's end: never a sound, never a lit word.
    private static void PlaySilently(PlayerHarness h, DialogueComponent dialogue, TextMeshComponent block)
    {
        for (int frame = 0; frame < 60 * 20 && dialogue.dialogueIndex >= 0; frame++)
        {
            h.Step();
            Assert.Equal(0, block.textMesh!.HighlightEnd);
            Assert.False(block.audioComponent?.audioSource?.isPlaying ?? false, "the text was spoken");
        }

        Assert.True(dialogue.dialogueIndex < 0, "the dialogue did not finish");
        Assert.Null(block.audioComponent);
        Assert.NotEmpty(block.textMesh!.plainText.Trim());
    }

    private static DialogueComponent Dialogue(PlayerHarness h) =>
        PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!).Single();

    private static TextMeshComponent Block(PlayerHarness h, int index) => Dialogue(h).dialogs[index];

    // A page whose dialogue has one block per text, without recordings, started when the page opens.
    private PlayerHarness Open(string language, string[] texts, IAudioSink? sink = null, Action<PlayerHarness>? configure = null)
    {
        BorMap[] blocks = [.. texts.Select((text, i) => Doc.Map(
            ("id", i + 1),
            ("index", i + 1),
            ("text", text),
            ("style", Doc.Map(("size", 40), ("font", "default"), ("align", "left"), ("line", 90))),
            ("size", new Vector2(1800, 250)),
            ("position", new Vector2(-900, 450)),
            ("time", Doc.Map(("start", 0.2f), ("stop", 0.3f), ("scroll", 0.5f))),
            ("karaoke", Doc.Map(("highlight_color", new BorColor32(255, 106, 0, 255))))))];
        BorMap page = Doc.Scene(
            10,
            "scene2d",
            "Page",
            ("nodes", Doc.Maps(
                Doc.OrthoCamera(11),
                Doc.DialogueNode(12, blocks))),
            ("actions", Doc.Maps(Doc.Action(20, "Dialogue", ("object", 12), ("autostart", true), ("highlight_type", "word"), ("tag", "narration")))));
        folder.WriteProject(Doc.Project(Doc.Maps(page)));
        var h = new PlayerHarness(sink);
        h.Player.locale = language;
        h.Player.Initialize();
        configure?.Invoke(h);
        Assert.Null(h.Load(folder.Path));
        return h;
    }
}
