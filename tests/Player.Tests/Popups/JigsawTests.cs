/*
 * Checks the jigsaw game in three layers: PieceShape.Read turns pattern records into shapes,
 * Jigsaw.PlaceAround computes where loose pieces lie, and a Jigsaw board reacts to dropped pieces.
 * Board tests get their board from GameFixture, call Create with the shapes and then move pieces
 * through the local Drop helper. The harness supplies the error log and the frames in which pieces
 * travel to their places.
 */
using System.Numerics;
using Fablet.Popups.Jigsaws;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Rendering;

namespace Fablet.Tests.Popups;

public sealed class JigsawTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Makes one record of a pattern. With a duplicate index of 0 or more the record carries only
    /// its position, atlas and first texture coordinates, since size, vertices and opaque data are
    /// to come from the piece it points at.
    /// </summary>
    private static BorMap PieceRecord(int x, int y, int w = 200, int h = 200, int duplicate = -1)
    {
        var m = new BorMap
        {
            ["x"] = x,
            ["y"] = y,
            ["atlas"] = 0,
            ["uv0"] = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) },
        };
        if (duplicate >= 0)
        {
            m["duplicate_index"] = duplicate;
            return m;
        }

        m["w"] = w;
        m["h"] = h;
        m["vertices"] = new[] { new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f) };
        m["uv1"] = new[] { new Vector2(0f, 0f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f) };
        m["opaque_data"] = new byte[] { 1, 2 };
        return m;
    }

    private static BorMap Pattern(params BorMap[] pieces) => new() { ["atlas_count"] = 1, ["pieces"] = Doc.Maps(pieces) };

    [Fact]
    public void Faulty_pieces_are_logged_and_left_out_while_duplicates_borrow_the_shape_down_their_chain()
    {
        // Records 1 and 2 have no area, 5 points past the end, 6 at itself, and 7 and 8 at each
        // other. Those are the six logged errors. Record 4 points at 3 and 3 at 0, so both can be
        // resolved.
        var shapes = PieceShape.Read(Pattern(
            PieceRecord(0, 0),
            PieceRecord(10, 0, w: 0),
            PieceRecord(20, 0, h: 0),
            PieceRecord(30, 0, duplicate: 0),
            PieceRecord(40, 0, duplicate: 3),
            PieceRecord(50, 0, duplicate: 99),
            PieceRecord(60, 0, duplicate: 6),
            PieceRecord(70, 0, duplicate: 8),
            PieceRecord(80, 0, duplicate: 7)));

        // An index is the record's place in the pattern and does not close up when faulty records
        // are left out.
        Assert.Equal([0, 3, 4], shapes.Select(s => s.index));
        PieceShape chained = shapes.Single(s => s.index == 4);
        // The duplicate keeps its own x of 40 and takes the size and the opaque bytes from record
        // 0, two links down the chain.
        Assert.Equal((40, 200, 200, 2), (chained.x, chained.width, chained.height, chained.opaqueData.Length));
        Assert.Equal(6, h.Errors.Count(e => e.StartsWith("Jigsaw piece ", StringComparison.Ordinal)));
        Assert.Contains(h.Errors, e => e.Contains("itself", StringComparison.Ordinal));
        Assert.Contains(h.Errors, e => e.Contains("loop", StringComparison.Ordinal));
        Assert.Empty(PieceShape.Read(null));
    }

    [Fact]
    public void The_quad_keeps_the_shape_s_aspect_inside_the_piece_rectangle()
    {
        PieceShape shape = PieceShape.Read(Pattern(PieceRecord(0, 0, w: 200, h: 100)))[0];
        Vector2[] quad = shape.Quad(new Vector2(160f, 160f));

        // 160 wide, so 80 high: the vertices (±1) become ±100 × 160 / 200 = ±80 and ±100 × 80 / 100 = ±80.
        Assert.Equal(new Vector2(-80f, -80f), quad[0]);
        Assert.Equal(new Vector2(80f, 80f), quad[2]);
    }

    /// <summary>
    /// The loop is 2 × (1024 + 768) = 3584 units long, so 20 pieces get 3584 / 20 = 179.2 each. Two
    /// pieces would get 1792, but the spacing stops at 1000 and the size at 183.33.
    /// </summary>
    [Theory]
    [InlineData(20, 0f, 179.2f, 179.2f)]
    [InlineData(2, 0f, 1000f, 183.33f)]
    [InlineData(40, 0f, 89.6f, 89.6f)]
    public void Pieces_around_the_board_are_spaced_along_the_loop(int count, float padding, float spacing, float size)
    {
        var (positions, actualSize, actualSpacing) = Jigsaw.PlaceAround(count, padding);

        Assert.Equal(spacing, actualSpacing, 3);
        Assert.Equal(size, actualSize, 3);
        Assert.Equal(count, positions.Distinct().Count());
        // The board reaches 512 units to either side and 384 up and down; being past one of these
        // is enough to lie outside.
        Assert.All(positions, p => Assert.True(MathF.Abs(p.X) > 512f || MathF.Abs(p.Y) > 384f, "a piece lies on the board at " + p));
    }

    [Fact]
    public void The_board_completes_when_every_piece_is_dropped_in_place_and_not_before()
    {
        Jigsaw board = GameFixture.Board<Jigsaw>("JigsawBoard");
        board.placeAround = true;
        int completed = 0;
        // The x and y of a record are also the place where the piece belongs on the board.
        List<PieceShape> shapes = PieceShape.Read(Pattern(PieceRecord(-256, 192), PieceRecord(256, -192)));
        board.Create(shapes, null, [], () => completed++);
        Piece first = board.pieces[0];
        Piece second = board.pieces[1];

        // 92 units off on one axis does not snap; the piece stays where it was dropped on the board.
        Drop(board, first, new Vector2(-256f + 92f, 192f));
        h.Step(30);
        Assert.False(first.placed);
        Assert.Equal(new Vector2(-164f, 192f), first.rectTransform.anchoredPosition);

        // Each axis is compared by itself: 91 off on both snaps, although the straight distance is
        // about 129, while 92 on a single axis above did not.
        Drop(board, first, new Vector2(-256f + 91f, 192f - 91f));
        h.Step(30);
        Assert.True(first.placed);
        Assert.Equal(new Vector2(-256f, 192f), first.rectTransform.anchoredPosition);
        Assert.Equal(0, completed);

        // Dropped off the board it comes back inside; then dropped in place the picture is done, once.
        Drop(board, second, new Vector2(900f, -600f));
        h.Step(30);
        Assert.Equal(new Vector2(630f, -380f), second.rectTransform.anchoredPosition);
        Drop(board, second, new Vector2(250f, -190f));
        h.Step(30);
        Assert.Equal(1, completed);
        // Asking again on a finished board must not report completion a second time.
        board.CheckComplete();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Without_place_around_pieces_wait_on_the_strip_and_a_low_drop_sends_them_back()
    {
        Jigsaw board = GameFixture.Board<Jigsaw>("JigsawBoard");
        board.Create(PieceShape.Read(Pattern(PieceRecord(0, 0), PieceRecord(100, 0))), null, [], null);
        Piece piece = board.pieces[0];
        Assert.True(piece.onPanel);
        Assert.Equal("JigsawStripContent", piece.transform.parent!.name);

        // The piece has to leave the strip first, so that the drop below, and not its starting
        // state, accounts for onPanel being true again.
        board.LiftOffStrip(piece);
        Assert.False(piece.onPanel);
        // A y of -395 is 11 units below the board's lower edge at -384. The return to the strip is
        // immediate, so no frames are stepped.
        Drop(board, piece, new Vector2(300f, -395f));
        Assert.True(piece.onPanel);
        Assert.Equal("JigsawStripContent", piece.transform.parent!.name);
    }

    /// <summary>
    /// Stands in for the end of a drag: the board judges the drop by where the piece lies, so the
    /// position must be set before the call.
    /// </summary>
    private static void Drop(Jigsaw board, Piece piece, Vector2 at)
    {
        piece.rectTransform.anchoredPosition = at;
        board.Drop(piece);
    }
}
