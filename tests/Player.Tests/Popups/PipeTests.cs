/*
 * Checks the pipe puzzle, where tiles are turned by taps until they stand upright. Two tests call
 * pure functions, Piece.IsUpright and Pipe.BoardSize, with tables of values. The others create a
 * board directly; the longest one shuffles it, waits for the opening animation and taps crooked
 * tiles until the board reports itself solved.
 */
using System.Numerics;
using Fablet.Popups.Pipes;
using Fablet.Tests.Fixtures;

namespace Fablet.Tests.Popups;

public sealed class PipeTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The distance to the nearest whole turn decides, with 2 included: 358 and -2 are both 2 away
    /// and pass, 357 is 3 away and fails, and 720.4 is 0.4 past two turns.
    /// </summary>
    [Theory]
    [InlineData(358f, true)]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(3f, false)]
    [InlineData(357f, false)]
    [InlineData(-2f, true)]
    [InlineData(720.4f, true)]
    [InlineData(90f, false)]
    public void Upright_means_within_two_degrees_of_a_whole_turn(float angle, bool upright) =>
        Assert.Equal(upright, Piece.IsUpright(angle));

    /// <summary>
    /// One side over the limit is enough to replace both: 1025 × 100 becomes 1024 × 768, so the
    /// height grows.
    /// </summary>
    [Theory]
    [InlineData(2048f, 1536f, 1024f, 768f)]
    [InlineData(800f, 600f, 800f, 600f)]
    [InlineData(1025f, 100f, 1024f, 768f)]
    public void Boards_larger_than_1024_by_768_are_built_at_that_size(float w, float h, float ew, float eh) =>
        Assert.Equal(new Vector2(ew, eh), Pipe.BoardSize(w, h));

    [Fact]
    public void Zero_columns_or_rows_are_logged_and_build_one()
    {
        Pipe pipe = GameFixture.Board<Pipe>("PipeBoard");
        // The zero is raised to one and the three rows are kept, hence three pieces.
        pipe.columns = 0;
        pipe.rows = 3;
        pipe.Create(null, null);

        Assert.Equal(3, pipe.pieces.Count);
        Assert.Contains(h.Errors, e => e.StartsWith("Pipe puzzle of 0 × 3", StringComparison.Ordinal));
    }

    [Fact]
    public void The_board_is_solved_when_every_tile_is_turned_upright_and_fixed_tiles_never_turn()
    {
        Pipe pipe = GameFixture.Board<Pipe>("PipeBoard");
        pipe.columns = 3;
        pipe.rows = 2;
        pipe.emptyCells = [1];
        int solved = 0;
        pipe.Create(null, () => solved++);
        Assert.True(pipe.pieces[0].isStatic);
        // Cells are 1024 / 3 = 341 (integer division) by 384: the top-left tile's centre is (−341, 192).
        Assert.Equal(new Vector2(-341f, 192f), pipe.pieces[0].rectTransform.anchoredPosition);

        pipe.Shuffle(new Random(11));
        pipe.OnTap(pipe.pieces.First(p => !p.isStatic));
        Assert.False(pipe.pieces.Any(p => p.inAnimate), "taps are refused during the opening shuffle");
        h.Step(60 * 4);
        Assert.True(pipe.interactable);
        Assert.Equal(0f, pipe.pieces[0].Angle);
        // Without a crooked tile after the shuffle, the loop below would never run and would prove
        // nothing.
        Assert.Contains(pipe.pieces, p => !p.valid);

        pipe.OnTap(pipe.pieces[0]);
        Assert.False(pipe.pieces[0].inAnimate);
        // The cap stops the loop if some tile never comes upright; the upright check after it
        // would then fail.
        for (int taps = 0; taps < 20 && pipe.pieces.Any(p => !p.valid); taps++)
        {
            Piece crooked = pipe.pieces.First(p => !p.valid);
            pipe.OnTap(crooked);
            // The turn is animated, so even the tap that solves the board may not report it before
            // the harness steps on.
            Assert.Equal(0, solved);
            h.Step(20);
        }

        Assert.All(pipe.pieces, p => Assert.True(Piece.IsUpright(p.Angle)));
        Assert.Equal(1, solved);
        Assert.False(pipe.interactable);
    }
}
