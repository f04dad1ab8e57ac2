/*
 * Plays whole pages of a sample book through simulated mouse input and checks the texts, positions
 * and analytics events that result. Each test opens its own Book, which loads the project into a
 * fresh headless player, and Open can jump straight to the page under test. Pointer helpers in
 * Book turn node names and world points into window pixels and step the engine as they go, so game
 * time passes only through these calls and Run or Settle. Checks of dynamic text must therefore
 * follow enough frames for the page's reactions and animations to finish.
 */
using System.Numerics;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Tests.Samples;

/// <summary>
/// Plays the activity sample book headless as a reader with a mouse would: taps, swipes, drags, holds and a spin
/// through the event system, stepping the engine frame by frame, and reads what each game says on its page.
/// </summary>
public sealed class GardenGamesTests : IClassFixture<SampleLibraryFixture>
{
    /// <summary>
    /// The reading order before a choice is made. The AllGames button leaves it as it is, and
    /// QuickGames cuts it to six pages.
    /// </summary>
    private static readonly string[] EveryPage = ["Welcome", "Apples", "Gallery", "Fish pond", "Seed and bee", "Lucky", "Spin", "Flowers", "A present", "Goodbye"];

    /// <summary>
    /// The fixture is shared by the tests of this class and supplies the project folders by book
    /// and language; players are not shared.
    /// </summary>
    private readonly SampleLibraryFixture library;

    public GardenGamesTests(SampleLibraryFixture library) => this.library = library;

    [Theory]
    [InlineData("AllGames", new[] { "Welcome", "Apples", "Gallery", "Fish pond", "Seed and bee", "Lucky", "Spin", "Flowers", "A present", "Goodbye" })]
    [InlineData("QuickGames", new[] { "Welcome", "Apples", "Fish pond", "Flowers", "A present", "Goodbye" })]
    public void TheWelcomeButtonsChooseTheWalkAndStartTheFirstGame(string button, string[] pages)
    {
        using Book b = Open("en");
        Assert.Equal(EveryPage, Names(b.Project.pages));
        Assert.Equal("Welcome", b.PageName);

        b.Tap(button);
        // 36 frames for the button's own reaction, before Settle waits for the page change.
        b.Run(0.6f);
        b.Settle();
        Assert.Equal(pages, Names(b.Project.pages));
        Assert.Equal("Apples", b.PageName);
        b.NoContentFaults();
    }

    [Theory]
    [InlineData("en", "Five apples! The basket is full.")]
    [InlineData("ru", "Пять яблок! Корзинка полна.")]
    public void EachAppleTappedIsCountedOnceAndFiveFillTheBasketUntilPlayedAgain(string language, string full)
    {
        using Book b = Open(language, "Apples");
        // Kept to prove later that a restart puts the apple back exactly where it lay.
        Vector3 start = b.Node("Apple3").transform.localPosition;
        Assert.Equal("0", b.Text("AppleCount"));

        b.Tap("Apple1");
        b.Run(0.5f);
        // The second tap on the same apple must not count, so the counter shows 1 and the basket
        // message stays away.
        b.Tap("Apple1");
        b.Run(0.5f);
        Assert.Equal("1", b.Text("AppleCount"));
        Assert.NotEqual(full, b.Text("Result"));
        foreach (string apple in new[] { "Apple2", "Apple3", "Apple4", "Apple5" })
        {
            b.Tap(apple);
            b.Run(0.5f);
        }

        b.Run(0.5f);
        Assert.Equal("5", b.Text("AppleCount"));
        Assert.Equal(full, b.Text("Result"));
        // A range and not a point: the apple only has to have landed within the basket's stretch
        // of the page.
        Assert.InRange(b.Node("Apple3").transform.localPosition.X, 9f, 17f);
        // Six taps on five apples still report the finished activity once.
        Assert.Equal(1, b.Events.Count(e => e == "activity_done apples"));

        // "Again" restarts the page: nothing counted, every apple back in the grass.
        b.Run(0.5f);
        b.Tap("Again");
        b.Run(0.5f);
        b.Settle();
        Assert.Equal("0", b.Text("AppleCount"));
        Assert.Equal(start, b.Node("Apple3").transform.localPosition);
        Assert.False(b.Node("Again").Visible);
        b.NoContentFaults();
    }

