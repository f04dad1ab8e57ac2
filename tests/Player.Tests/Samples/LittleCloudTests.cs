/*
 * Builds one sample book into a fresh temporary folder, opens it in a stepped player and follows
 * the read-aloud highlight across page 1. The constructor writes a project for each language, the
 * test loads the one it was given, and Dispose deletes the whole folder. The steps depend on their
 * order: load, settle, click the menu button, settle again, wait for speech, then sample the
 * highlight once a frame.
 */
using BookTool.Content;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Samples;

/// <summary>
/// "The Little Cloud" has no recorded narration: opened headless from its built sources, its title page's
/// "Read to me" leads to page 1, whose text the player speaks with the synthesiser and lights word by word.
/// </summary>
public sealed class LittleCloudTests : IDisposable
{
    private const string Book = "little-cloud";

    /// <summary>
    /// xUnit creates a new instance for each theory row, so the GUID keeps one row's build apart
    /// from another's.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "little-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly IReadOnlyDictionary<string, string> projects;

    public LittleCloudTests() => projects = SampleBooks.WriteProjects(SampleLibraryFixture.ContentFolder(), Book, root);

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

    [Theory]
    [InlineData("en", "A little cloud lived high over the green hills.")]
    [InlineData("ru", "Маленькое облачко жило высоко над зелёными холмами.")]
    public void ReadToMeSpeaksPageOneAndLightsEveryWordInTurn(string language, string opening)
    {
        using var h = new PlayerHarness();
        h.Player.locale = language;
        Assert.Null(h.Load(projects[language]));
        SampleBookTests.Settle(h);
        Scene menu = h.Player.project!.mainMenuScene!;
        Assert.Same(menu, h.Player.currentScene);

        PlayerHarness.ComponentsOf<ButtonComponent>(menu).Single(b => b.type == ButtonComponent.Type.ReadToMe).Click();
        SampleBookTests.Settle(h);
        Assert.Equal("Page1", h.Player.currentScene!.data!.Get("name", string.Empty));

        DialogueComponent dialogue = PlayerHarness.ComponentsOf<DialogueComponent>(h.Player.currentScene).Single();
        TextMeshComponent block = dialogue.dialogs[1];
        Assert.StartsWith(opening, block.text, StringComparison.Ordinal);
        h.StepUntil(() => block.isPlaying, "the spoken page");
        // Words are split on single spaces, so a double space in the page text would give an empty
        // entry and fail the match.
        Assert.Equal(block.text.Split(' '), block.timings.Select(t => t.text));

        var lit = new List<string>();
        for (int frame = 0; frame < 60 * 30 && dialogue.dialogueIndex >= 0; frame++)
        {
            h.Step();
            // A word counts once it is current and the drawn highlight reaches its end. Comparing
            // with the last entry records a word held over many frames once; the same word twice
            // running would also be recorded once.
            if (block.currentItem is { } item && (lit.Count == 0 || lit[^1] != item.text) && block.textMesh!.HighlightEnd == item.endIndex)
            {
                lit.Add(item.text);
            }
        }

        // Tells a finished dialogue from a loop that ran out of its 1800 frames, 30 s at 60 a
        // second.
        Assert.True(dialogue.dialogueIndex < 0, "the page's dialogue did not finish");
        Assert.Equal(block.timings.Select(t => t.text), lit);
        SampleBookTests.NoContentFaults(h);
        Assert.DoesNotContain(h.Lines, l => l.Text.StartsWith("Not found", StringComparison.Ordinal));
    }
}
