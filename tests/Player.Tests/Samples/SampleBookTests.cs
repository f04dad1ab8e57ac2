using Fablet.Actions;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Tests.Samples;

/// <summary>
/// Plays real sample books headless: what opens first, the page list in each reading mode and language, every
/// page turned with stepped frames, the structural actions of the pages, and a log free of content faults.
/// </summary>
public sealed class SampleBookTests : IClassFixture<SampleLibraryFixture>
{
    private readonly SampleLibraryFixture library;

    public SampleBookTests(SampleLibraryFixture library) => this.library = library;

    public static TheoryData<string, string[], string[]> BunnyPages => new()
    {
        { "en", ["Morning", "Hills", "Evening", "Night"], ["Morning", "Hills", "EveningText", "Night"] },
        { "ru", ["Morning", "Hills", "Evening", "Rhyme", "Night"], ["Morning", "Hills", "EveningText", "Rhyme", "Night"] },
    };

    [Theory]
    [MemberData(nameof(BunnyPages))]
    public void BunnyOpensOnItsMenuWhoseButtonsStartReadingInTheirMode(string language, string[] readToMe, string[] readMyself)
    {
        using var h = new PlayerHarness();
        h.Player.locale = language;
        Assert.Null(h.Load(library.Projects[SampleLibraryFixture.Bunny][language]));
        Settle(h);

        Project p = h.Player.project!;
        Scene menu = p.mainMenuScene!;
        Assert.Same(menu, h.Player.currentScene);
        Assert.Equal(-1, h.Player.GetCurrentPageIndex());
        Assert.Equal(readToMe, Names(p.pages));
        FrameAnimationComponent menuBunny = PlayerHarness.ComponentsOf<FrameAnimationComponent>(menu).Single(f => f.sceneObject.name == "Bunny");
        Assert.Equal((4, 1), (menuBunny.TotalFrames, menuBunny.CurrentFrame));

        Press(h, menu, ButtonComponent.Type.ReadMyself);
        Assert.True(h.Player.readMyself);
        Assert.Equal(readMyself, Names(p.pages));
        WalkToTheEnd(h, readMyself);

        // Back on the menu, the other button rebuilds the list for the other mode and starts from its first page.
        h.Player.SwitchToMainMenu(null);
        Settle(h);
        Assert.Same(menu, h.Player.currentScene);
        Press(h, menu, ButtonComponent.Type.ReadToMe);
        Assert.False(h.Player.readMyself);
        Assert.Equal(readToMe, Names(p.pages));
        WalkToTheEnd(h, readToMe);

        Assert.Equal(Scene.Transition.ScreenFlip, Page(p, "Hills").transition);
        Assert.Equal(Scene.Transition.Fade, Page(p, "Night").transition);
        Assert.Equal(Scene.Transition.Default, Page(p, "Morning").transition);
        NoContentFaults(h);
    }

    [Theory]
    [InlineData("en", new[] { "Sea", "Waves", "Rhyme", "Home" })]
    [InlineData("ru", new[] { "Sea", "Waves", "Home" })]
    public void LittleFishOpensOnItsFirstPageAndItsPageButtonsTurnEveryPage(string language, string[] pages)
    {
        using var h = new PlayerHarness();
        h.Player.locale = language;
        Assert.Null(h.Load(library.Projects[SampleLibraryFixture.Fish][language]));
        Settle(h);

        Project p = h.Player.project!;
        Assert.Null(p.mainMenuScene);
        Assert.Equal(pages, Names(p.pages));
        Assert.Equal(0, h.Player.GetCurrentPageIndex());
        CheckPage(h, pages[0]);

        for (int i = 1; i < pages.Length; i++)
        {
            Press(h, h.Player.currentScene!, ButtonComponent.Type.Next);
            Assert.Equal(i, h.Player.GetCurrentPageIndex());
            CheckPage(h, pages[i]);
        }

        // The page's own next button on the last page goes nowhere; its previous button goes back.
        Press(h, h.Player.currentScene!, ButtonComponent.Type.Next);
        Assert.Equal(pages.Length - 1, h.Player.GetCurrentPageIndex());
        Press(h, h.Player.currentScene!, ButtonComponent.Type.Previous);
        Assert.Equal(pages.Length - 2, h.Player.GetCurrentPageIndex());
        NoContentFaults(h);
    }

