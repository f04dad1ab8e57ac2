namespace Fablet.Popups.Mazes;

/// <summary>One cell of the maze's search grid.</summary>
public sealed class AStarNode
{
    public AStarNode(int column, int row)
    {
        this.column = column;
        this.row = row;
    }

    public int column { get; }

    public int row { get; }

    /// <summary>Whether the searching entity may walk here.</summary>
    public bool walkable { get; set; }

    /// <summary>Node weight of the search: 1 for walkable cells, 0 for walls.</summary>
    public int Weight => walkable ? 1 : 0;

    /// <summary>Maze cells are entered only straight from a neighbour, never across a corner.</summary>
    public static bool AllowsDiagonal => false;
}