    [Fact]
    public void SwipesAndTheBigArrowsGoRoundTheGalleryBothWays()
    {
        using Book b = Open("en", "Gallery");
        Assert.Equal("1 of 4: the bunny", b.Text("FriendName"));
        Assert.Equal([true, false, false, false], b.Friends());

        // A swipe covers these 520 pixels in 6 frames, about 87 per frame. The slow drag below
        // takes 36 frames, about 14 per frame, and must leave the picture alone.
        b.Swipe(new Vector2(900, 400), new Vector2(380, 400));
        Assert.Equal("2 of 4: the duck", b.Text("FriendName"));
        Assert.Equal([false, true, false, false], b.Friends());

        // A slow drag is not a swipe.
        b.Drag(new Vector2(900, 400), new Vector2(380, 400), 0.6f);
        Assert.Equal("2 of 4: the duck", b.Text("FriendName"));

        b.Swipe(new Vector2(380, 400), new Vector2(900, 400));
        // Two swipes back from the second friend pass the first and wrap round to the fourth.
        b.Swipe(new Vector2(380, 400), new Vector2(900, 400));
        Assert.Equal("4 of 4: the owl", b.Text("FriendName"));
        Assert.Equal([false, false, false, true], b.Friends());

        // The arrows wrap as well: on from 4 gives 1, and back from 1 gives 4.
        b.Tap("GalleryOn");
        Assert.Equal("1 of 4: the bunny", b.Text("FriendName"));
        b.Tap("GalleryBack");
        Assert.Equal("4 of 4: the owl", b.Text("FriendName"));
        b.NoContentFaults();
    }

    [Fact]
    public void TheFishFliesBackFromTheGrassAndStaysInThePond()
    {
        using Book b = Open("en", "Fish pond");
        Node fish = b.Node("Fish"), pond = b.Node("Pond");
        // The drop on the grass must bring the fish back to exactly this world position.
        Vector3 start = fish.transform.position;

        // Carried to the left, away from the pond, and let go on the grass.
        b.DragNode("Fish", start + new Vector3(-4f, 6f, 0f), 0.5f, release: false);
        Assert.Equal("The pond is the other way →", b.Text("Result"));
        // The button was still down until here, because the hint is shown only during the drag.
        // The 0.8 seconds that follow cover the flight home.
        b.Release();
        b.Run(0.8f);
        Assert.Equal("Oops! Into the water, please. Try again!", b.Text("Result"));
        Assert.Equal(start, fish.transform.position);

        // Over the pond: the page says it is close and the pond grows under the fish.
        b.DragNode("Fish", pond.transform.position + new Vector3(-1f, 0.5f, 0f), 0.8f, release: false);
        Assert.Equal("Nearly there!", b.Text("Result"));
        b.Run(0.3f);
        Assert.True(pond.transform.localScale.X > 1.05f, "the pond grows under the fish: " + pond.transform.localScale.X);
        b.Release();
        b.Run(0.8f);
        Assert.Equal("Splash! The fish is home.", b.Text("Result"));
        // The fish was let go a little off the pond's centre, yet it ends on a fixed spot. Only x
        // and y are compared, leaving z open.
        Assert.Equal(new Vector2(11f, -3f), new Vector2(fish.transform.position.X, fish.transform.position.Y));
        Assert.Equal(1f, pond.transform.localScale.X, 2);
        // Comparing the whole list also shows that the failed drop on the grass sent no event.
        Assert.Equal(["activity_done pond"], b.Events);
        b.NoContentFaults();
    }

    [Fact]
    public void HoldingTheSeedGrowsTheFlowerByStagesAndAStarComesToSeeIt()
    {
        using Book b = Open("en", "Seed and bee");
        Node flower = b.Node("Flower");

        // The three holds of 1.2, 3.4 and 6 seconds leave the flower at scale 0.1, 0.7 and 1.
        b.HoldNode("Seed", 1.2f);
        b.Run(0.2f);
        Assert.Equal("Hold a little longer next time!", b.Text("Result"));
        Assert.Equal("1.2", b.Text("Held"));
        Assert.Equal(0.1f, flower.transform.localScale.X, 2);

        b.HoldNode("Seed", 3.4f);
        b.Run(0.8f);
        Assert.Equal(0.7f, flower.transform.localScale.X, 2);

        b.HoldNode("Seed", 6f);
        b.Run(0.2f);
        Assert.Equal(1f, flower.transform.localScale.X, 2);
        // Each hold is timed from zero: a running total would show 10.6 here.
        Assert.Equal("6", b.Text("Held"));
        Assert.Equal("It opened! Wait, who is coming?", b.Text("Result"));
        // The visitor needs its own time to arrive after the flower has opened.
        b.Run(4f);
        Assert.Equal("Twinkle! A little star came to see your flower.", b.Text("Result"));
        Assert.Equal(new Vector2(-1f, 6f), new Vector2(b.Node("Visitor").transform.localPosition.X, b.Node("Visitor").transform.localPosition.Y));
        b.NoContentFaults();
    }

