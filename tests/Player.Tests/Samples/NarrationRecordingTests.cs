using Fablet.Components;
using Fablet.Tests.Fixtures;
using Platform.Audio;
using Platform.Core;

namespace Fablet.Tests.Samples;

/// <summary>
/// The highlight against what was actually heard. Each narrated sample book plays headless with its sound
/// recorded by the WAV sink that "--audio-out" uses; every frame in which the lit word changes is noted at the
/// recording's clock (the frames mixed so far, which is where that frame's sound sits in the file). The
/// recording is then searched for word onsets — the first sample above −40 dBFS after at least 50 ms (divided by the speed) of
/// quiet — and every change must lie within one frame (1/60 s) of the onset of its word.
/// </summary>
[Collection(NarratedBooksCollection.Name)]
public sealed class NarrationRecordingTests
{
    private const float FRAME = 1f / 60f;
    private const float ONSET_LEVEL = 0.01f;
    private const float QUIET = 0.05f;

    private readonly NarratedBookTests.Library library;

    public NarrationRecordingTests(NarratedBookTests.Library library) => this.library = library;

    public static TheoryData<string, string, float> BooksAtSpeeds
    {
        get
        {
            var data = new TheoryData<string, string, float>();
            foreach (object[] row in NarratedBookTests.Books)
            {
                foreach (float speed in new[] { 0.5f, 1f, 1.5f, 2f })
                {
                    data.Add((string)row[0], (string)row[1], speed);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// At every narration speed the words are time-stretched by the mixer and the highlight follows the stretched
    /// sound: onsets and changes are both measured in the recording.
    /// </summary>
    [Theory]
    [MemberData(nameof(BooksAtSpeeds))]
    public void EveryHighlightChangeLandsWithinAFrameOfItsWordInTheRecording(string book, string language, float speed)
    {
        string wav = Path.Combine(Path.GetTempPath(), "narration-" + Guid.NewGuid().ToString("N") + ".wav");
        var changes = new List<(double At, string Word)>();
        try
        {
            using (var h = new PlayerHarness(new WavAudioSink(wav)))
            {
                OpusFileLoader.Install(h);
                h.Binding.reading.NarrationSpeed = speed;
                h.Player.locale = language;
                Assert.Null(h.Load(library.Folder(book, language)));
                Project p = h.Player.project!;
                for (int page = 0; page < p.pages.Count; page++)
                {
                    if (h.Player.GetCurrentPageIndex() != page)
                    {
                        bool done = false;
                        h.Player.SwitchToPage(page, () => done = true);
                        for (int i = 0; i < 600 && !done; i++)
                        {
                            h.Step();
                        }
                    }

                    Record(h, changes);
                }
            }

            float[] left = WavFile.ReadLeft(wav);
            List<double> onsets = Onsets(left, QUIET / speed);
            Assert.NotEmpty(changes);
            foreach ((double at, string word) in changes)
            {
                double nearest = onsets.OrderBy(o => Math.Abs(o - at)).First();
                Assert.True(Math.Abs(nearest - at) <= FRAME, $"at {speed}x \"{word}\" lit at {at:F4} s, its sound starts at {nearest:F4} s");
            }
        }
        finally
        {
            File.Delete(wav);
        }
    }

    // Plays the current page until its dialogues have finished, noting every change of the lit word.
    private static void Record(PlayerHarness h, List<(double At, string Word)> changes)
    {
        DialogueComponent[] dialogues = [.. PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!)];
        var seen = new Dictionary<TextMeshComponent, TextMeshComponent.Timing?>();
        bool started = false;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            h.Step();
            bool playing = false;
            foreach (DialogueComponent d in dialogues)
            {
                if (d.Current is not { } block)
                {
                    continue;
                }

                playing = started = true;
                TextMeshComponent.Timing? item = block.currentItem;
                if (item is not null && (!seen.TryGetValue(block, out TextMeshComponent.Timing? before) || before != item))
                {
                    changes.Add((Engine.Current.Audio.dspTime, item.text));
                }

                seen[block] = item;
            }

            if (started && !playing)
            {
                return;
            }
        }
    }

    // The quiet before a word shrinks with the speed, as every pause of the narration does.
    private static List<double> Onsets(float[] samples, float quietSeconds)
    {
        var onsets = new List<double>();
        int quiet = int.MaxValue;
        int needed = (int)(quietSeconds * AudioSystem.SampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) >= ONSET_LEVEL)
            {
                if (quiet >= needed)
                {
                    onsets.Add(i / (double)AudioSystem.SampleRate);
                }

                quiet = 0;
            }
            else if (quiet < int.MaxValue)
            {
                quiet++;
            }
        }

        return onsets;
    }
}
