using System.Numerics;
using BookTool.Content;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Tests.Samples;

/// <summary>
/// No screen of a sample book is a dead end: on every page (in both reading modes) and on the main menu a tap
/// on the home button, found drawn inside the window, leads back to the shelf; every popup of a book shows a
/// close button whose tap closes it and leaves the page as it was; the back key closes what lies over the page
/// (a popup, the pages drawer) before a second press leaves the book.
/// </summary>
public sealed class WaysBackTests : IClassFixture<WaysBackTests.Library>
{
    private readonly Library library;

    public WaysBackTests(Library library) => this.library = library;

    public static TheoryData<string> Books => [.. Library.Names()];

    [Theory]
    [MemberData(nameof(Books))]
    public void EveryScreenOfTheBookLeadsBackToTheShelf(string book)
    {
        foreach ((string language, string folder) in library.Projects[book])
        {
            using var walk = new Walk(folder, language);
            Project project = walk.Player.project!;
            string where = book + " (" + language + ")";

            if (project.mainMenuScene is { } menu)
            {
                Assert.Same(menu, walk.Player.currentScene);
                walk.TapsHome(where + ", main menu");
            }

            var seen = new HashSet<Scene>();
            foreach (bool myself in new[] { false, true })
            {
                walk.Player.readMyself = myself;
                project.UpdatePages();
                for (int i = 0; i < project.pages.Count; i++)
                {
                    if (!seen.Add(project.pages[i]))
                    {
                        continue;
                    }

                    walk.Player.SwitchToPage(i, null);
                    walk.Settle();
                    Assert.Same(project.pages[i], walk.Player.currentScene);
                    walk.TapsHome(where + ", page " + project.pages[i].sceneObject.name);
                }
            }

            Assert.NotEmpty(seen);
            walk.Player.readMyself = false;
            project.UpdatePages();
            walk.Player.SwitchToPage(0, null);
            walk.Settle();
            foreach (Scene popup in project.scenes.Where(s => s.type == Scene.Type.Popup))
            {
                walk.PopupLeadsBack(popup, where + ", popup " + popup.sceneObject.name);
            }

            if (project.hudScene?.sceneObject.GetComponentsInChildren<PanelMovement>(includeInactive: true).FirstOrDefault() is { } drawer)
            {
                walk.DrawerClosesByTheBackKey(drawer, where + ", pages drawer");
            }

            walk.BackKeyLeaves(where);
            Assert.DoesNotContain(walk.Harness.Lines, l => l.Level >= LogLevel.Error);
        }
    }

    /// <summary>One book open in the player, with an event system for the pointer and a count of the ways home taken.</summary>
    private sealed class Walk : IDisposable
    {
        public Walk(string folder, string language)
        {
            Harness = new PlayerHarness();
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            Harness.Binding.onSwitchBackToStore += () => Exits++;
            Player.locale = language;
            Assert.Null(Harness.Load(folder));
            Settle();
        }

        public PlayerHarness Harness { get; }

        public Player Player => Harness.Player;

        public int Exits { get; private set; }

        private HeadlessInputDevice Input => (HeadlessInputDevice)Harness.Engine.Backends.Input;

        private int WindowHeight => Harness.Engine.Backends.Window.Height;

        /// <summary>Finds the home button drawn on the screen now and taps it: the player asks to go back to the shelf.</summary>
        public void TapsHome(string where)
        {
            (ButtonComponent button, Camera camera)? home = HomeButton();
            Assert.True(home is not null, where + ": no home button is drawn");
            Vector3 screen = home.Value.camera.WorldToScreenPoint(home.Value.button.transform.position);
            Assert.True(screen.X > 0f && screen.X < Harness.Engine.Backends.Window.Width && screen.Y > 0f && screen.Y < WindowHeight, where + ": the home button lies outside the window");
            int before = Exits;
            Tap(new Vector2(screen.X, screen.Y));
            Assert.True(Exits == before + 1, where + ": a tap on the home button does not lead back");
            Settle();
        }