    [Fact]
    public void TheMagicBoxShowsEachFriendOnceARoundAndTheDieRollsOneToSix()
    {
        using Book b = Open("en", "Lucky");
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            b.Tap("Box");
            b.Run(0.6f);
            // Exactly one friend may be visible after each tap, and Assert.Single fails on none as
            // well as on two. Three distinct names then prove that a round repeats nobody.
            string[] shown = [.. new[] { "Inside0", "Inside1", "Inside2" }.Where(n => b.Node(n).Visible)];
            seen.Add(Assert.Single(shown));
        }

        Assert.Equal(3, seen.Distinct().Count());

        var rolls = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            b.Tap("Roll");
            b.Run(0.6f);
            string rolled = b.Text("DieNumber");
            Assert.Contains(rolled, new[] { "1", "2", "3", "4", "5", "6" });
            // The message must fit the number shown, so it is checked on every roll and not just
            // once.
            Assert.Equal(rolled == "6" ? "A six! Hooray!" : "Not a six. Roll again!", b.Text("Result"));
            rolls.Add(rolled);
        }

        // The rolls are random, so not all six faces are demanded. A fair die shows fewer than
        // three faces in thirty rolls less than once in a trillion runs.
        Assert.True(rolls.Count >= 3, "thirty rolls gave only " + string.Join(", ", rolls));
        b.NoContentFaults();
    }

    [Fact]
    public void TurningTheSunCarriesTheCloudAndTheSpinIsCountedWhenItStops()
    {
        using Book b = Open("en", "Spin");
        Node sun = b.Node("Sun"), cloud = b.Node("Cloud");
        float cloudX = cloud.transform.localPosition.X;
        Vector3 c = sun.transform.position;

        // Half a turn, anticlockwise, round the sun's centre; then let go while it is turning.
        b.PointAtWorld(c + new Vector3(5f, 0f, 0f));
        b.Press();
        for (int i = 1; i <= 20; i++)
        {
            // Twenty steps of 9 degrees reach half a turn. Each PointAtWorld runs one frame, so
            // the turn takes a third of a second.
            float a = i / 20f * MathF.PI;
            b.PointAtWorld(c + new Vector3(5f * MathF.Cos(a), 5f * MathF.Sin(a), 0f));
        }

        Assert.Equal("Whee! Look at the cloud!", b.Text("Result"));
        Assert.True(cloud.transform.localPosition.X > cloudX + 4f, "the cloud follows the turn: " + cloud.transform.localPosition.X);
        b.Release();
        // The sun keeps turning after the release, and the closing message appears only once it
        // has come to rest, hence the long wait.
        b.Run(12f);
        Assert.Equal("It stopped. Spin it again!", b.Text("Result"));
        b.NoContentFaults();
    }

    [Fact]
    public void FlowersCountInOrderAndStarsAreFoundInAnyOrder()
    {
        using Book b = Open("en", "Flowers");
        string[] prizes = ["Prize1", "Prize2", "Prize3"];

        // Starting with the second flower breaks the order, so the count has to begin again from
        // one.
        b.Tap("Flower2");
        b.Run(0.5f);
        Assert.Equal("Oops! Start again from one.", b.Text("Result"));
        foreach (string flower in new[] { "Flower1", "Flower2", "Flower3" })
        {
            b.Tap(flower);
            b.Run(0.5f);
        }

        Assert.Equal("One, two, three! Well done!", b.Text("Result"));
        Assert.All(prizes, p => Assert.True(b.Node(p).Visible, p));

        // Mixing moves the flowers among the same three places and counts from one again.
        Vector3[] before = [.. new[] { "Flower1", "Flower2", "Flower3" }.Select(n => b.Node(n).transform.localPosition)];
        b.Tap("Mix");
        b.Run(0.5f);
        Vector3[] after = [.. new[] { "Flower1", "Flower2", "Flower3" }.Select(n => b.Node(n).transform.localPosition)];
        // Sorting both lists by x compares the places alone, whichever flower stands on each, so
        // the outcome of the shuffle does not matter.
        Assert.Equal(before.OrderBy(v => v.X), after.OrderBy(v => v.X));
        Assert.Equal("All mixed up! Find one, two, three.", b.Text("Result"));
        // "Good!" for the first flower shows that the earlier finished count was dropped by the
        // mixing.
        b.Tap("Flower1");
        b.Run(0.5f);
        Assert.Equal("Good!", b.Text("Result"));

        // Star3 comes twice, so a star already found must not upset the count of three.
        foreach (string star in new[] { "Star3", "Star1", "Star3", "Star2" })
        {
            b.Tap(star);
            b.Run(0.4f);
        }

        Assert.Equal("All three stars! You have sharp eyes.", b.Text("Result"));
        b.NoContentFaults();
    }

    /// <summary>
    /// The first two rows change the language and reload the book. The third picks the language
    /// already in use, so the goodbye must also come without a change.
    /// </summary>
    [Theory]
    [InlineData("en", "Russian", "ru", "Спасибо, что поиграл в саду.")]
    [InlineData("ru", "English", "en", "Thank you for playing in the garden.")]
    [InlineData("en", "English", "en", "Thank you for playing in the garden.")]
    public void ThePresentOpensAPopupAndTheLanguageButtonsChooseTheGoodbye(string language, string button, string goodbyeLocale, string goodbye)
    {
        using Book b = Open(language, "A present");
        b.Tap("Present");
        b.Run(0.8f);
        b.Settle();
        // While this popup is open, Tap looks for its node there and not on the page beneath.
        Assert.Equal("Thanks", b.H.Player.currentPopup?.data?.Get("name", string.Empty));

        // The popup slides out over half a second after the star's own answer.
        b.Tap("Star");
        b.Run(1.2f);
        b.Settle();
        Assert.Null(b.H.Player.currentPopup);
        // Text reads from the page, so the star's answer is found there after the popup has gone.
        // It is still in the starting language.
        Assert.Equal(language == "en" ? "A star, just for you!" : "Звёздочка, только для тебя!", b.Text("Result"));

        b.Tap(button);
        b.Run(0.6f);

        // Another language reloads the book, which opens on the same page of the reading in it.
        b.H.StepUntil(() => b.H.Player.currentScene is not null && !b.H.Player.loading && !b.H.Player.busy, "the goodbye page");
        b.Settle();
        Assert.Equal(goodbyeLocale, b.H.Player.locale);
        Assert.Equal("Goodbye", b.PageName);
        Scene bye = b.H.Player.currentScene!;
        Assert.True(bye.IsInLocale(goodbyeLocale));
        // Only the beginning is compared, so further text may follow in either field.
        Assert.StartsWith(goodbye, b.Text("Instruction"));
        Assert.StartsWith("v. ", b.Text("Version"));
        Assert.Contains("activity_done goodbye", b.Events);
        b.NoContentFaults();
    }

    /// <summary>
    /// Without a page name the book stays where loading left it. With one, the player jumps there
    /// directly, and Single fails if the name is missing or used twice. The caller owns the Book
    /// and has to dispose it.
    /// </summary>
    private Book Open(string language, string? page = null)
    {
        var b = new Book(library.Projects[SampleLibraryFixture.Garden][language], language);
        if (page is not null)
        {
            b.H.Player.SwitchToScene(b.Project.pages.Single(s => s.data!.Get("name", string.Empty) == page), null, false);
            b.Settle();
            Assert.Equal(page, b.PageName);
        }

        return b;
    }

    private static string[] Names(IEnumerable<Scene> scenes) => [.. scenes.Select(s => s.data!.Get("name", string.Empty))];

    /// <summary>
    /// The book loaded in a headless player with an event system, and a mouse to play it with; with
    /// <paramref name="sounds"/> its opus files are decoded and played.
    /// </summary>
    internal sealed class Book : IDisposable
    {
        /// <summary>
        /// Sound decoding, language and the analytics listener are set before Load, so loading
        /// already works with them and early events are caught. Load returns null on success. The
        /// event system comes after it, and Settle leaves the book ready for input.
        /// </summary>
        public Book(string folder, string language, bool sounds = false)
        {
            if (sounds)
            {
                OpusFileLoader.Install(H);
            }

            H.Player.locale = language;
            // An event becomes its name, a space and its values joined by commas, such as
            // "activity_done apples".
            H.Binding.onSendAnalytics = (name, values) => Events.Add(name + " " + string.Join(",", values.Values));
            Assert.Null(H.Load(folder));
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            Settle();
        }

        public PlayerHarness H { get; } = new();

        public List<string> Events { get; } = [];

        /// <summary>
        /// Read from the player on each use, because a change of language reloads the book.
        /// </summary>
        public Project Project => H.Player.project!;

        public string PageName => H.Player.currentScene!.data!.Get("name", string.Empty);

        private HeadlessInputDevice Pointer => (HeadlessInputDevice)H.Engine.Backends.Input;

        /// <summary>
        /// Searches the current page only, never the popup, and fails unless exactly one node has
        /// the name.
        /// </summary>
        public Node Node(string name) => Page.ChildrenEnumerator().OfType<Node>().Single(n => n.name == name);

        /// <summary>What the page's dynamic text of that name shows.</summary>
        public string Text(string name) => Node(name).components.OfType<DynamicTextComponent>().Single().text;

        public bool[] Friends() => [.. new[] { "Friend0", "Friend1", "Friend2", "Friend3" }.Select(n => Node(n).Visible)];

        /// <summary>
        /// Counts 60 frames to the second and rounds: 0.6 gives 36 steps, 0.5 gives 30.
        /// </summary>
        public void Run(float seconds) => H.Step((int)MathF.Round(seconds * 60f));

        public void PointAt(Vector2 window)
        {
            Pointer.SetPointer(window);
            H.Step();
        }

        public void PointAtWorld(Vector3 world)
        {
            // An open popup has its own camera, and its nodes must be projected through that one.
            // The page's camera serves when there is no popup or it has no camera.
            Camera cam = Popup?.GetComponentInChildren<Camera>() ?? Page.GetComponentInChildren<Camera>()!;
            Vector3 screen = cam.WorldToScreenPoint(world);
            // Screen y grows upwards and window y downwards, so y is mirrored by the window
            // height. Rounding gives whole pixels, as a mouse would.
            PointAt(new Vector2(MathF.Round(screen.X), MathF.Round(H.Engine.Backends.Window.Height - screen.Y)));
        }

        public void Press()
        {
            Pointer.PressPointer();
            H.Step();
        }

        public void Release()
        {
            Pointer.ReleasePointer();
            H.Step();
        }

        /// <summary>A click on the centre of the node of that name, on the popup when one is open, else on the page.</summary>
        public void Tap(string name)
        {
            Scene on = Popup ?? Page;
            // Takes the first match, so unlike Node it accepts a name used more than once. The
            // position is read at the moment of the tap, wherever an animation has put the node.
            PointAtWorld(on.ChildrenEnumerator().OfType<Node>().First(n => n.name == name).transform.position);
            Press();
            Release();
        }

        public void HoldNode(string name, float seconds)
        {
            // The press and the release each add a frame of their own to the held time.
            PointAtWorld(Node(name).transform.position);
            Press();
            Run(seconds);
            Release();
        }

        /// <summary>Presses the node and moves the pointer to a world point over <paramref name="seconds"/>.</summary>
        public void DragNode(string name, Vector3 to, float seconds, bool release = true)
        {
            // The start is read once, before the press. The node moves along with the pointer, so
            // reading it again would bend the path.
            Vector3 from = Node(name).transform.position;
            PointAtWorld(from);
            Press();
            // At least two moves are made even for a very short time; 0.5 seconds gives 30. The
            // last one has i equal to frames and so ends exactly on the target.
            int frames = Math.Max(2, (int)MathF.Round(seconds * 60f));
            for (int i = 1; i <= frames; i++)
            {
                PointAtWorld(Vector3.Lerp(from, to, i / (float)frames));
            }

            // With release false the button stays down, so that a test can check the page in the
            // middle of a drag. The caller must then call Release.
            if (release)
            {
                Release();
            }
        }

        /// <summary>A press at one window point, moved to another over <paramref name="seconds"/>, released.</summary>
        public void Drag(Vector2 from, Vector2 to, float seconds)
        {
            // Works in window pixels with y downwards, unlike DragNode, which takes world points.
            PointAt(from);
            Press();
            int frames = Math.Max(2, (int)MathF.Round(seconds * 60f));
            for (int i = 1; i <= frames; i++)
            {
                PointAt(Vector2.Lerp(from, to, i / (float)frames));
            }

            Release();
            // Half a second lets the page finish its answer, so callers can check the result
            // straight away.
            Run(0.5f);
        }

        /// <summary>A quick flick, as a mouse swipe is.</summary>
        public void Swipe(Vector2 from, Vector2 to) => Drag(from, to, 0.1f);

        public void Settle() => SampleBookTests.Settle(H);

        public void NoContentFaults() => SampleBookTests.NoContentFaults(H);

        public void Dispose() => H.Dispose();

        /// <summary>
        /// Looked up on each use, since turning pages and reloading replace the current scene.
        /// </summary>
        private Scene Page => H.Player.currentScene!;

        private Scene? Popup => H.Player.currentPopup;
    }
}
