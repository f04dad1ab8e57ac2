/*
 * Checks the maze popup on a 5 × 3 board whose wall fills the middle three cells of the centre
 * row. The path tests use Search, which turns a text picture into a SpatialAStar, and need no
 * scene. The others call Build, which makes a project with a hero, a flower and a wolf, starts the
 * popup scene and returns its running Maze. They then steer the hero with MoveHeroTo, step the
 * harness, and read the hero's cell, the completion callback or the journal written by the Probe
 * actions.
 */
using Fablet.Popups.Mazes;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Popups;

public sealed class MazeTests : IDisposable
{
    // A 5 × 3 grid; "#" is a wall.
    private const string Open = ".....\n.###.\n.....";

    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void AStar_finds_the_shortest_path_round_walls_and_none_when_walled_off()
    {
        SpatialAStar search = Search(Open);
        // The ends of the centre row are separated by the wall, so the way goes one cell up or
        // down, along five cells and back: 1 + 5 + 1 = 7, with both ends counted.
        List<(int Column, int Row)>? path = search.Search((0, 1), (4, 1));

        Assert.NotNull(path);
        Assert.Equal(7, path.Count);
        Assert.Equal((0, 1), path[0]);
        Assert.Equal((4, 1), path[^1]);
        // Neighbouring cells on the path must differ by one column or one row, which rules out
        // jumps and diagonal steps.
        Assert.All(path.Zip(path.Skip(1)), p => Assert.Equal(1, Math.Abs(p.First.Column - p.Second.Column) + Math.Abs(p.First.Row - p.Second.Row)));

        // No path gives null, whether a full wall divides the grid or the goal itself is a wall.
        // When start and goal are the same cell, the path is that one cell.
        Assert.Null(Search("..#..\n..#..\n..#..").Search((0, 0), (4, 2)));
        Assert.Null(search.Search((0, 0), (2, 1)));
        Assert.Equal([(3, 0)], search.Search((3, 0), (3, 0)));
    }

    /// <summary>
    /// The two open cells touch only at a corner, so with steps along rows and columns there is no
    /// way between them.
    /// </summary>
    [Fact]
    public void Diagonal_gaps_are_not_passed()
    {
        Assert.Null(Search(".#\n#.").Search((0, 0), (1, 1)));
    }

    [Fact]
    public void The_hero_walks_to_the_held_cell_and_wins_on_the_goal()
    {
        (Scene scene, Maze maze) = Build(joystick: false, withCompleteAction: false);
        int closed = 0;
        maze.onComplete = () => closed++;
        MazeComponent hero = maze.heroComponent!;
        Assert.Equal((0f, 0f), (hero.column, hero.row));
        // The expected speed works out at 0.9375, compared to four decimals.
        Assert.Equal(6f * 5f / 32f, hero.speed, 4);

        // The last argument says whether the cell is being held. The steps that follow give the
        // hero time to arrive before its position is read.
        maze.MoveHeroTo(2f, 0f, true);
        h.Step(60 * 3);
        Assert.Equal((2f, 0f), (hero.column, hero.row));

        // From (2, 0) the way to (2, 2) goes round the wall, longer than |Δc| + |Δr| + 1 cells: not taken.
        maze.MoveHeroTo(2f, 2f, true);
        h.Step(60);
        // Round the wall the path has 7 cells, while the limit is 0 + 2 + 1 = 3, so the hero must
        // not have moved.
        Assert.Equal((2f, 0f), (hero.column, hero.row));

        maze.MoveHeroTo(4f, 0f, true);
        h.Step(60 * 3);
        Assert.Equal((4f, 0f), (hero.column, hero.row));
        // Straight down the last column the path has 3 cells, just within the limit of 0 + 2 + 1,
        // so this one is walked. It ends on cell 14, the map's "out" cell.
        maze.MoveHeroTo(4f, 2f, true);
        h.Step(60 * 3);

        Assert.True(maze.won);
        Assert.Equal(1, closed);
        // The hero passed the flower on its way: touched, then left behind.
        Assert.Equal(["31.Begin", "31.Stop"], ProbeAction.Journal.Where(j => j.StartsWith("31.", StringComparison.Ordinal)));
        Assert.Same(scene, maze.heroComponent!.node!.scene);
    }

    [Fact]
    public void Lifting_the_finger_stops_the_hero_at_the_next_cell()
    {
        (_, Maze maze) = Build(joystick: false, withCompleteAction: false);
        MazeComponent hero = maze.heroComponent!;
        maze.MoveHeroTo(4f, 0f, true);
        h.Step(30);
        // Releasing passes a cell off the grid with the held flag false. The hero must finish the
        // cell it is entering rather than stop between two, so it ends at column 1 or 2 and not at
        // the requested 4.
        maze.MoveHeroTo(-1f, -1f, false);
        h.Step(60 * 3);

        Assert.True(hero.AtCellCentre);
        Assert.InRange(hero.column, 1f, 2f);
        Assert.Equal(1f, hero.pressScale, 3);
    }

    /// <summary>
    /// A MazeOnComplete action takes over the ending: Win still marks the maze as won, but it
    /// starts probe 32 and leaves onComplete uncalled.
    /// </summary>
    [Fact]
    public void With_a_complete_action_the_maze_does_not_close_its_popup()
    {
        (_, Maze maze) = Build(joystick: true, withCompleteAction: true);
        int closed = 0;
        maze.onComplete = () => closed++;

        maze.Win();

        Assert.True(maze.won);
        Assert.Equal(0, closed);
        Assert.Contains("32.Begin", ProbeAction.Journal);
    }

