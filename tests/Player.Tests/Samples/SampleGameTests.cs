/*
 * Drives whole game books through a headless player and checks how each popup game ends. xUnit
 * builds the nested Games fixture once, so the book folders are written a single time and every
 * test reads them from there. A test calls Open, which loads a book, settles the player and begins
 * the page's popup action; it then plays through the game object itself and finishes with Won or
 * with the back key. Game time passes only when frames are stepped, so Step and Settle must run
 * between a move and the check that depends on it.
 */
using BookTool.Content;
using System.Numerics;
using Fablet.Actions;
using Fablet.Popups.Jigsaws;
using Fablet.Popups.Matching;
using Fablet.Popups.Mazes;
using Fablet.Tests.Fixtures;
using Platform.Core;

namespace Fablet.Tests.Samples;

/// <summary>
/// Plays the sample library's four mini-games headless: the page's sign opens the game's popup, the board is
/// built from the book's files, the game is won and the popup closes with the page's "well done" shown.
/// </summary>
public sealed class SampleGameTests : IClassFixture<SampleGameTests.Games>
{
    private readonly Games library;

    /// <summary>
    /// xUnit makes a new instance of this class for each test case but hands each the same Games,
    /// so tests share the folders and must not change them.
    /// </summary>
    public SampleGameTests(Games library) => this.library = library;

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_jigsaw_is_won_by_dropping_every_piece_in_place(string language)
    {
        using PlayerHarness h = Open("jigsaw-meadow", language);
        Jigsaw board = Assert.IsType<JigsawPopup>(h.Player.currentPopup!.popup).jigsaw!;
        Assert.Equal(6, board.pieces.Count);
        Assert.True(board.placeAround);
        // The loop walks a copy, so it stays valid even if a drop changes board.pieces.
        foreach (Fablet.Popups.Jigsaws.Piece piece in board.pieces.ToArray())
        {
            // Each piece lands 30 units right of and 30 below its own place, about 42 units off,
            // so the win also proves that a near drop is accepted.
            piece.rectTransform.anchoredPosition = new Vector2(piece.x + 30f, piece.y - 30f);
            board.Drop(piece);
            Step(h, 0.5f);
        }

        Won(h);
    }

    [Fact]
    public void The_memory_cards_are_won_by_turning_every_pair()
    {
        using PlayerHarness h = Open("memory-pairs", "en");
        MatchGame game = Assert.IsType<MatchGamePopup>(h.Player.currentPopup!.popup).matchGame!;
        Assert.Equal(6, game.cards.Count);
        // Three records with two cards each make the six cards: record 0 is Card_0_0 and Card_0_1.
        // Single fails the test if a name is missing or doubled.
        for (int record = 0; record < 3; record++)
        {
            game.OnCardTap(game.cards.Single(c => c.name == "Card_" + record + "_0"));
            Step(h, 0.4f);
            game.OnCardTap(game.cards.Single(c => c.name == "Card_" + record + "_1"));
            Step(h, 0.6f);
        }

        // Gives the ending 480 frames instead of the default 180 before the popup must be gone.
        Won(h, 8f);
    }

    [Fact]
    public void The_maze_is_won_by_leading_the_hero_to_the_goal_past_the_flower()
    {
        using PlayerHarness h = Open("bunny-maze", "en");
        Maze maze = Assert.IsType<MazePopup>(h.Player.currentPopup!.popup).maze!;
        Assert.Equal((11, 6), (maze.columns, maze.rows));
        // Cells are (column, row) counted from zero, so in an 11 by 6 maze (10, 5) is the last
        // column and row. From (4, 0) on, each leg changes one coordinate only, which keeps every
        // move a straight line.
        foreach (var (c, r) in new[] { (4, 0), (4, 2), (8, 2), (8, 5), (10, 5) })
        {
            maze.MoveHeroTo(c, r, true);
            Step(h, 3f);
        }

        Won(h);
        // Won has already seen the popup close, so currentPopup is null here and the popup scene
        // has to be found through the project instead.
        Assert.True(h.Player.project!.scenes.Single(s => s.type == Scene.Type.Popup).ChildrenEnumerator().OfType<Node>().Single(n => n.name == "Sparkle").Visible);
    }

    [Fact]
    public void The_tiles_are_won_by_turning_each_upright()
    {
        using PlayerHarness h = Open("river-tiles", "en");
        Fablet.Popups.Pipes.Pipe pipe = Assert.IsType<Fablet.Popups.Pipes.PipePopup>(h.Player.currentPopup!.popup).pipe!;
        Step(h, 4f);
        // A static piece still counts among the twelve.
        Assert.True(pipe.pieces[5].isStatic);
        Assert.Equal(12, pipe.pieces.Count);
        // Taps the first piece that is not valid until it becomes valid, then moves to the next.
        // The limit of 40 taps ends the loop if a piece never turns valid, and Won then fails
        // instead of the test hanging.
        for (int taps = 0; taps < 40 && pipe.pieces.Any(p => !p.valid); taps++)
        {
            pipe.OnTap(pipe.pieces.First(p => !p.valid));
            Step(h, 0.4f);
        }

        Won(h, 6f);
    }

    [Fact]
    public void A_game_closed_by_the_back_key_is_given_up_and_its_sign_opens_it_again()
    {
        using PlayerHarness h = Open("jigsaw-meadow", "en");
        Scene page = h.Player.currentScene!;
        BackKey(h);
        Assert.Null(h.Player.currentPopup);
        Assert.Same(page, h.Player.currentScene);
        Assert.False(Popup(page).isCompleted);
        Assert.False(page.ChildrenEnumerator().OfType<Node>().Single(n => n.name == "WellDone").Visible);

        TapAction sign = page.allSceneActions.OfType<TapAction>().Single();
        Node play = page.ChildrenEnumerator().OfType<Node>().Single(n => n.name == "Play");
        // Open starts the popup action directly; this goes through the page's tap action on the
        // Play node, so the route a reader takes is covered too.
        sign.Tap(play, play.transform.position);
        Settle(h);
        Step(h, 1f);
        Assert.NotNull(h.Player.currentPopup);
    }

