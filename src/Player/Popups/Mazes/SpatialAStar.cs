namespace Fablet.Popups.Mazes;

/// <summary>
/// A* search over the maze's grid of cells: four neighbours per cell, the Manhattan distance as heuristic, only
/// cells the searching entity may walk on. The answer is the cells from start to goal, both included, or null
/// when the goal cannot be reached.
/// </summary>
public sealed class SpatialAStar
{
    private static readonly (int Dc, int Dr)[] Steps = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    public SpatialAStar(AStarNode[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        this.grid = grid;
    }

    public AStarNode[,] grid { get; }

    public int columns => grid.GetLength(0);

    public int rows => grid.GetLength(1);

    /// <summary>Marks each cell walkable or not from <paramref name="walkable"/> (index row × columns + column).</summary>
    public void SetWalkable(bool[] walkable)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                int i = (r * columns) + c;
                grid[c, r].walkable = i < walkable.Length && walkable[i];
            }
        }
    }

    /// <summary>The shortest path of cells from <paramref name="start"/> to <paramref name="goal"/>, or null.</summary>
    public List<(int Column, int Row)>? Search((int Column, int Row) start, (int Column, int Row) goal)
    {
        if (!Inside(start) || !Inside(goal) || !grid[start.Column, start.Row].walkable || !grid[goal.Column, goal.Row].walkable)
        {
            return null;
        }

        int n = columns * rows;
        var cost = new int[n];
        var from = new int[n];
        var closed = new bool[n];
        Array.Fill(cost, int.MaxValue);
        Array.Fill(from, -1);
        var open = new PriorityQueue<int, (int F, int H)>();
        int s = Index(start);
        cost[s] = 0;
        open.Enqueue(s, (Heuristic(start, goal), Heuristic(start, goal)));
        int g = Index(goal);
        while (open.TryDequeue(out int at, out _))
        {
            if (closed[at])
            {
                continue;
            }

            if (at == g)
            {
                return Path(from, at);
            }

            closed[at] = true;
            var cell = (Column: at % columns, Row: at / columns);
            foreach (var (dc, dr) in Steps)
            {
                var next = (Column: cell.Column + dc, Row: cell.Row + dr);
                if (!Inside(next) || grid[next.Column, next.Row].Weight == 0)
                {
                    continue;
                }

                int ni = Index(next);
                int tentative = cost[at] + grid[next.Column, next.Row].Weight;
                if (closed[ni] || tentative >= cost[ni])
                {
                    continue;
                }

                cost[ni] = tentative;
                from[ni] = at;
                int h = Heuristic(next, goal);
                open.Enqueue(ni, (tentative + h, h));
            }
        }

        return null;
    }

    private static int Heuristic((int Column, int Row) a, (int Column, int Row) b) => Math.Abs(a.Column - b.Column) + Math.Abs(a.Row - b.Row);

    private bool Inside((int Column, int Row) c) => c.Column >= 0 && c.Row >= 0 && c.Column < columns && c.Row < rows;

    private int Index((int Column, int Row) c) => (c.Row * columns) + c.Column;

    private List<(int Column, int Row)> Path(int[] from, int end)
    {
        var path = new List<(int Column, int Row)>();
        for (int at = end; at >= 0; at = from[at])
        {
            path.Add((at % columns, at / columns));
        }

        path.Reverse();
        return path;
    }
}
