/*
 * Turns each named pattern into a set of interlocking pieces and the atlas that holds their
 * shapes. Make checks the entries and passes the grid and seed to Cut, which first settles every
 * inner edge, then draws each piece with the path from Outline and records its place on the board,
 * in the picture and in the atlas. Board positions are centred with y up, the canvas has y down,
 * and texture coordinates count from the bottom, so signs flip between the steps.
 */
using System.Numerics;
using BookTool.Content.Pictures;
using FabletStandartAssets;
using SkiaSharp;

namespace BookTool.Content.Games;

/// <summary>
/// The "jigsaws" section of a book source: cut patterns for the jigsaw mini-game. A pattern
/// ({columns, rows, seed}) cuts the 1024 × 768 board into pieces with round tabs and blanks and becomes the
/// files "jigsaw/" + name + "/data.bor" (the pieces) and "jigsaw/" + name + "/0.png" (their shapes, one atlas).
/// </summary>
internal static class JigsawPattern
{
    private const float BOARD_WIDTH = 1024f;
    private const float BOARD_HEIGHT = 768f;

    // Atlas pixels per board unit.
    private const float ATLAS_SCALE = 0.5f;

    /// <summary>
    /// Returns an empty dictionary when the source has no "jigsaws" section; one bad entry fails
    /// the whole call.
    /// </summary>
    public static Dictionary<string, byte[]> Make(BorMap root, string file)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (root.Get<BorMap>("jigsaws") is not { } patterns)
        {
            return files;
        }

        foreach (var (key, value) in patterns)
        {
            // The name becomes a folder in the resource path, so slashes, dots and capitals are
            // refused.
            if (key.Kind != BorKind.String || value.Kind != BorKind.Map || !System.Text.RegularExpressions.Regex.IsMatch(key.AsString, "^[a-z0-9_-]+$"))
            {
                throw new SourceException(file, "jigsaws: every entry is a name (a-z, 0-9, _ or -) → {columns, rows, seed}");
            }

            BorMap pattern = value.AsMap;
            // An empty map is a valid pattern: 3 columns, 2 rows, seed 1.
            int columns = pattern.GetInt("columns", 3);
            int rows = pattern.GetInt("rows", 2);
            if (columns < 1 || rows < 1 || columns * rows > 64)
            {
                throw new SourceException(file, "jigsaws: \"" + key.AsString + "\" needs 1 to 64 pieces");
            }

            var (data, atlas) = Cut(columns, rows, pattern.GetInt("seed", 1));
            files["jigsaw/" + key.AsString + "/data.bor"] = BOR.Encode(data);
            files["jigsaw/" + key.AsString + "/0.png"] = atlas;
        }

