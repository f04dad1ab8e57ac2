/*
 * Loads a one-page book with a narrated block, a title label and a story panel, and checks how the
 * reading choices change their face, size and layout. Open builds the document, writes it to the
 * test's own folder, sets the choices before the player starts, and steps the harness until the
 * texts are laid out; Texts then picks the three components out of the current scene. The tests
 * compare them with what ReadingLook computes from the authored sizes 40, 60 and 24. Those sizes,
 * the box sizes and the word list are tied to the numbers in the assertions, so a change in one
 * place needs the same change in the other.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Reading;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Rendering.Text;
using TestSupport;

namespace Fablet.Tests.Text;

/// <summary>
/// The dyslexia-friendly font and the text sizes on every kind of text a page has: narrated blocks, labels and
/// text panels switch face and size, text with a box of its own stays inside it, a panel scrolls what no longer
/// fits, and a tap still finds the word drawn under it.
/// </summary>
public sealed class ReadingLookTests : IDisposable
{
    private const string Font = "/usr/share/fonts/opentype/opendyslexic/OpenDyslexic-Regular.otf";
    private const string Package = "fonts-opendyslexic";
    private const string Story =
        "Little Bear woke up early and looked out of the window. The forest was quiet and the grass was wet with "
        + "dew. He put on his red hat, took his basket and went to find his friend the owl, who lived in the old oak "
        + "tree at the edge of the meadow.";

    /// <summary>
    /// The first five words of Story, in reading order, with the times they are spoken. The times
    /// rise, leave a gap between woke and up, and end at 2.3, inside the karaoke duration of 2.4
    /// that Open sets. The tap test looks these words up in the drawn text, so their spelling must
    /// match Story.
    /// </summary>
    private static readonly (string Text, float From, float To)[] Words =
    [
        ("Little", 0.25f, 0.6f), ("Bear", 0.6f, 1.0f), ("woke", 1.0f, 1.5f), ("up", 1.6f, 1.9f), ("early", 1.9f, 2.3f),
    ];

    private readonly BookFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each size gets its own harness, so no layout carries over from the size before.
    /// </summary>
    [FontFileFact(Font, Package)]
    public void EveryTextDrawsInTheChosenFontAndStaysInsideItsBoxAtEverySize()
    {
        foreach (TextSize size in Enum.GetValues<TextSize>())
        {
            using PlayerHarness h = Open(dyslexic: true, size);
            var (block, label, panel) = Texts(h);
            Font easy = ReadingFonts.Dyslexic!;
            Font book = h.Player.GetFont("default");
            ReadingOptions reading = h.Binding.reading;
            // The sizes wanted before any shrinking, from the authored 40 and 60. They serve below
            // as upper limits, because a text in a box may end up smaller than this.
            int blockSize = ReadingLook.SizeFor(reading, 40, book), labelSize = ReadingLook.SizeFor(reading, 60, book);

            Assert.Same(easy, block.textMesh!.font);
            Assert.Same(easy, label.textMesh!.font);
            Assert.Same(easy, panel.textMesh!.font);

            // The face's letters are drawn as large as the book's, then larger by the size chosen.
            Assert.InRange(labelSize * easy.XHeightFraction / (60 * reading.SizeFactor * book.XHeightFraction), 0.97f, 1.03f);

            // The block and the label shrink back towards their authored size only as far as they must to fit.
            Assert.InRange(block.textMesh.fontSize, 40, blockSize);
            // At the authored size 40 the shrinking has reached its floor, so overflow is accepted
            // there; at a larger size the text must fit the height of the box.
            Assert.True(block.textMesh.fontSize == 40 || block.textMesh.bounds.height * 1.128252f <= block.size.Y, size + ": the block overflows");
            // The lower limit of 61 demands that the label stays above its authored 60 at every
            // size, so it never shrinks all the way back.
            Assert.InRange(label.textMesh.fontSize, 61, labelSize);
            Assert.True(label.textMesh.bounds.height <= label.size.Y, size + ": the label overflows");
            if (size == TextSize.Larger)
            {
                // Without this the fitting checks could pass with texts that never needed
                // shrinking. The box sizes in Open must therefore stay tight enough for the
                // largest size to overflow them.
                Assert.True(block.textMesh.fontSize < blockSize && label.textMesh.fontSize < labelSize, "the largest size had to shrink to fit");
            }

            // The panel keeps the size chosen and scrolls through the text that no longer fits.
            Assert.Equal(ReadingLook.SizeFor(reading, 24, book), panel.textMesh.fontSize);
            // The scroll range is the part of the text height that the panel can't show. The panel
            // is 300 high, so 272 times UNIT is visible, and a text no taller than that would give
            // 0 instead of a negative range.
            Assert.Equal(Math.Max(0f, panel.textMesh.bounds.height - ((panel.size.Y - 28f) * UITextComponent.UNIT)), panel.maxValue, 3);
            // Rules out the zero case of the line above, so the range is tested with a text that
            // really overflows.
            Assert.True(panel.maxValue > 0f, size + ": the story no longer fits and scrolls");

            foreach (WordBox w in WordLayout.Words(block.textMesh))
            {
                // Word boxes are measured from the left edge of the block, so a right edge between
                // 0 and the box width of 1800 shows that the wrapping used the new letter widths.
                Assert.InRange(w.Box.xMax, 0f, block.size.X);
            }
        }
    }

    [FontFileFact(Font, Package)]
    public void ChangingTheChoicesWhileThePageShowsLaysEveryTextOutAgain()
    {
        using PlayerHarness h = Open(dyslexic: true, TextSize.Larger);
        // The components are fetched before the change and checked after it, so the same objects
        // must be laid out again in place; a reloaded page would not satisfy the test.
        var (block, label, panel) = Texts(h);
        Font book = h.Player.GetFont("default");

        // The choices are changed on the live options object with no call to refresh the page. The
        // frames stepped afterwards are all the texts get to notice it.
        h.Binding.reading.DyslexicFont = false;
        h.Binding.reading.Size = TextSize.Normal;
        h.Step(3);

        // With the book's own font and the normal size, the authored sizes come back exactly, with
        // nothing left over from the enlarged layout.
        Assert.Equal((book, 40), (block.textMesh!.font, block.textMesh.fontSize));
        Assert.Equal((book, 60), (label.textMesh!.font, label.textMesh.fontSize));
        Assert.Equal((book, 24), (panel.textMesh!.font, panel.textMesh.fontSize));
    }

    [FontFileFact(Font, Package)]
    public void ATapFindsTheWordDrawnUnderItInTheLargestDyslexicText()
    {
        using PlayerHarness h = Open(dyslexic: true, TextSize.Larger);
        TextMeshComponent block = Texts(h).Block;
        TextMesh mesh = block.textMesh!;

        foreach (var (text, _, _) in Words)
        {
            // Start and End index the plain text without tags. The whole slice must equal the
            // word, so a word that merely contains the letters of up does not match.
            WordBox box = WordLayout.Words(mesh).First(w => mesh.plainText[w.Start..w.End] == text);
            // The box is in the local space of the text object, while TapAt is given a world
            // position, so the centre has to go through the transform first.
            Vector3 at = block.textObject!.transform.TransformPoint(new Vector3(box.Box.center.X, box.Box.center.Y, 0f));
            block.reader!.TapAt(at);
            h.Step();

            // The same reader serves every pass, so each tap must also replace the word played and
            // highlighted by the tap before it.
            Assert.Equal(text, block.reader.PlayingWord?.text);
            Assert.Equal(text, mesh.plainText[mesh.HighlightStart..mesh.HighlightEnd]);
        }
    }

    private static (TextMeshComponent Block, DynamicTextComponent Label, UITextComponent Panel) Texts(PlayerHarness h)
    {
        // Single throws unless the page has exactly one component of each kind, so a second label
        // or panel in Open would break every test here. The block is fetched with 1, the value
        // Open gives it as both id and index.
        var scene = h.Player.currentScene!;
        return (
            PlayerHarness.ComponentsOf<DialogueComponent>(scene).Single().dialogs[1],
            PlayerHarness.ComponentsOf<DynamicTextComponent>(scene).Single(),
            PlayerHarness.ComponentsOf<UITextComponent>(scene).Single());
    }

    /// <summary>
    /// Returns a harness with the page loaded and the block visible; the caller must dispose it.
    /// </summary>
    private PlayerHarness Open(bool dyslexic, TextSize size)
    {
        BorMap block = Doc.Map(
            ("id", 1),
            ("index", 1),
            ("text", Story),
            ("style", Doc.Map(("size", 40), ("font", "default"), ("align", "left"), ("line", 90))),
            ("size", new Vector2(1800, 150)),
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
                Doc.DialogueNode(12, block),
                Doc.Node(13, "Title", ("position", new Vector3(0, 12, -1)), ("components", Doc.Map(("dynamic_text", Doc.Map(
                    ("font", "default"), ("font_size", 60), ("size", new Vector2(600, 100)), ("text", "Little Bear and the Owl"), ("text_align", "Center")))))),
                Doc.Node(14, "Story", ("position", new Vector3(16, 2.5f, -1)), ("components", Doc.Map(("ui_text", Doc.Map(
                    ("content", Story), ("font", "default"), ("font_size", 24), ("font_size_min", 18), ("font_size_max", 32),
                    ("size", new Vector2(360, 300)), ("padding", new Vector4(1, 1, 1, 1)))))))
            )),
            ("actions", Doc.Maps(Doc.Action(20, "Dialogue", ("object", 12), ("autostart", false), ("highlight_type", "word"), ("tag", "narration")))));
        // The sound file holds only placeholder text. The clip loader installed below is given the
        // length 2.4, the same as the karaoke duration.
        folder.WriteProject(Doc.Project(Doc.Maps(page), files: Doc.Strings("voice1.opus"))).WriteFile("voice1.opus", "sound");
        var h = new PlayerHarness();
        // Set before Initialize and Load, so the first layout already uses these choices.
        h.Binding.reading.DyslexicFont = dyslexic;
        h.Binding.reading.Size = size;
        ClipLoader.Install(h, 2.4f);
        h.Player.Initialize();
        // Load gives null on success, so a broken document fails here and not later in a confusing
        // layout check.
        Assert.Null(h.Load(folder.Path));
        h.Step(10);
        // The narration action has autostart off, so the block is switched on by hand and then
        // given frames to lay itself out.
        PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!).Single().dialogs[1].sceneObject.SetActive(true);
        h.Step(3);
        return h;
    }
}
