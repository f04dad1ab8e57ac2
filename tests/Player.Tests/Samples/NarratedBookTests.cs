/*
 * Plays narrated books in a frame-stepped player and, at each highlight change, compares the audio
 * source's time with the start of the current word. Library, shared through the test collection,
 * finds the books on disk and builds them before the tests run. Books lists the same names
 * statically, so the theory rows need no build. For each row a test loads one folder, Go brings up
 * a page, and PlayThrough steps its dialogue to the end and returns how many blocks it saw.
 */
using BookTool.Content;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Tests.Samples;

/// <summary>
/// Every narrated page of the sample library, in each of its languages, played headless with the real
/// narration: each block's words light up in turn, each change drawn within one frame (1/60 s) of the word's
/// start by the sound's own position; read alone, the words show without sound; nothing unknown is logged.
/// </summary>
[Collection(NarratedBooksCollection.Name)]
public sealed class NarratedBookTests
{
    /// <summary>
    /// Half a frame is 0.008333 s; the extra 0.0001 of a frame lets a word exactly between two
    /// frames pass despite float rounding.
    /// </summary>
    private const float HalfFrame = 0.5001f / 60f;

    private readonly Library library;

    public NarratedBookTests(Library library) => this.library = library;

    public static TheoryData<string, string> Books
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach ((string book, string[] languages) in Library.Narrated())
            {
                foreach (string language in languages)
                {
                    data.Add(book, language);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Books))]
    public void EveryNarratedBlockLightsItsWordsAsTheyAreHeard(string book, string language)
    {
        using var h = new PlayerHarness();
        OpusFileLoader.Install(h);
        h.Player.locale = language;
        Assert.Null(h.Load(library.Folder(book, language)));
        Project p = h.Player.project!;
        int blocks = 0;
        for (int page = 0; page < p.pages.Count; page++)
        {
            Go(h, page);
            foreach (DialogueComponent dialogue in PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!))
            {
                blocks += PlayThrough(h, dialogue);
            }
        }

        // Without this count, a book whose pages yielded no dialogue blocks would pass with
        // nothing checked.
        Assert.True(blocks > 0, "no narrated block in " + book);
        Assert.DoesNotContain(h.Lines, l => l.Text.StartsWith("Unknown component", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Lines, l => l.Text.StartsWith("Action not found", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Lines, l => l.Level >= LogLevel.Error);
        Assert.DoesNotContain(h.Lines, l => l.Text.StartsWith("Not found", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("bear-forest", "en")]
    [InlineData("bear-forest", "ru")]
    public void ReadAloneTheWordsShowWithoutNarration(string book, string language)
    {
        using var h = new PlayerHarness();
        OpusFileLoader.Install(h);
        h.Player.locale = language;
        Assert.Null(h.Load(library.Folder(book, language)));
        h.Player.readMyself = true;
        h.Player.audioManager!.Set("tips", true);
        Go(h, 0);
        // Three seconds of frames give narration time to start, so silence afterwards means it was
        // held back and not merely late.
        h.Step(60 * 3);

        TextMeshComponent block = PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene!).Single().dialogs[1];
        Assert.True(block.sceneObject.activeInHierarchy);
        Assert.NotEmpty(block.textMesh!.plainText.Trim());
        Assert.False(block.audioComponent!.audioSource!.isPlaying);
        Assert.Equal(0, block.textMesh.HighlightEnd);
    }

    private static void Go(PlayerHarness h, int page)
    {
        // A page already showing is left alone, and its dialogue carries on from where it is.
        if (h.Player.GetCurrentPageIndex() == page)
        {
            return;
        }

        bool done = false;
        h.Player.SwitchToPage(page, () => done = true);
        h.StepUntil(() => done, "page " + page);
    }

    // Steps the page frame by frame until its dialogue has played every block, checking each highlight change.
    private static int PlayThrough(PlayerHarness h, DialogueComponent dialogue)
    {
        int played = 0;
        TextMeshComponent? block = null;
        (int, int) last = (0, 0);
        int lit = 0;
        // A negative index ends the loop only after a block has been seen, so a dialogue that has
        // not started yet is not taken for a finished one. The limit is 2400 frames, 40 s.
        for (int frame = 0; frame < 60 * 40 && !(played > 0 && dialogue.dialogueIndex < 0); frame++)
        {
            h.Step();
            TextMeshComponent? now = dialogue.Current;
            // The outgoing block is checked when Current moves on, and the last one when it turns
            // null. With blocks A and B, played goes 1, 2 and stays 2 on the null, while lit is
            // checked at A to B and at B to null.
            if (now != block)
            {
                Assert.True(block is null || lit == block.timings.Length, "not every word of \"" + block?.text + "\" was lit");
                block = now;
                last = (0, 0);
                lit = 0;
                played += now is null ? 0 : 1;
            }

            if (block?.textMesh is not { } mesh || block.currentItem is not { } item)
            {
                continue;
            }

            var range = (mesh.HighlightStart, mesh.HighlightEnd);
            // Counting changes of range makes lit equal the number of timings only if each word
            // moves the highlight once. For a word starting at 1.000 s, a change at 1.006 s passes
            // and one at 1.010 s fails.
            if (range != last)
            {
                // Lit on the frame nearest the word's start: at most half a frame before or after it.
                float late = block.audioComponent!.audioSource!.time - item.from;
                Assert.InRange(late, -HalfFrame, HalfFrame);
                Assert.Equal(item.endIndex, range.Item2);
                last = range;
                lit++;
            }
        }

        Assert.True(dialogue.dialogueIndex < 0, "the dialogue did not finish");
        return played;
    }

    /// <summary>The narrated books of content/, each built once into a temporary folder.</summary>
    public sealed class Library : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "narrated-books-" + Guid.NewGuid().ToString("N"));
        private readonly Dictionary<string, IReadOnlyDictionary<string, string>> projects = new(StringComparer.Ordinal);

        public Library()
        {
            foreach ((string book, _) in Narrated())
            {
                // Each book gets its own subfolder, and the returned map leads from language to
                // project folder.
                projects[book] = SampleBooks.WriteProjects(Content(), book, Path.Combine(root, book));
            }
        }

        public string Folder(string book, string language) => projects[book][language];

        /// <summary>The books with narrated text blocks, with their languages.</summary>
        public static IEnumerable<(string Book, string[] Languages)> Narrated()
        {
            // Ordinal sorting keeps the row order the same whatever order the file system lists
            // folders in.
            foreach (string dir in Directory.GetDirectories(Path.Combine(Content(), "books")).Order(StringComparer.Ordinal))
            {
                string yaml = File.ReadAllText(Path.Combine(dir, "book.yaml"));
                // The second test is needed because "picture-page.yaml" itself contains
                // "page.yaml". A book naming only the picture layout passes the first test and is
                // dropped by the second, as is one naming both.
                if (!yaml.Contains("page.yaml", StringComparison.Ordinal) || yaml.Contains("picture-page.yaml", StringComparison.Ordinal))
                {
                    continue;
                }

                string line = yaml.Split('\n').First(l => l.TrimStart().StartsWith("languages:", StringComparison.Ordinal));
                // The list must sit in brackets on the same line as its key: "languages: [en, ru]"
                // is cut to "en, ru", then split and trimmed to "en" and "ru".
                string[] languages = [.. line[(line.IndexOf('[') + 1)..line.IndexOf(']')].Split(',').Select(s => s.Trim())];
                yield return (Path.GetFileName(dir), languages);
            }
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open; the temp folder is cleaned up later.
            }
        }

        private static string Content()
        {
            // Climbs from the test binaries towards the drive root, whose null Parent ends the
            // loop, and takes the nearest folder holding content/catalog.yaml.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "content", "catalog.yaml")))
                {
                    return Path.Combine(d.FullName, "content");
                }
            }

            throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
        }
    }
}