        return files;
    }

    /// <summary>The pattern document and the atlas PNG of a grid of pieces.</summary>
    internal static (BorValue Data, byte[] Atlas) Cut(int columns, int rows, int seed)
    {
        float cw = BOARD_WIDTH / columns;
        float ch = BOARD_HEIGHT / rows;
        // The margin goes on all four sides, so every piece has the same box. For 3 × 2, cells are
        // 341.3 × 384, the margin is 95.6 and the box rounds up to 533 × 576.
        float margin = 0.28f * MathF.Min(cw, ch);
        int w = (int)MathF.Ceiling(cw + (2f * margin));
        int h = (int)MathF.Ceiling(ch + (2f * margin));
        // The extra 2 leaves one atlas pixel on each side of the box: 533 board units become 267
        // pixels, plus 2 is 269.
        int pw = (int)MathF.Ceiling(w * ATLAS_SCALE) + 2;
        int ph = (int)MathF.Ceiling(h * ATLAS_SCALE) + 2;
        var random = new Random(seed);

        // +1: the piece to the right (or below) has a tab into this one's blank; −1 the other way.
        var vertical = new int[columns + 1, rows];
        // Entries on the board's outer border are never set and stay 0, which Outline leaves
        // straight.
        var horizontal = new int[columns, rows + 1];
        for (int c = 1; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                // One sign serves both neighbours: vertical[1, 0] = 1 gives column 0 a tab on its
                // right and column 1, which reads it negated, a blank on its left. The seed fixes
                // the cut only while the draws keep their order, so reordering these loops changes
                // existing patterns.
                vertical[c, r] = random.Next(2) == 0 ? 1 : -1;
            }
        }

        for (int c = 0; c < columns; c++)
        {
            for (int r = 1; r < rows; r++)
            {
                horizontal[c, r] = random.Next(2) == 0 ? 1 : -1;
            }
        }

        int aw = pw * columns;
        int ah = ph * rows;
        using var bitmap = new SKBitmap(aw, ah, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var pieces = new List<BorValue>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                // The centre of the cell on the board: for 3 × 2 the top left piece is at (−341.3,
                // 192).
                float x = (-BOARD_WIDTH / 2f) + ((c + 0.5f) * cw);
                float y = (BOARD_HEIGHT / 2f) - ((r + 0.5f) * ch);
                int px = c * pw;
                int py = r * ph;
                using SKPath outline = Outline(cw, ch, margin, top: -horizontal[c, r], bottom: horizontal[c, r + 1], left: -vertical[c, r], right: vertical[c + 1, r]);
                canvas.Save();
                // Moves the origin to the middle of this piece's box, past the one-pixel border.
                // It comes before Scale because these distances are atlas pixels, while the
                // outline is in board units.
                canvas.Translate(px + 1 + (w * ATLAS_SCALE / 2f), py + 1 + (h * ATLAS_SCALE / 2f));
                canvas.Scale(ATLAS_SCALE);
                using (var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill })
                {
                    canvas.DrawPath(outline, fill);
                }

                // A soft dark rim inside the edge, so neighbouring pieces read apart.
                using (var rim = new SKPaint { Color = new SKColor(90, 80, 70, 255), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6f })
                {
                    // The stroke is centred on the outline, so clipping keeps its inner 3 of 6
                    // units. Restore below lifts the clip, which would otherwise cut the next
                    // piece.
                    canvas.ClipPath(outline, antialias: true);
                    canvas.DrawPath(outline, rim);
                }

                canvas.Restore();
                float left = x - (w / 2f);
                float right = x + (w / 2f);
                float bottom = y - (h / 2f);
                float top = y + (h / 2f);
                // Board position to picture coordinates. Boxes at the border reach past the board,
                // so values outside 0 to 1 occur: the left side of the first 3 × 2 piece, −607.8,
                // gives −0.094.
                Vector2 Picture(float bx, float by) => new((bx + (BOARD_WIDTH / 2f)) / BOARD_WIDTH, (by + (BOARD_HEIGHT / 2f)) / BOARD_HEIGHT);
                float u0 = (px + 1f) / aw;
                float u1 = (px + 1f + (w * ATLAS_SCALE)) / aw;
                // Atlas rows are counted from the top but v from the bottom, hence the subtraction
                // from 1; v0 is the lower side of the box.
                float v0 = 1f - ((py + 1f + (h * ATLAS_SCALE)) / ah);
                float v1 = 1f - ((py + 1f) / ah);
                // The three corner arrays share one order, bottom left, top left, top right,
                // bottom right, and must change together. Vertices are board units divided by 100
                // around the piece's centre, so a width of 533 spans −2.665 to 2.665.
                pieces.Add(new BorMap
                {
                    ["x"] = (int)MathF.Round(x),
                    ["y"] = (int)MathF.Round(y),
                    ["atlas"] = 0,
                    ["w"] = w,
                    ["h"] = h,
                    ["vertices"] = new[] { new Vector3(-w / 200f, -h / 200f, 0f), new Vector3(-w / 200f, h / 200f, 0f), new Vector3(w / 200f, h / 200f, 0f), new Vector3(w / 200f, -h / 200f, 0f) },
                    ["uv0"] = new[] { Picture(left, bottom), Picture(left, top), Picture(right, top), Picture(right, bottom) },
                    ["uv1"] = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) },
                    ["opaque_data"] = Array.Empty<byte>(),
                });
            }
        }

        canvas.Flush();
        BorValue data = new BorMap { ["atlas_count"] = 1, ["pieces"] = pieces };
        return (data, ImageFiles.Encode(bitmap, ".png"));
    }

    // A cell of cw × ch centred on the origin (y down, as the canvas draws) with a round tab (+1) or blank (−1)
    // on each inner edge.
    private static SKPath Outline(float cw, float ch, float margin, int top, int bottom, int left, int right)
    {
        // Edge replaces this path with each tab or blank it applies; the caller owns and disposes
        // the last one.
        SKPath path;
        using (var rect = new SKPathBuilder())
        {
            rect.AddRect(new SKRect(-cw / 2f, -ch / 2f, cw / 2f, ch / 2f));
            path = rect.Detach();
        }

        float radius = margin * 0.8f;
        void Edge(int kind, float ex, float ey, float nx, float ny)
        {
            if (kind == 0)
            {
                return;
            }

            // The centre lies 0.45 radii off the edge, so the circle crosses it in an opening
            // about 1.79 radii wide, narrower than the circle itself, which gives the tab its
            // neck. A blank's centre shifts inward by the same amount, onto the centre of the
            // neighbour's tab.
            float offset = radius * 0.45f;
            using var builder = new SKPathBuilder();
            builder.AddCircle(ex + (nx * offset * kind), ey + (ny * offset * kind), radius);
            using SKPath circle = builder.Detach();
            SKPath result = path.Op(circle, kind > 0 ? SKPathOp.Union : SKPathOp.Difference);
            path.Dispose();
            path = result;
        }

        // Each call passes the middle of an edge and its outward direction; top is −y because the
        // canvas runs downward.
        Edge(top, 0f, -ch / 2f, 0f, -1f);
        Edge(bottom, 0f, ch / 2f, 0f, 1f);
        Edge(left, -cw / 2f, 0f, -1f, 0f);
        Edge(right, cw / 2f, 0f, 1f, 0f);
        return path;
    }
}