    [Fact]
    public void TheFirstFishPageRunsItsPartsInOrderEachTimeItIsShown()
    {
        using var h = new PlayerHarness();
        Assert.Null(h.Load(library.Projects[SampleLibraryFixture.Fish]["en"]));
        Settle(h);

        Scene sea = h.Player.currentScene!;
        SequenceAction story = Named<SequenceAction>(sea, "Story steps");

        // The scene action takes the first part as the page arrives, the opening group the second as it starts.
        Assert.Equal(2, story.index);
        var done = new List<string>();
        foreach (string part in new[] { "Fish swims in", "Fish says hello", "Bubbles rise" })
        {
            Named<ComponentAction>(sea, part).onComplete += _ => done.Add(part);
        }

        Press(h, sea, ButtonComponent.Type.Next);
        SequenceAction waves = Named<SequenceAction>(h.Player.currentScene!, "Waves");
        Assert.Equal(1, waves.index);
        Assert.Empty(done);

        Press(h, h.Player.currentScene!, ButtonComponent.Type.Previous);
        Assert.Same(sea, h.Player.currentScene);
        Assert.Equal(["Fish swims in", "Fish says hello", "Bubbles rise"], done);
        Assert.Equal(2, story.index);
        NoContentFaults(h);
    }

    private static string[] Names(IEnumerable<Scene> scenes) => [.. scenes.Select(s => s.data!.Get("name", string.Empty))];

    private static Scene Page(Project p, string name) => p.scenes.Single(s => s.data!.Get("name", string.Empty) == name);

    private static T Named<T>(Scene scene, string name)
        where T : BaseAction => scene.allSceneActions.OfType<T>().Single(a => a.name == name);

    private static void Press(PlayerHarness h, Scene scene, ButtonComponent.Type type)
    {
        PlayerHarness.ComponentsOf<ButtonComponent>(scene).Single(b => b.type == type).Click();
        Settle(h);
    }

    private static void WalkToTheEnd(PlayerHarness h, string[] pages)
    {
        Assert.Equal(0, h.Player.GetCurrentPageIndex());
        CheckPage(h, pages[0]);
        for (int i = 1; i < pages.Length; i++)
        {
            h.Player.NextPage();
            Settle(h);
            Assert.Equal(i, h.Player.GetCurrentPageIndex());
            CheckPage(h, pages[i]);
        }

        h.Player.NextPage();
        Settle(h);
        Assert.Equal(pages.Length - 1, h.Player.GetCurrentPageIndex());
    }

    // The page on screen is the expected one, alone, and every picture on it has its texture.
    private static void CheckPage(PlayerHarness h, string name)
    {
        Scene scene = h.Player.currentScene!;
        Assert.Equal(name, scene.data!.Get("name", string.Empty));
        Assert.True(scene.sceneObject.activeSelf);
        Assert.All(h.Player.project!.pages.Where(s => s != scene), s => Assert.False(s.sceneObject.activeSelf));
        foreach (MeshComponent mesh in PlayerHarness.ComponentsOf<MeshComponent>(scene))
        {
            if (mesh.data.ContainsKey("vertices") || mesh is FrameAnimationComponent || mesh is ButtonComponent)
            {
                Assert.All(mesh.materials, m => Assert.NotNull(m?.mainTexture));
            }

            if (mesh is FrameAnimationComponent frames)
            {
                // Nothing drives the frames yet, so each animation shows its authored frame.
                Assert.Equal(frames.defaultFrame, frames.CurrentFrame);
            }
        }
    }

    // Transitions take real (stepped) time and files are read on the thread pool: step whole frames until
    // both are done, then a few more so the page settles.
    internal static void Settle(PlayerHarness h)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (h.Player.loading || h.Player.busy || h.Assets.Loading)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "Timed out waiting for the page");
            h.Step();
            Thread.Yield();
        }

        h.Step(10);
    }

    internal static void NoContentFaults(PlayerHarness h)
    {
        Assert.DoesNotContain(h.Lines, l => l.Text.StartsWith("Unknown component", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Lines, l => l.Text.StartsWith("Action not found", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Lines, l => l.Level >= LogLevel.Warning);
    }
}