        /// <summary>Opens the popup over the page: its close button shows and closes it, then the back key does.</summary>
        public void PopupLeadsBack(Scene popup, string where)
        {
            Scene page = Player.currentScene!;
            int exits = Exits;
            Player.ShowPopup(popup);
            Settle();
            Assert.Same(popup, Player.currentPopup);
            Button? close = popup.MatchingHud()?.popupClose;
            Assert.True(close is { } c && c.sceneObject.activeInHierarchy && c.IsInteractable(), where + ": no close button shows");
            Tap(((RectTransform)close!.transform).worldRect.center);
            Settle();
            Assert.True(Player.currentPopup is null, where + ": its close button does not close it");
            Assert.False(close.sceneObject.activeInHierarchy, where + ": the close button stays after the popup");
            Assert.Same(page, Player.currentScene);

            Player.ShowPopup(popup);
            Settle();
            Assert.Same(popup, Player.currentPopup);
            Back();
            Assert.True(Player.currentPopup is null, where + ": the back key does not close it");
            Assert.Same(page, Player.currentScene);
            Assert.True(Exits == exits, where + ": closing it leaves the book");
        }

        /// <summary>Opens the pages drawer: the back key closes it and the book stays.</summary>
        public void DrawerClosesByTheBackKey(PanelMovement drawer, string where)
        {
            int exits = Exits;
            drawer.ShowPanel();
            Settle();
            Assert.True(drawer.IsOpen, where + " does not open");
            Back();
            Assert.False(drawer.IsOpen, where + ": the back key does not close it");
            Assert.Equal(exits, Exits);
        }

        /// <summary>With nothing over the page the back key leads back to the shelf.</summary>
        public void BackKeyLeaves(string where)
        {
            int exits = Exits;
            Back();
            Assert.True(Exits == exits + 1, where + ": the back key does not leave the book");
        }

        public void Settle()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Player.loading || Player.busy || Harness.Assets.Loading)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "Timed out waiting for the player");
                Harness.Step();
                Thread.Yield();
            }

            Harness.Step(10);
        }

        public void Dispose() => Harness.Dispose();

        private void Back()
        {
            Input.TapKey(KeyCode.Escape);
            Harness.Step();
            Settle();
        }

        // A press and a release at a screen point (origin bottom left), a frame each.
        private void Tap(Vector2 screen)
        {
            Input.SetPointer(new Vector2(MathF.Round(screen.X), MathF.Round(WindowHeight - screen.Y)));
            Harness.Step();
            Input.PressPointer();
            Harness.Step();
            Input.ReleasePointer();
            Harness.Step();
        }

        // An exit button of the scene on screen, or of the HUD while its camera draws, with the camera that draws it.
        private (ButtonComponent, Camera)? HomeButton()
        {
            Project project = Player.project!;
            foreach (Scene? scene in new[] { Player.currentScene, project.hudScene })
            {
                if (scene is null || CameraComponent.Of(scene)?.renderCamera is not { enabled: true } camera)
                {
                    continue;
                }

                foreach (ButtonComponent b in PlayerHarness.ComponentsOf<ButtonComponent>(scene))
                {
                    if (b.type == ButtonComponent.Type.Exit && b.node is { Visible: true } && b.meshRenderer is { enabled: true })
                    {
                        return (b, camera);
                    }
                }
            }

            return null;
        }
    }

    /// <summary>Every book of the sample library, built once for the class: book → language → project folder.</summary>
    public sealed class Library : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "sample-ways-back-" + Guid.NewGuid().ToString("N"));

        public Library()
        {
            string content = SampleLibraryFixture.ContentFolder();
            foreach (string book in Names())
            {
                Projects[book] = SampleBooks.WriteProjects(content, book, Path.Combine(root, book));
            }
        }

        public Dictionary<string, IReadOnlyDictionary<string, string>> Projects { get; } = new(StringComparer.Ordinal);

        /// <summary>The folders of the sample library's books.</summary>
        public static IEnumerable<string> Names() =>
            Directory.EnumerateDirectories(Path.Combine(SampleLibraryFixture.ContentFolder(), "books"))
                .Where(d => File.Exists(Path.Combine(d, "book.yaml")))
                .Select(Path.GetFileName)
                .Order(StringComparer.Ordinal)!;

        public void Dispose()
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by a reader; the temp folder is cleaned up later.
            }
        }
    }
}
