/*
 * Loads small books from a temporary folder into a real Player and checks the pages shown, the
 * resources held, the saved state and what remains after unloading. The harness's Load returns
 * null on success and a Player.Error otherwise, and StepUntil advances frames until a switch has
 * finished. The book from Books.WriteThreePages is the common ground: its uuid is "book-1" and its
 * pages have the scene ids 10, 20 and 30 at indexes 0, 1 and 2. Tests of other layouts write their
 * own project document instead.
 */
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests;

/// <summary>
/// The test framework creates a new instance for each test case, so no case sees another's player
/// or folder.
/// </summary>
public sealed class PlayerLoadTests : IDisposable
{
    private readonly PlayerHarness h = new();
    private readonly BookFolder folder = new();

    public void Dispose()
    {
        // The player goes first, while the folder it reads from still exists.
        h.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void LoadOpensTheFirstPageAndUnloadLeavesNothingBehind()
    {
        Books.WriteThreePages(folder);
        h.Step();
        // Taken after a step and before the load, this is the baseline that the object count must
        // return to after Unload.
        int objectsBefore = h.ObjectCount();
        var opened = new List<(string, int, int)>();
        h.Binding.onOpenScene = (id, page, count) => opened.Add((id, page, count));

        Assert.Null(h.Load(folder.Path));

        Assert.True(h.Player.Loaded);
        Assert.False(h.Player.busy);
        Assert.Equal(10, h.Player.currentScene!.id);
        Assert.True(h.Player.currentScene.sceneObject.activeSelf);
        // The page index counts from 0, so the first of three pages is reported as (0, 3), and
        // only one report is expected.
        Assert.Equal([("book", 0, 3)], opened);
        Resource shared = h.Assets.resources["shared"];
        Assert.Equal(1, shared.referenceCount);
        Assert.Equal("shared"u8.ToArray(), shared.data);
        var image = Assert.IsType<Platform.Rendering.Texture2D>(h.Assets.resources["a"].asset);
        Assert.Equal((2, 2), (image.width, image.height));
        // The reference is kept in a local because the scene is gone after Unload, yet what the
        // consumer received by then is still examined at the end.
        TestConsumer consumer = PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene).Single();
        // Sorted, because the order in which the resources arrive is not part of the contract.
        Assert.Equal(["a", "shared"], consumer.Received.Select(r => r.Key).Order());

        h.Unload();

        Assert.False(h.Player.Loaded);
        Assert.Null(h.Player.project);
        Assert.Null(h.Player.currentScene);
        Assert.Null(h.Player.state);
        // From here on each table of the asset store and the routine count must be empty: an entry
        // left behind would show a scope or a coroutine that outlived its project.
        Assert.Empty(h.Assets.resources);
        Assert.Empty(h.Assets.scopeDependencies);
        Assert.Empty(h.Assets.componentDependencies);
        Assert.Empty(h.Assets.files);
        Assert.False(h.Assets.Loading);
        Assert.Equal(0, h.Engine.RoutineCount);
        Assert.Equal(objectsBefore, h.ObjectCount());

        // Consumers hear that their resources went away.
        Assert.Contains(consumer.Received, r => r.Key == "shared" && r.Value is null);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Each row gives the case name, the expected error and the start of the logged message. A null
    /// message means that the log is not checked for that row.
    /// </summary>
    public static TheoryData<string, Player.Error, string?> Failures => new()
    {
        { "version 7", Player.Error.UnsupportedVersion, "Unsupported converter version" },
        { "no version", Player.Error.UnsupportedVersion, "Unsupported converter version" },
        { "no pages", Player.Error.InvalidProject, null },
        { "corrupt lzf", Player.Error.FailedToLoad, "Compressed data is corrupt: " },
        { "missing folder", Player.Error.FailedToLoad, "Project data not readable: " },
        { "not a map", Player.Error.FailedToLoad, "Project data is not a map" },
        { "not bor", Player.Error.FailedToLoad, "Project data is not a BOR document" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BrokenProjectsFailWithTheirCodeAndLeaveNothingLoaded(string broken, Player.Error expected, string? logged)
    {
        string path = folder.Path;
        switch (broken)
        {
            case "version 7":
                folder.WriteProject(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d")), version: 7));
                break;
            case "no version":
                folder.WriteProject(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d")), version: null));
                break;
            case "no pages":
                // Neither a main menu nor a HUD counts as a page, so a project holding only these
                // two has nothing to open.
                folder.WriteProject(Doc.Project(Doc.Maps(Doc.Scene(1, "mainmenu"), Doc.Scene(2, "hud"))));
                break;
            case "corrupt lzf":
                // A back reference before the start of the output; the readable "out.data" beside it is not used.
                folder.WriteFile("out.datalzf", [0x20, 0x00, 0x41]);
                folder.WriteProject(Books.ThreePages(), compressed: false);
                break;
            case "missing folder":
                path = System.IO.Path.Combine(folder.Path, "absent");
                break;
            case "not a map":
                folder.WriteFile("out.data", BOR.Encode(Doc.Strings("a", "b")));
                break;
            case "not bor":
                folder.WriteFile("out.data", [0xFF, 0xFE, 0x01]);
                break;
        }

        h.Step();
        int objectsBefore = h.ObjectCount();

        // Load gets the local path and not the folder's, since the missing-folder case points it
        // at a directory that was not created.
        Assert.Equal(expected, h.Load(path));

        Assert.False(h.Player.Loaded);
        Assert.False(h.Player.busy);
        Assert.Null(h.Player.project);
        Assert.Empty(h.Assets.resources);
        Assert.Empty(h.Assets.files);
        // A failed load must also remove the objects it had created before it noticed the fault.
        Assert.Equal(objectsBefore, h.ObjectCount());
        if (logged is not null)
        {
            Assert.Contains(h.Errors, e => e.StartsWith(logged, StringComparison.Ordinal));
        }

        // The player is usable again afterwards.
        using var good = Books.WriteThreePages(new BookFolder());
        Assert.Null(h.Load(good.Path));
        Assert.True(h.Player.Loaded);
    }

    [Fact]
    public void UncompressedDataAloneLoads()
    {
        // The resource files are written by hand here, because only the uncompressed project file
        // may be present.
        folder.WriteProject(Books.ThreePages(), compressed: false)
            .WriteFile("shared.bor", "s").WriteFile("a.png", Fablet.Tests.Seams.Pictures.Png()).WriteFile("b.bor", "b");

        Assert.Null(h.Load(folder.Path));
        Assert.Equal(3, h.Player.project!.pages.Count);
    }

    [Fact]
    public void LoadWhileLoadedIsIgnored()
    {
        Books.WriteThreePages(folder);
        Assert.Null(h.Load(folder.Path));
        Project first = h.Player.project!;
        bool called = false;

        // One flag serves both callbacks: a load that is ignored must report neither success nor
        // failure, even after 30 frames.
        h.Player.Load("other", folder.Path, () => called = true, _ => called = true);
        h.Step(30);

        Assert.False(called);
        Assert.Same(first, h.Player.project);
    }

    /// <summary>
    /// The locale is set as a wish before loading and read back as the one in use. The book has
    /// content for "en" but not for "fr", which therefore ends on "default".
    /// </summary>
    [Theory]
    [InlineData("en", "en")]
    [InlineData("fr", "default")]
    public void ContentLanguageFallsBackToDefault(string wanted, string used)
    {
        Books.WriteThreePages(folder);
        h.Player.locale = wanted;
        Assert.Null(h.Load(folder.Path));
        Assert.Equal(used, h.Player.locale);
    }

    [Fact]
    public void TheStateMapBringsTheReaderBackToTheSamePageAfterAReload()
    {
        Books.WriteThreePages(folder);
        Assert.Null(h.Load(folder.Path));
        bool switched = false;
        h.Player.SwitchToPage(2, () => switched = true);
        h.StepUntil(() => switched);
        Dictionary<string, object> state = h.Player.state!;
        Assert.Equal(2, state[Player.StateCurrentPageIndex]);
        // The read pages are kept as scene ids, not indexes, and page 20 is absent because the
        // switch went straight from the first page to the third.
        Assert.Equal(new[] { 10, 30 }, state[Player.StateReadPages]);

        bool reloaded = false;
        h.Player.ReloadInLocale(h.Player.currentScene!, "ru", () => reloaded = true);
        h.StepUntil(() => reloaded, "reload");

        Assert.True(h.Player.Loaded);
        Assert.Equal("ru", h.Player.locale);
        // The reload hands on the same dictionary instance, so a host holding a reference to it
        // keeps seeing current values.
        Assert.Same(state, h.Player.state);
        Assert.Equal(30, h.Player.currentScene!.id);
        // Opening page 30 again after the reload must not enter it a second time.
        Assert.Equal(new[] { 10, 30 }, state[Player.StateReadPages]);
    }

    [Fact]
    public void AStateMapOfAnotherProjectIsNotUsed()
    {
        Books.WriteThreePages(folder);
        var foreign = new Dictionary<string, object> { ["uuid"] = "other-book", ["current-page-index"] = 2 };

        Assert.Null(h.Load(folder.Path, foreign));

        Assert.Equal(10, h.Player.currentScene!.id);
        // The uuid does not match the book, so the index 2 is disregarded and the player starts a
        // state of its own instead of writing into the foreign one.
        Assert.NotSame(foreign, h.Player.state);
        Assert.Equal("book-1", h.Player.state!["uuid"]);
    }

    /// <summary>
    /// A page name that is found wins over the index: index 2 alone would mean scene 30, but
    /// together with the name of the second page it opens 20. An index of -1 with an unknown name
    /// falls back to the first page.
    /// </summary>
    [Theory]
    [InlineData(-1, "Two (Scene2D)", 20)]
    [InlineData(2, "Two (Scene2D)", 20)]
    [InlineData(2, "", 30)]
    [InlineData(-1, "Nowhere", 10)]
    public void TheStateChoosesTheFirstPage(int index, string pageName, int expectedScene)
    {
        Books.WriteThreePages(folder);
        var state = new Dictionary<string, object> { ["uuid"] = "book-1", ["current-page-index"] = index, ["current-page-name"] = pageName };

        Assert.Null(h.Load(folder.Path, state));

        Assert.Equal(expectedScene, h.Player.currentScene!.id);
    }

    [Fact]
    public void TheStateKeepsTheEnabledScenes()
    {
        Books.WriteThreePages(folder);
        var state = new Dictionary<string, object> { ["uuid"] = "book-1", ["current-page-index"] = 1, ["pages"] = new[] { 10, 30 } };

        Assert.Null(h.Load(folder.Path, state));

        Assert.Equal([10, 30], h.Player.project!.pages.Select(p => p.id));
        // The index counts within the filtered list. Index 1 of [10, 30] is scene 30, whereas in
        // the full book it would be 20.
        Assert.Equal(30, h.Player.currentScene!.id);
    }

    [Fact]
    public void NavigationAtTheEndsAndOutOfRange()
    {
        Books.WriteThreePages(folder);
        Assert.Null(h.Load(folder.Path));
        Player p = h.Player;

        p.PreviousPage();
        h.Step(5);
        Assert.Equal(10, p.currentScene!.id);
        Assert.True(p.IsFirstPage);

        bool ran = false;
        p.SwitchToPage(99, () => ran = true);
        // An index out of range changes nothing, but the callback still runs, and does so before
        // SwitchToPage returns, so a caller waiting for it is not left hanging.
        Assert.True(ran);
        Assert.False(p.loading);

        p.SwitchToPage(2, null);
        h.StepUntil(() => !p.loading);
        Assert.True(p.IsLastPage);
        p.NextPage();
        // Checked before any step, because NextPage on the last page must not even begin a switch.
        Assert.False(p.loading);
        h.Step(5);
        Assert.Equal(30, p.currentScene!.id);
    }

    [Fact]
    public void ASecondSwitchInTheSameFrameIsDropped()
    {
        Books.WriteThreePages(folder);
        Assert.Null(h.Load(folder.Path));
        bool first = false, second = false;

        h.Player.SwitchToPage(1, () => first = true);
        h.Player.SwitchToPage(2, () => second = true);
        h.StepUntil(() => first);
        h.Step(5);

        // The callback of a dropped switch is not called, unlike that of a switch to an index out
        // of range. The extra steps before this give a queued switch the time to show itself.
        Assert.False(second);
        Assert.Equal(20, h.Player.currentScene!.id);
    }

    [Fact]
    public void WithoutAMainMenuTheReaderGoesBackToTheShelf()
    {
        Books.WriteThreePages(folder);
        Assert.Null(h.Load(folder.Path));
        int back = 0;
        h.Binding.onSwitchBackToStore = () => back++;
        bool ran = false;

        h.Player.SwitchToMainMenu(() => ran = true);

        // The host is told through its binding. The callback stays uncalled because no scene was
        // opened.
        Assert.Equal(1, back);
        Assert.False(ran);
    }

    [Fact]
    public void AProjectWithAMainMenuOpensThereAndSceneActionsHearTheChange()
    {
        BorMap doc = Doc.Project(Doc.Maps(
            Doc.Scene(1, "mainmenu", "Menu"),
            Doc.Scene(2, "scene2d", "Page", ("actions", Doc.Maps(
                Doc.Action(3, "SceneAction", ("scene", 2), ("relations", Doc.Rels(Doc.Rel(4, "Start", "Start")))),
                Doc.Action(4, "Probe"))))));
        folder.WriteProject(doc);

        Assert.Null(h.Load(folder.Path));
        Assert.Equal(1, h.Player.currentScene!.id);
        // The menu is not a page and so has no page index; NextPage then leads from it to the
        // first page.
        Assert.Equal(-1, h.Player.GetCurrentPageIndex());

        h.Player.NextPage();
        h.StepUntil(() => !h.Player.loading);

        Assert.Equal(2, h.Player.currentScene!.id);
        Assert.False(h.Player.project!.scenes[0].sceneObject.activeSelf);
        Assert.Equal(["4.Begin"], ProbeAction.Journal);
    }

    [Fact]
    public void UnderTheHostsCoverTheFirstSceneOpensWithoutWaitsAndLaterSwitchesKeepTheirFade()
    {
        folder.WriteProject(Doc.Project(Doc.Maps(Doc.Scene(1, "mainmenu", "Menu"), Doc.Scene(2, "scene2d", "Page"))));
        var steps = new List<(string Name, float At)>();
        h.Player.sceneSwitch!.onStep += name => steps.Add((name, Platform.Core.Time.unscaledTime));
        // Single throws unless a step name occurs exactly once, so the list has to be cleared
        // before each switch that is to be measured.
        float Between(string from, string to) => steps.Single(s => s.Name == to).At - steps.Single(s => s.Name == from).At;

        h.Player.hostCoversLoading = true;
        Assert.Null(h.Load(folder.Path));

        Assert.Equal(1, h.Player.currentScene!.id);
        Assert.DoesNotContain(steps, s => s.Name == "hud-wait");
        // Exactly zero means that no frame passed between the two steps, so the fade was skipped
        // and not merely shortened.
        Assert.Equal(0f, Between("pre-process", "resources"));
        Assert.Equal(0f, Between("post-process", "release-page"));
        // The flag covers one load only: the player clears it by itself, which is why the next
        // switch fades again.
        Assert.False(h.Player.hostCoversLoading);

        // The next switch is seen: it waits for the HUD and fades out and in.
        steps.Clear();
        h.Player.NextPage();
        h.StepUntil(() => !h.Player.loading);
        Assert.Contains(steps, s => s.Name == "hud-wait");
        // The fade lasts at least half a second; the small allowance takes up rounding in the
        // summed frame times.
        Assert.True(Between("pre-process", "resources") >= 0.5f - 1e-3f);
        Assert.True(Between("post-process", "release-page") >= 0.5f - 1e-3f);

        // A load without the cover (a language reload) fades its first scene in.
        h.Unload();
        steps.Clear();
        Assert.Null(h.Load(folder.Path));
        Assert.True(Between("post-process", "release-page") >= 0.5f - 1e-3f);
    }

    [Fact]
    public void LoadingAndUnloadingFiftyTimesKeepsCountsFlat()
    {
        Books.WriteThreePages(folder);
        h.Step();
        int objects = h.ObjectCount();
        for (int i = 0; i < 50; i++)
        {
            Assert.Null(h.Load(folder.Path));
            // Turning a page in each round brings the resources of a second page into the count as
            // well.
            h.Player.NextPage();
            h.StepUntil(() => !h.Player.loading);
            h.Unload();
            // Comparing inside the loop makes a leak fail in the round where it first appears,
            // instead of as a sum after fifty.
            Assert.Equal(objects, h.ObjectCount());
            Assert.Equal(0, h.Engine.RoutineCount);
            Assert.Empty(h.Assets.resources);
        }

        Assert.Empty(h.Errors);
    }
}
