/*
 * Plays a single page with two narrated sentences on a headless player and checks the clip
 * position, the lit characters and the on-screen controls as frames pass. Open writes the page
 * from the Words table, installs a 2.4 s clip and loads the book, with the dialogue started or
 * left idle. Tests reach the text through Block, drive its NarrationReader directly or through the
 * SentenceReplay button and key, and step the harness so that the effects appear. Expected times
 * come from Words and expected character ranges from the text in Open, so those two must change
 * together.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Reading;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Fablet.Tests.Text;

/// <summary>
/// The reader's choices on a narrated block: a tapped word plays exactly its timing range of the clip at every
/// speed and holds the narration, a stop after each sentence, replaying a sentence, the highlight styles, and
/// the contrast of every offered highlight colour.
/// </summary>
public sealed class ReadingAidsTests : IDisposable
{
    /// <summary>
    /// Seconds into the clip, in the order of the text in Open. The gap from 1.5 to 1.6 separates
    /// the two sentences, and the last word ends 0.1 s before the clip does. Several tests repeat
    /// these numbers as literals.
    /// </summary>
    private static readonly (string Text, float From, float To)[] Words =
    [
        ("Little", 0.25f, 0.6f), ("Bear", 0.6f, 1.0f), ("sleeps.", 1.0f, 1.5f), ("Owl", 1.6f, 1.9f), ("wakes.", 1.9f, 2.3f),
    ];

    private readonly BookFolder folder = new();

    public static TheoryData<float> Speeds => [0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f];

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Speeds))]
    public void ATappedWordPlaysExactlyItsRangeOfTheClipAtEverySpeed(float speed)
    {
        using PlayerHarness h = Open(autostart: false);
        h.Binding.reading.NarrationSpeed = speed;
        h.Step(10);
        TextMeshComponent block = Block(h);
        // The dialogue was not started, so the test activates the block itself and gives it a few
        // frames before using its reader and layout.
        block.sceneObject.SetActive(true);
        h.Step(3);
        NarrationReader reader = block.reader!;

        // A tap on "Bear" where it is drawn.
        WordBox bear = WordLayout.Words(block.textMesh!).Single(w => block.textMesh!.plainText[w.Start..w.End] == "Bear");
        // The word's box is in the text object's local space, while TapAt takes a world position.
        Vector3 at = block.textObject!.transform.TransformPoint(new Vector3(bear.Box.center.X, bear.Box.center.Y, 0f));
        reader.TapAt(at);

        Platform.Audio.AudioSource word = reader.WordSource!;
        int f = word.clip!.frequency;
        // Seconds become samples at the clip's own rate: at 48000 Hz, for example, "Bear" would
        // run from sample 28800 to 48000. Speed changes the tempo and leaves this range alone.
        Assert.Equal((long)Math.Round(0.6 * f), word.timeSamples);
        Assert.Equal((long)Math.Round(1.0 * f), word.rangeEndSamples);
        Assert.Equal(speed, word.tempo);
        Assert.Same(block.audioComponent!.audioSource!.clip, word.clip);
        h.Step();
        Assert.Equal(("Bear", bear.Start, bear.End), (reader.PlayingWord?.text, block.textMesh!.HighlightStart, block.textMesh.HighlightEnd));

        // The word lasts its range divided by the speed, then stops by itself.
        int frames = 0;
        // The 600-frame cap keeps a word that does not stop from hanging the test; the range check
        // below then fails.
        while (word.isPlaying && frames < 600)
        {
            h.Step();
            frames++;
        }

        // "Bear" is 0.4 s of clip: 0.8 s or 48 frames at half speed, 0.2 s or 12 frames at double.
        // The slack also covers the frame stepped before counting began.
        Assert.InRange(frames / 60f, (0.4f / speed) - (2f / 60f), (0.4f / speed) + (3f / 60f));
        Assert.Null(reader.PlayingWord);
    }

    [Fact]
    public void ATapDuringTheNarrationHoldsItAndATapBesideTheWordsGoesOn()
    {
        using PlayerHarness h = Open(autostart: true);
        TextMeshComponent block = Block(h);
        h.StepUntil(() => block.isPlaying && block.audioComponent!.GetTime() > 0.3f, "narration");
        NarrationReader reader = block.reader!;
        // "Owl", a word of the second sentence that the narration has not reached yet.
        reader.PlayWord(block.timings[3]);
        float heldAt = block.audioComponent!.GetTime();
        // One second, well past the 0.3 s that "Owl" lasts, so the hold must outlive the tapped
        // word.
        h.Step(60);
        Assert.True(reader.IsHeld);
        Assert.True(block.audioComponent.IsPaused);
        Assert.Equal(heldAt, block.audioComponent.GetTime());

        // The go-on mark shows inside the box, in a font that has it.
        TextMesh mark = block.transform.Find("goOn")!.GetComponent<TextMesh>()!;
        Assert.True(mark.sceneObject.activeSelf);
        Assert.True(mark.font!.HasCharacter(NarrationReader.GO_ON_GLYPH[0]));
        // The block's origin is its upper left corner: x runs from 0 to size.X and y from 0 down
        // to -size.Y. The mark's bounds are relative to the mark, so its position is added first.
        Vector3 lowerLeft = mark.transform.localPosition + new Vector3(mark.bounds.xMin, mark.bounds.yMin, 0f);
        Vector3 upperRight = mark.transform.localPosition + new Vector3(mark.bounds.xMax, mark.bounds.yMax, 0f);
        Assert.True(lowerLeft.X >= 0f && upperRight.X <= block.size.X && lowerLeft.Y >= -block.size.Y && upperRight.Y <= 0f,
            "the mark spans " + lowerLeft + " to " + upperRight + " in a box of " + block.size);

        // Beside the words, far right of the box.
        reader.TapAt(block.transform.TransformPoint(new Vector3(block.size.X - 0.1f, -block.size.Y + 0.1f, 0f)));
        Assert.False(reader.IsHeld);
        h.Step(10);
        Assert.True(block.audioComponent.GetTime() > heldAt);
    }

    [Fact]
    public void PauseAfterEachSentenceStopsAtEachSentenceEndAndReplayHearsItAgain()
    {
        using PlayerHarness h = Open(autostart: true);
        h.Binding.reading.PauseAfterSentence = true;
        TextMeshComponent block = Block(h);
        NarrationReader reader = block.reader!;
        h.StepUntil(() => reader.IsHeld, "the first sentence's stop");
        float t = block.audioComponent!.GetTime();
        // The stop falls on the first frame at or after 1.5, the end of "sleeps.", hence at most
        // one frame late, plus a millisecond for rounding.
        Assert.InRange(t, 1.5f, 1.5f + (1f / 60f) + 0.001f);
        h.Step(30);
        Assert.Equal(t, block.audioComponent.GetTime());

        // Again from "Little".
        reader.ReplaySentence();
        h.Step(2);
        // Two frames add about 0.033 s to the 0.25 start of "Little", which stays under 0.3.
        Assert.InRange(block.audioComponent.GetTime(), 0.25f, 0.3f);
        h.StepUntil(() => reader.IsHeld, "the stop after the replay");
        Assert.InRange(block.audioComponent.GetTime(), 1.5f, 1.52f);

        // The block's last sentence ends with the narration itself.
        reader.GoOn();
        h.StepUntil(() => !block.audioComponent.IsPlaying, "the narration's end");
        // The option is still on, yet the end of "wakes." must not leave the reader held, as there
        // is nothing left to go on to.
        Assert.False(reader.IsHeld);
    }

    [Fact]
    public void TheReplayKeyDuringTheNarrationStartsTheSentenceAgainFromItsFirstWord()
    {
        using PlayerHarness h = Open(autostart: true);
        TextMeshComponent block = Block(h);
        SentenceReplay replay = h.Player.hud!.GetComponent<SentenceReplay>()!;
        // Waits for the second word of the second sentence, so that going back to "Owl" at 1.6
        // differs both from repeating the current word at 1.9 and from restarting the block at
        // 0.25.
        h.StepFramesUntil(() => block.currentItem?.text == "wakes.", "\"wakes.\"");
        Assert.True(replay.button!.sceneObject.activeSelf);

        Input(h).TapKey(SentenceReplay.KEY);
        h.Step(2);
        Assert.InRange(block.audioComponent!.GetTime(), 1.6f, 1.65f);
        Assert.Equal("Owl", block.currentItem?.text);
        // "Owl" takes characters 20 to 22 of the text; the end is exclusive.
        Assert.Equal((20, 23), (block.textMesh!.HighlightStart, block.textMesh.HighlightEnd));
    }

    [Fact]
    public void TheButtonReplaysTheSentenceJustHeardWhileHeldAndLeavesWithTheNarration()
    {
        using PlayerHarness h = Open(autostart: true);
        h.Binding.reading.PauseAfterSentence = true;
        TextMeshComponent block = Block(h);
        NarrationReader reader = block.reader!;
        SentenceReplay replay = h.Player.hud!.GetComponent<SentenceReplay>()!;
        h.StepFramesUntil(() => reader.IsHeld, "the first sentence's stop");
        // The button is checked a frame after the hold, giving the HUD a step in which to react.
        h.Step();
        Assert.True(replay.button!.sceneObject.activeSelf);
        Assert.Equal("Again", replay.label!.text);

        // Heard again from "Little", each word lit as it comes.
        replay.button.OnPointerClick(new PointerEventData());
        Assert.False(reader.IsHeld);
        var lit = new List<string>();
        h.StepFramesUntil(
            () =>
            {
                // A word stays current for many frames, so it is recorded just when it differs
                // from the last one; the list then shows order, gaps and repeats.
                if (block.currentItem is { } w && (lit.Count == 0 || lit[^1] != w.text))
                {
                    lit.Add(w.text);
                }

                return reader.IsHeld;
            },
            "the stop after the replay");
        Assert.Equal(["Little", "Bear", "sleeps."], lit);

        // Read alone there is nothing to hear again; nor once the narration has ended.
        h.Player.readMyself = true;
        // The reader is still held here, so it is the reading mode alone that hides the button and
        // makes Replay return false.
        h.Step();
        Assert.False(replay.button.sceneObject.activeSelf);
        Assert.False(replay.Replay());
        // Switched back before going on, so the button's absence at the end is due to the
        // narration having ended.
        h.Player.readMyself = false;
        reader.GoOn();
        h.StepFramesUntil(() => !block.isPlaying, "the narration's end");
        h.Step();
        Assert.False(replay.button.sceneObject.activeSelf);
    }

    /// <summary>
    /// "Bear" is characters 7 to 10. Word lights just that range, and Fill lights everything from
    /// the start of the text through it. Underline and None leave the text's highlight empty, and
    /// the "underline" child tells those two apart.
    /// </summary>
    [Theory]
    [InlineData(HighlightStyle.Word, 7, 11)]
    [InlineData(HighlightStyle.Fill, 0, 11)]
    [InlineData(HighlightStyle.Underline, 0, 0)]
    [InlineData(HighlightStyle.None, 0, 0)]
    public void TheChosenStyleShowsTheSpokenWord(HighlightStyle style, int start, int end)
    {
        using PlayerHarness h = Open(autostart: true);
        h.Binding.reading.Highlight = style;
        h.Binding.reading.HighlightColorIndex = 1;
        TextMeshComponent block = Block(h);
        h.StepUntil(() => block.currentItem?.text == "Bear", "\"Bear\"");
        h.Step();
        Assert.Equal((start, end), (block.textMesh!.HighlightStart, block.textMesh.HighlightEnd));
        SceneObjectAssert(block, "underline", style == HighlightStyle.Underline);
    }

    [Fact]
    public void EveryOfferedHighlightColourHasAContrastOfAtLeastFourAndAHalf()
    {
        Assert.NotEmpty(HighlightPalette.Colors);
        foreach (HighlightColor c in HighlightPalette.Colors)
        {
            double ratio = HighlightPalette.Contrast(c.Highlight, c.Surface);
            Assert.True(ratio >= HighlightPalette.MIN_CONTRAST, $"{c.Term}: {ratio:F2} : 1");
        }

        // The formula's own fixed points.
        Assert.Equal(21.0, HighlightPalette.Contrast(new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)), 6);
        Assert.Equal(1.0, HighlightPalette.Contrast(new Color32(119, 119, 119, 255), new Color32(119, 119, 119, 255)), 6);
        Assert.Equal(4.48, HighlightPalette.Contrast(new Color32(119, 119, 119, 255), new Color32(255, 255, 255, 255)), 2);
    }

    /// <summary>
    /// Values round to the nearest quarter and are kept within 0.5 to 2: 1.4 is 5.6 quarters, which
    /// rounds to 6 and gives 1.5, while 0.3 and 9 land on the limits. NaN falls back to normal
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1.1f, 1f)]
    [InlineData(1.4f, 1.5f)]
    [InlineData(9f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void SpeedsSnapToQuarterSteps(float asked, float kept) => Assert.Equal(kept, new ReadingOptions { NarrationSpeed = asked }.NarrationSpeed);

    private static Platform.Backends.Headless.HeadlessInputDevice Input(PlayerHarness h) => (Platform.Backends.Headless.HeadlessInputDevice)h.Engine.Backends.Input;

    private static void SceneObjectAssert(TextMeshComponent block, string name, bool shown)
    {
        Platform.Core.Transform? bar = block.textObject!.transform.Find(name);
        // A missing child counts as not shown, so styles that have no bar pass as well as those
        // that hide it.
        Assert.Equal(shown, bar is not null && bar.sceneObject.activeSelf);
    }

    /// <summary>
    /// Single also fails the test if the page has more than one dialogue. The key 1 matches the
    /// block's id and index in Open.
    /// </summary>
    private static TextMeshComponent Block(PlayerHarness h) =>
        PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!).Single().dialogs[1];

    /// <summary>
    /// With autostart false the narration stays idle, so a test can play single words without it
    /// running underneath.
    /// </summary>
    private PlayerHarness Open(bool autostart)
    {
        BorMap block = Doc.Map(
            ("id", 1),
            ("index", 1),
            ("text", "Little Bear sleeps. Owl wakes."),
            ("style", Doc.Map(("size", 40), ("font", "default"), ("align", "left"), ("line", 90))),
            ("size", new Vector2(1800, 250)),
            ("position", new Vector2(-900, 450)),
            ("time", Doc.Map(("start", 0.2f), ("stop", 0.5f))),
            ("audio", Doc.Map(("key", "voice1"))),
            ("karaoke", Doc.Map(
                ("duration", 2.4f),
                ("timings", Doc.Maps([.. Words.Select(w => Doc.Map(("text", w.Text), ("from", w.From), ("to", w.To)))])))));
        BorMap page = Doc.Scene(
            10,
            "scene2d",
            "Page",
            ("nodes", Doc.Maps(
                Doc.OrthoCamera(11),
                Doc.DialogueNode(12, block))),
            ("actions", Doc.Maps(Doc.Action(20, "Dialogue", ("object", 12), ("autostart", autostart), ("highlight_type", "word"), ("tag", "narration")))));
        folder.WriteProject(Doc.Project(Doc.Maps(page), files: Doc.Strings("voice1.opus"))).WriteFile("voice1.opus", "sound");
        var h = new PlayerHarness();
        // The same 2.4 s as the karaoke duration above; it must be installed before the book is
        // loaded.
        ClipLoader.Install(h, 2.4f);
        h.Player.Initialize();
        Assert.Null(h.Load(folder.Path));
        return h;
    }
}
