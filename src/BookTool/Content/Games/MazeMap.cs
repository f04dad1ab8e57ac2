using FabletStandartAssets;
using SkiaSharp;

namespace BookTool.Content.Games;

/// <summary>
/// Mazes written as rows of text: "#" is a wall, anything else a walkable cell; "S" marks the start cells, "G"
/// the goals, and any other letter the cells of the node named for it under "marks". A popup scene's
/// "$maze" entry ({rows, marks}) becomes its "columns", "rows" and "map"; a picture of kind "maze" with the same
/// rows draws the walls.
/// </summary>
internal static class MazeMap
{
    public const string KEY = "$maze";

    /// <summary>Replaces every "$maze" entry of the project with the grid size and map it describes.</summary>
    public static void Expand(BorValue project, string file)
    {
        foreach (BorMap map in BorTree.Maps(project).ToList())
        {
            if (!map.TryGetValue(KEY, out BorValue value))
            {
                continue;
            }

            map.Remove(KEY);
            if (value.Kind != BorKind.Map)
            {
                throw new SourceException(file, KEY + " needs {rows, marks}");
            }

            string[] rows = Rows(value.AsMap, file);
            int columns = rows[0].Length;
            var way = new List<int>();
            var cells = new Dictionary<char, List<int>>();
            for (int r = 0; r < rows.Length; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    char ch = rows[r][c];
                    if (ch == '#')
                    {
                        continue;
                    }

                    int index = (r * columns) + c;
                    way.Add(index);
                    if (ch != '.')
                    {
                        (cells.TryGetValue(ch, out List<int>? list) ? list : cells[ch] = []).Add(index);
                    }
                }
            }

            var result = new BorMap
            {
                ["way"] = way.ToArray(),
                ["in"] = cells.GetValueOrDefault('S', []).ToArray(),
                ["out"] = cells.GetValueOrDefault('G', []).ToArray(),
            };
            foreach (var (mark, node) in value.AsMap.Get<BorMap>("marks") ?? [])
            {
                if (mark.Kind != BorKind.String || mark.AsString.Length != 1 || node.Kind != BorKind.Integer)
                {
                    throw new SourceException(file, KEY + " marks: a letter → a node id");
                }

                result[node.AsInt] = cells.GetValueOrDefault(mark.AsString[0], []).ToArray();
            }

            map["columns"] = columns;
            map["rows"] = rows.Length;
            map["map"] = result;
        }
    }

    /// <summary>Draws the walls of a maze picture's rows over a soft ground.</summary>
    public static void Draw(SKCanvas canvas, BorMap drawing, int width, int height)
    {
        string[] rows = Rows(drawing, "maze picture");
        int columns = rows[0].Length;
        float cw = width / (float)columns;
        float ch = height / (float)rows.Length;
        using var ground = new SKPaint { Color = new SKColor(200, 235, 170), IsAntialias = true };
        canvas.DrawRect(0, 0, width, height, ground);
        using var hedge = new SKPaint { Color = new SKColor(60, 140, 70), IsAntialias = true };
        using var leaf = new SKPaint { Color = new SKColor(90, 170, 90), IsAntialias = true };
        using var goal = new SKPaint { Color = new SKColor(255, 210, 90), IsAntialias = true };
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var cell = new SKRect(c * cw, r * ch, (c + 1) * cw, (r + 1) * ch);
                switch (rows[r][c])
                {
                    case '#':
                        canvas.DrawRoundRect(cell, cw * 0.2f, ch * 0.2f, hedge);
                        canvas.DrawCircle(cell.MidX - (cw * 0.15f), cell.MidY - (ch * 0.12f), MathF.Min(cw, ch) * 0.18f, leaf);
                        break;
                    case 'G':
                        canvas.DrawCircle(cell.MidX, cell.MidY, MathF.Min(cw, ch) * 0.4f, goal);
                        break;
                }
            }
        }
    }

    private static string[] Rows(BorMap source, string where)
    {
        string[] rows = source.Get<List<BorValue>>("rows", []).Where(v => v.Kind == BorKind.String).Select(v => v.AsString).ToArray();
        if (rows.Length == 0 || rows[0].Length == 0 || rows.Any(r => r.Length != rows[0].Length))
        {
            throw new SourceException(where + ": a maze needs rows of text of one length");
        }

        return rows;
    }
}