    [Fact]
    public void Map_cells_outside_the_grid_and_entities_without_spawn_points_are_logged()
    {
        (_, Maze maze) = Build(joystick: false, withCompleteAction: false, extraWay: [99, -1], enemySpawns: []);

        // A 5 × 3 grid has cells 0 to 14, so 99 and -1 fall off either end. The errors are only
        // logged: the board is still built and the hero is there.
        Assert.Contains(h.Errors, e => e.Contains("cell 99 is outside", StringComparison.Ordinal));
        Assert.Contains(h.Errors, e => e.Contains("cell -1 is outside", StringComparison.Ordinal));
        Assert.Contains(h.Errors, e => e.Contains("has no spawn point", StringComparison.Ordinal));
        Assert.NotNull(maze.heroComponent);
    }

    /// <summary>
    /// Builds a search from rows of text, where "#" is a wall. The first line sets the width, so
    /// the other lines must be at least as long or the indexing throws.
    /// </summary>
    private static SpatialAStar Search(string picture)
    {
        string[] lines = picture.Split('\n');
        var grid = new AStarNode[lines[0].Length, lines.Length];
        var walkable = new bool[lines[0].Length * lines.Length];
        for (int r = 0; r < lines.Length; r++)
        {
            for (int c = 0; c < lines[0].Length; c++)
            {
                grid[c, r] = new AStarNode(c, r);
                // The grid is indexed by column then row, but the walkable flags are one array
                // laid out row by row: in a picture five wide, column 4 of row 1 is 1 × 5 + 4 = 9.
                walkable[(r * lines[0].Length) + c] = lines[r][c] != '#';
            }
        }

        var search = new SpatialAStar(grid);
        search.SetWalkable(walkable);
        return search;
    }

    /// <summary>
    /// Builds and starts the maze scene. The optional arrays add walkable cells or replace the
    /// wolf's spawn cells, so that a test can feed in bad data.
    /// </summary>
    private (Scene Scene, Maze Maze) Build(bool joystick, bool withCompleteAction, int[]? extraWay = null, int[]? enemySpawns = null)
    {
        // Cell numbers run row by row: 0 to 4 are the top row, 5 and 9 the open ends of the centre
        // row, 10 to 14 the bottom row.
        int[] way = [0, 1, 2, 3, 4, 5, 9, 10, 11, 12, 13, 14, .. extraWay ?? []];
        // Number keys are node ids with their spawn cells: the flower (21) sits on cell 3, between
        // (2, 0) and (4, 0) on the hero's way. The hero has no such key and begins on the "in"
        // cell.
        var map = new BorMap
        {
            ["way"] = way,
            ["in"] = new[] { 0 },
            ["out"] = new[] { 14 },
            [21] = new[] { 3 },
            [22] = enemySpawns ?? new[] { 10 },
        };
        BorMap Entity(int id, string name, string type) =>
            Doc.Node(id, name, ("components", Doc.Map(("maze_component", Doc.Map(("type", type))))));
        // Touching the flower starts probe 31 and leaving it stops the probe, which is what the
        // journal entries show.
        var actions = new List<BorValue>
        {
            Doc.Map(("type", "MazeOnCollision"), ("id", 30), ("object", 21), ("autostart", true), ("relations", Doc.Maps(
                Doc.Map(("action", 31), ("in", "Start"), ("out", "In")), Doc.Map(("action", 31), ("in", "Stop"), ("out", "Out"))))),
            Doc.Map(("type", "Probe"), ("id", 31)),
            Doc.Map(("type", "Probe"), ("id", 32)),
        };
        if (withCompleteAction)
        {
            actions.Add(Doc.Map(("type", "MazeOnComplete"), ("id", 33), ("relations", Doc.Maps(Doc.Map(("action", 32), ("in", "Start"), ("out", "Complete"))))));
        }

        BorMap popup = Doc.Scene(10, "popup", "Maze",
            ("popup", "maze"), ("columns", 5), ("rows", 3), ("joystick", joystick), ("map", map),
            ("nodes", Doc.Maps(Entity(20, "Hero", "hero"), Entity(21, "Flower", "collision"), Entity(22, "Wolf", "enemy"))),
            ("actions", BorValue.List([.. actions])));
        Project p = h.Build(Doc.Project(Doc.Maps(popup)));

        // The board plays while the popup canvas shows it.
        h.Player.popupCanvas?.fadeCanvas?.sceneObject.SetActive(true);
        Scene scene = PlayerHarness.SceneOf(p, 10);
        // The scene is activated, prepared, awakened and started in this order before the
        // controller's maze is read.
        scene.sceneObject.SetActive(true);
        scene.PreparePlaying();
        scene.AwakeActions();
        scene.StartPlaying();
        var controller = Assert.IsType<MazePopup>(scene.popup);
        Maze maze = controller.maze!;
        // A seeded generator replaces the maze's own, so that its random choices repeat from run
        // to run.
        maze.random = new Random(2);

        // The wolf stays out of the way: its collision switch is off.
        maze.entities.Single(e => e.type == MazeComponent.Type.Enemy).mazeCollisionEnabled = false;
        return (scene, maze);
    }
}