    [Fact]
    public void The_back_key_while_a_game_opens_closes_it_once_it_is_open()
    {
        using PlayerHarness h = Open("river-tiles", "en");
        Scene page = h.Player.currentScene!;
        Scene tiles = h.Player.currentPopup!;
        // Closes the popup that Open left showing, so that the next ShowPopup is a fresh opening.
        BackKey(h);
        Assert.Null(h.Player.currentPopup);

        h.Player.ShowPopup(tiles);
        h.Step();
        // Proves that the key press below arrives during the opening; if one frame were enough to
        // open the popup, the test would no longer cover this case.
        Assert.True(h.Player.loading);
        BackKey(h);
        Assert.Null(h.Player.currentPopup);
        Assert.Same(page, h.Player.currentScene);
        // A null currentPopup is not enough: the popup's objects and the HUD's close button must
        // be switched off as well.
        Assert.False(tiles.sceneObject.activeSelf);
        Assert.False(h.Player.popupHud!.popupClose!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_won_game_closed_before_it_finishes_counts_as_completed()
    {
        using PlayerHarness h = Open("memory-pairs", "en");
        MatchGame game = Assert.IsType<MatchGamePopup>(h.Player.currentPopup!.popup).matchGame!;
        for (int record = 0; record < 3; record++)
        {
            game.OnCardTap(game.cards.Single(c => c.name == "Card_" + record + "_0"));
            Step(h, 0.4f);
            game.OnCardTap(game.cards.Single(c => c.name == "Card_" + record + "_1"));
            /// <summary>
            /// No frame runs after the last card, so the win is read straight after the tap, while
            /// the popup is still up.
            /// </summary>
            if (record < 2)
            {
                Step(h, 0.6f);
            }
        }

        // The last pair turned: the game is won and finishing; the back key does not undo the win.
        Assert.True(game.won);
        // Shows that the popup is still open, so it is the back key that closes it and not the
        // game's own ending.
        Assert.NotNull(h.Player.currentPopup);
        BackKey(h);
        Won(h);
    }

    /// <summary>
    /// The key is only queued on the input device until a frame runs; settling afterwards lets the
    /// closing finish before the caller checks anything.
    /// </summary>
    private static void BackKey(PlayerHarness h)
    {
        ((Platform.Backends.Headless.HeadlessInputDevice)h.Engine.Backends.Input).TapKey(KeyCode.Escape);
        h.Step();
        Settle(h);
    }

    /// <summary>
    /// Loads the book in the given language and returns with its game open; the caller owns the
    /// harness and must dispose it. The locale is set before loading, and WellDone is checked
    /// hidden first, so that finding it visible in Won means the game showed it.
    /// </summary>
    private PlayerHarness Open(string book, string language)
    {
        var h = new PlayerHarness();
        h.Player.locale = language;
        Assert.Null(h.Load(library.Projects[book][language]));
        Settle(h);
        Scene page = h.Player.currentScene!;
        Node done = page.ChildrenEnumerator().OfType<Node>().Single(n => n.name == "WellDone");
        Assert.False(done.Visible);
        Popup(page).Begin();
        Settle(h);
        Step(h, 1f);
        Assert.NotNull(h.Player.currentPopup);
        return h;
    }

    /// <summary>
    /// Relies on each game page having exactly one popup action; Single throws on none or on two.
    /// </summary>
    private static PopupAction Popup(Scene page) => page.allSceneActions.OfType<PopupAction>().Single();

    /// <summary>
    /// Lets the ending play out, then checks the page. The log check covers everything since the
    /// harness was made, so an error during loading fails the test here too.
    /// </summary>
    private static void Won(PlayerHarness h, float seconds = 3f)
    {
        Step(h, seconds);
        Assert.Null(h.Player.currentPopup);
        Scene page = h.Player.currentScene!;
        Assert.True(Popup(page).isCompleted);
        Assert.True(page.ChildrenEnumerator().OfType<Node>().Single(n => n.name == "WellDone").Visible);
        Assert.DoesNotContain(h.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Counts 60 frames to a second and drops any fraction: 0.4 gives 24 frames, while 0.01 would
    /// give none.
    /// </summary>
    private static void Step(PlayerHarness h, float seconds) => h.Step((int)(seconds * 60f));

    /// <summary>
    /// Steps until nothing is loading or busy, then ten frames more, even when there was nothing to
    /// wait for. The 20 second limit is real time, not game time, since loading can depend on work
    /// outside the frames.
    /// </summary>
    private static void Settle(PlayerHarness h)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (h.Player.loading || h.Player.busy || h.Assets.Loading)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "Timed out waiting for the player");
            h.Step();
            Thread.Yield();
        }

        h.Step(10);
    }

    /// <summary>The four game books, built once for the class.</summary>
    public sealed class Games : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "sample-games-" + Guid.NewGuid().ToString("N"));

        public Games()
        {
            string content = SampleLibraryFixture.ContentFolder();
            // A book that a test opens must be listed here, or the lookup in Open throws.
            foreach (string book in new[] { "jigsaw-meadow", "memory-pairs", "bunny-maze", "river-tiles" })
            {
                Projects[book] = SampleBooks.WriteProjects(content, book, Path.Combine(root, book));
            }
        }

        public Dictionary<string, IReadOnlyDictionary<string, string>> Projects { get; } = new(StringComparer.Ordinal);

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
