/*
 * Checks the matching-pairs board, from the static dealing of card indices to a whole game played
 * by taps. The dealing tests call MatchGame.Deal with seeded Random objects and look only at the
 * returned array. The play tests build a board through Game, then go through Tap, which finds a
 * card by record and copy and advances the harness so that turning and matching can run. xUnit
 * makes a new instance of the class per test, so the harness, its clock and its error log are not
 * shared between tests.
 */
using Fablet.Popups.Matching;
using Fablet.Tests.Fixtures;

namespace Fablet.Tests.Popups;

public sealed class MatchGameTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Twelve cells make six pairs, which two records share evenly: three pairs, so six cells, for
    /// record 0 and the same for record 1.
    /// </summary>
    [Fact]
    public void A_three_by_four_game_with_two_records_deals_six_pairs_three_of_each()
    {
        int[] deal = MatchGame.Deal(3, 4, 2, new Random(7));

        Assert.Equal(12, deal.Length);
        Assert.Equal(6, deal.Count(d => d == 0));
        Assert.Equal(6, deal.Count(d => d == 1));
    }

    [Fact]
    public void The_shuffle_reaches_every_arrangement_of_a_small_deal()
    {
        // Fisher–Yates over four cells of two pairs: all six arrangements turn up.
        var seen = new HashSet<string>();
        // One generator serves the whole loop. Seeding a new one inside it would repeat the same
        // deal 500 times, and the set would hold one arrangement instead of 4! / (2! × 2!) = 6.
        var random = new Random(1);
        for (int i = 0; i < 500; i++)
        {
            seen.Add(string.Join(',', MatchGame.Deal(2, 2, 2, random)));
        }

        Assert.Equal(6, seen.Count);
    }

    [Theory]
    [InlineData(3, 3, 2, 9, "odd number of cells")]
    [InlineData(2, 2, 0, 0, "no cards")]
    public void Unpairable_deals_are_logged(int columns, int rows, int records, int cells, string message)
    {
        int[] deal = MatchGame.Deal(columns, rows, records, new Random(3));

        Assert.Equal(cells, deal.Length);
        Assert.Contains(h.Errors, e => e.Contains(message, StringComparison.Ordinal));
        if (cells > 0)
        {
            // With 3 × 3 cells the ninth has no partner: it holds -1 at the end of the array, and
            // the eight before it must still fall into even groups.
            Assert.Equal(-1, deal[^1]);
            Assert.All(deal[..^1].GroupBy(d => d), g => Assert.Equal(0, g.Count() % 2));
        }
    }

    [Fact]
    public void An_odd_grid_builds_no_card_in_its_last_cell()
    {
        MatchGame game = GameFixture.Board<MatchGame>("MatchBoard");
        // Three cells in one row leave room for a single pair, so only two cards may exist and
        // both must carry the same index.
        game.columns = 3;
        game.rows = 1;
        game.Create([new CardFace(), new CardFace()], null);

        Assert.Equal(2, game.cards.Count);
        Assert.Equal(game.cards[0].cardIndex, game.cards[1].cardIndex);
    }

    [Fact]
    public void A_mismatch_turns_both_cards_back_and_matching_every_pair_wins_all()
    {
        MatchGame game = Game(MatchGame.WinCondition.All, new CardFace(), new CardFace());
        int won = 0;
        game.onComplete = () => won++;

        Tap(game, 0, 0);
        Tap(game, 1, 0);
        Assert.True(Card(game, 1, 0).frontSide);
        // The second tap has already run 20 steps with both cards face up; the further 70 let the
        // mismatch turn them back and free the board again.
        h.Step(70);
        Assert.False(Card(game, 0, 0).frontSide);
        Assert.False(Card(game, 1, 0).frontSide);
        Assert.True(game.interactable);

        Tap(game, 0, 0);
        Tap(game, 0, 1);
        h.Step(40);
        Assert.True(Card(game, 0, 0).frontSide && Card(game, 0, 1).frontSide);
        Assert.False(game.won);

        // Copy 1 is tapped before copy 0 here, so the match must not depend on the order of the
        // two copies.
        Tap(game, 1, 1);
        Tap(game, 1, 0);
        h.Step(40);
        Assert.True(game.won);
        Assert.Equal(1, won);
    }

    [Fact]
    public void With_win_condition_one_the_winning_pair_ends_the_game_and_other_pairs_do_not()
    {
        MatchGame game = Game(MatchGame.WinCondition.One, new CardFace(), new CardFace { winning = true }, new CardFace());
        int won = 0;
        game.onComplete = () => won++;

        Tap(game, 0, 0);
        Tap(game, 0, 1);
        h.Step(40);
        Assert.False(game.won);

        // Record 1 has the only winning face. Matching record 0 first left the game running, and
        // this pair ends it while record 2 is still face down.
        Tap(game, 1, 0);
        Tap(game, 1, 1);
        h.Step(40);
        Assert.True(game.won);
        Assert.Equal(1, won);
        Assert.False(Card(game, 2, 0).frontSide);

        // A won board takes no more taps.
        Tap(game, 2, 0);
        Assert.False(Card(game, 2, 0).frontSide);
    }

    /// <summary>
    /// No face is marked as winning, so under condition One the first matched pair must end the
    /// game, even with record 0 unmatched.
    /// </summary>
    [Fact]
    public void Without_winning_records_every_card_wins()
    {
        MatchGame game = Game(MatchGame.WinCondition.One, new CardFace(), new CardFace());

        Tap(game, 1, 0);
        Tap(game, 1, 1);
        h.Step(40);

        Assert.True(game.won);
    }

    /// <summary>
    /// Two rows and one column per face give exactly one pair per record, so copies 0 and 1 exist
    /// for each. Create gets no completion callback; tests that count wins set onComplete
    /// afterwards.
    /// </summary>
    private MatchGame Game(MatchGame.WinCondition condition, params CardFace[] faces)
    {
        MatchGame game = GameFixture.Board<MatchGame>("MatchBoard");
        game.columns = faces.Length;
        game.rows = 2;
        game.winCondition = condition;
        game.Create(faces, null, new Random(5));
        return game;
    }

    /// <summary>
    /// Looking cards up by name keeps the tests independent of where the shuffle put them. Single
    /// throws if the name is missing or occurs twice.
    /// </summary>
    private static Card Card(MatchGame game, int record, int copy) =>
        game.cards.Single(c => c.name == "Card_" + record + "_" + copy);

    private void Tap(MatchGame game, int record, int copy)
    {
        game.OnCardTap(Card(game, record, copy));
        h.Step(20);
    }
}
