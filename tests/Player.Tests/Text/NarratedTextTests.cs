/*
 * Plays narrated text through a real project folder, player and dialogue action, and checks which
 * characters are lit against the sound's position. Open writes a one-page project and loads it,
 * the tests then step frames and read the text block, and RecordingAction notes the exit points
 * that the dialogue's relations send to it. The matching of timings to text and the choice of the
 * lit range are also tested directly, without a player.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using static Fablet.Components.TextMeshComponent;

namespace Fablet.Tests.Text;

/// <summary>
/// Narrated text blocks played by the dialogue action: the words lit in step with the sound (Word and Fill),
/// the timings matched against the wrapped text, reading alone with the narration tag off, and the dialogue's
/// exit points.
/// </summary>
public sealed class NarratedTextTests : IDisposable
{
    /// <summary>
    /// Times are in seconds of sound. A word ends where the next begins, so there is no gap in
    /// which nothing is lit.
    /// </summary>
    private static readonly (string Text, float From, float To)[] Words =
    [
        ("Little", 0.25f, 0.6f), ("Bear", 0.6f, 1.0f), ("walks", 1.0f, 1.5f), ("home.", 1.5f, 2.2f),
    ];

    private readonly BookFolder folder = new();

    /// <summary>
    /// The Record action must be known to the factory before a page that uses it is loaded; a
    /// static constructor runs before the first test object is made.
    /// </summary>
    static NarratedTextTests() => ActionFactory.Register("Record", static () => new RecordingAction());

    [Theory]
    [InlineData("word")]
    [InlineData("fill")]
    public void TheLitWordsChangeWithinAFrameOfEachWordsStart(string highlight)
    {
        using var h = Open(highlight, "narration");
        TextMeshComponent block = Block(h);
        var changes = new List<(float SoundTime, int Start, int End)>();
        (int, int) last = (0, 0);
        string shown = string.Empty;
        string colored = string.Empty;
        // Four seconds of frames outlast the 2.4 s sound, so the last word, which starts at 1.5 s,
        // is reached with time to spare.
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            h.Step();
            // Keeps the last wrapped and coloured text seen, so the asserts after the loop do not
            // depend on what the block holds once it has finished.
            if (block.wrappedText is { } w)
            {
                shown = w;
                colored = block.ColoredText;
            }

            var range = (block.textMesh!.HighlightStart, block.textMesh.HighlightEnd);
            // An empty range means nothing is lit and is not counted as a change, so four words
            // give exactly four entries.
            if (range != last && range.Item2 > range.Item1)
            {
                changes.Add((block.audioComponent!.audioSource!.time, range.Item1, range.Item2));
                last = range;
            }
        }

        Assert.Equal(Words.Length, changes.Count);
        for (int i = 0; i < Words.Length; i++)
        {
            int wordStart = shown.IndexOf(Words[i].Text, StringComparison.Ordinal);
            // For "Bear" in "Little Bear walks home." Word lights 7 to 11 and Fill lights 0 to 11;
            // the end is exclusive and the same for both.
            Assert.Equal(highlight == "fill" ? 0 : wordStart, changes[i].Start);
            Assert.Equal(wordStart + Words[i].Text.Length, changes[i].End);

            // The sound position when the change is first drawn lies within one frame after the word's start.
            float late = changes[i].SoundTime - Words[i].From;
            Assert.InRange(late, 0f, 1f / 60f);
        }

        // The block's highlight colour 255, 106, 0 written in hex.
        Assert.Contains("<color=#ff6a00>", colored, StringComparison.Ordinal);
    }

    [Fact]
    public void ADialogueFiresItsExitPointsPerBlockAndCompletesOnce()
    {
        using var h = Open("word", "narration", twoBlocks: true);
        h.Step(60 * 12);
        Assert.Equal(["Start_1", "Complete_1", "Next", "Start_2", "Complete_2", "Complete"], RecordingAction.Heard);
        // The index is back at -1 once the last block has completed.
        Assert.Equal(-1, PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!).Single().dialogueIndex);
    }

    [Fact]
    public void ReadingAloneShowsTheWordsWithoutNarrationUntilTheTagComesOn()
    {
        using var h = Open("word", "narration", narrationOn: false);
        TextMeshComponent block = Block(h);
        h.Step(60 * 3);
        Assert.True(block.sceneObject.activeInHierarchy);
        Assert.Equal("Little Bear walks home.", block.textMesh!.plainText.TrimEnd());
        Assert.False(block.audioComponent!.audioSource!.isPlaying);
        Assert.Equal(0, block.textMesh.HighlightEnd);

        // The block is already on screen, so switching the tag on has to start both the sound and
        // the highlighting without the page being opened again.
        h.Player.audioManager!.Set("narration", true);
        h.Step(60);
        Assert.True(block.audioComponent.audioSource.isPlaying);
        Assert.True(block.textMesh.HighlightEnd > 0);
    }

    /// <summary>
    /// The expected numbers are start and end pairs laid end to end: in the first row the second
    /// "the" gives 12 and 15. A word that is not found gets an empty range, such as 2 and 2 in a
    /// text of length 2.
    /// </summary>
    public static TheoryData<string, string, int[]> Matches => new()
    {
        // A word met twice is found at or after the previous match.
        { "the cat saw the dog", "the|cat|saw|the|dog", [0, 3, 4, 7, 8, 11, 12, 15, 16, 19] },
        // A missing word continues after the previous timing; the search never starts past the end.
        { "ab", "ab|zz|yy", [0, 2, 2, 2, 2, 2] },
        { "", "a", [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void TimingsAreFoundInOrderAndStayInsideTheText(string wrapped, string words, int[] expected)
    {
        Timing[] items = [.. words.Split('|').Select(w => new Timing { text = w })];
        MatchTimings(items, wrapped);
        Assert.Equal(expected, items.SelectMany(t => new[] { t.startIndex, t.endIndex }).ToArray());
        foreach (Timing t in items)
        {
            // All highlight types are tried on the matched timings, because a range outside the
            // wrapped text could not be used to cut it.
            foreach (KaraokeComponent.HighlightType type in Enum.GetValues<KaraokeComponent.HighlightType>())
            {
                (int start, int end) = ColorRange(t, type, wrapped.Length);
                Assert.InRange(start, 0, wrapped.Length);
                Assert.InRange(end, start, wrapped.Length);
            }
        }
    }

    [Theory]
    [InlineData(KaraokeComponent.HighlightType.Word, 4, 7)]
    [InlineData(KaraokeComponent.HighlightType.Fill, 0, 7)]
    public void WordLightsTheWordAndFillEverythingUpToIt(KaraokeComponent.HighlightType type, int start, int end) =>
        Assert.Equal((start, end), ColorRange(new Timing { startIndex = 4, endIndex = 7 }, type, 20));

    public void Dispose() => folder.Dispose();

    private sealed class RecordingAction : BaseAction
    {
        /// <summary>
        /// One list per thread keeps tests on different threads apart. It is created on first use
        /// because an initializer on a thread-static field runs for one thread only.
        /// </summary>
        [ThreadStatic]
        private static List<string>? heard;

        public static List<string> Heard => heard ??= [];

        public override void Initialize()
        {
            base.Initialize();
            // Drops names left by an earlier test on the same thread when a new page sets up its
            // action.
            Heard.Clear();
        }

        public override void InvokeMethod(string? name)
        {
            // Noted before the base call, so the order in Heard is the order in which the calls
            // arrive.
            Heard.Add(name ?? string.Empty);
            base.InvokeMethod(name);
        }
    }

    /// <summary>
    /// The key is 1, not 0, because Open gives its first block the index 1.
    /// </summary>
    private static TextMeshComponent Block(PlayerHarness h) =>
        PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!).Single().dialogs[1];

    /// <summary>
    /// The key is the sound file's name without its extension, so "voice1" goes with the
    /// voice1.opus that Open writes. All blocks share the timings in Words, so the text must
    /// contain those words.
    /// </summary>
    private static BorMap TextBlock(int id, string text, string key) => Doc.Map(
        ("id", id),
        ("index", id),
        ("text", text),
        ("style", Doc.Map(("size", 40), ("font", "default"), ("align", "left"), ("line", 90))),
        ("size", new Vector2(1800, 250)),
        ("position", new Vector2(-900, 450)),
        ("time", Doc.Map(("start", 0.2f), ("stop", 0.5f))),
        ("audio", Doc.Map(("key", key))),
        ("karaoke", Doc.Map(
            ("highlight_color", new BorColor32(255, 106, 0, 255)),
            ("duration", 2.4f),
            ("timings", Doc.Maps([.. Words.Select(w => Doc.Map(("text", w.Text), ("from", w.From), ("to", w.To)))])))));

    /// <summary>
    /// The caller disposes the harness it gets back, while the folder lives until the test object
    /// is disposed.
    /// </summary>
    private PlayerHarness Open(string highlight, string tag, bool twoBlocks = false, bool narrationOn = true)
    {
        BorMap[] dialogs = twoBlocks
            ? [TextBlock(1, "Little Bear walks home.", "voice1"), TextBlock(2, "Little Bear walks home.", "voice2")]
            : [TextBlock(1, "Little Bear walks home.", "voice1")];
        BorMap page = Doc.Scene(
            10,
            "scene2d",
            "Page",
            ("nodes", Doc.Maps(
                Doc.OrthoCamera(11),
                Doc.DialogueNode(12, dialogs))),
            ("actions", Doc.Maps(
                Doc.Action(20, "Dialogue", ("object", 12), ("autostart", true), ("highlight_type", highlight), ("tag", tag), ("relations", Doc.Rels(
                    Doc.Rel(30, "Start_1", "Start_1"), Doc.Rel(30, "Complete_1", "Complete_1"), Doc.Rel(30, "Next", "Next"),
                    Doc.Rel(30, "Start_2", "Start_2"), Doc.Rel(30, "Complete_2", "Complete_2"), Doc.Rel(30, "Complete", "Complete")))),
                Doc.Action(30, "Record"))));
        folder.WriteProject(Doc.Project(Doc.Maps(page), files: Doc.Strings("voice1.opus", "voice2.opus")))
            .WriteFile("voice1.opus", "sound").WriteFile("voice2.opus", "sound");
        var h = new PlayerHarness();
        // Installed before the project is loaded, with the same 2.4 s as the karaoke duration,
        // since the files themselves hold only a plain word.
        ClipLoader.Install(h, 2.4f);
        h.Player.Initialize();
        if (!narrationOn)
        {
            h.Player.audioManager!.Set("tips", true);
        }

        Assert.Null(h.Load(folder.Path));
        if (!narrationOn)
        {
            // Switched off after the load but before the harness is handed over, so the test
            // starts with a loaded page and the narration tag off.
            h.Player.audioManager!.Set("narration", false);
        }

        return h;
    }
}
