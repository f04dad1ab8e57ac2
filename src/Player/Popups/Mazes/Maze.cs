/*
 * Runs a maze on a grid of square cells, where entities hold fractional column and row positions
 * and turn only at cell centres. Create builds the grid and view, collects the entities, gives
 * them their walkable maps and spawn points, and places them; playing must then be set before Tick
 * does anything. MoveHeroTo and MoveHeroFingerUp only store the steering, which Tick reads when
 * the hero reaches a centre. Each Tick moves hero, followers and enemies in that order, checks
 * contacts and goals, and PlaceEntities then carries the grid positions over to the scene nodes.
 */
using System.Globalization;
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Popups.Mazes;

/// <summary>
/// The maze board: the maze picture over a grid of cells, and the popup scene's maze entities moving on it. The
/// reader leads the hero with a finger (the mouse): held down, the hero walks towards the finger; with the
/// joystick the finger's offset steers it. The hero wins on reaching a goal cell.
/// </summary>
public class Maze : Behaviour
{
    /// <summary>The largest board, in board units.</summary>
    public static readonly Vector2 MaxBoard = new(1024f, 768f);

    public int columns = 1;

    public int rows = 1;

    /// <summary>
    /// Indexed [column, row], unlike an entity's map, which is a flat array indexed by row *
    /// columns + column.
    /// </summary>
    public AStarNode[,] nodes = new AStarNode[0, 0];

    /// <summary>
    /// Works on the same node objects as the nodes array, so Create has to make a new one whenever
    /// it replaces the grid.
    /// </summary>
    public SpatialAStar? search;

    public List<MazeComponent> entities = [];

    /// <summary>
    /// The Trail entities, each of which is also in entities.
    /// </summary>
    public List<MazeComponent> followers = [];

    /// <summary>
    /// With several heroes in the scene the last one collected is steered; Tick moves no other
    /// hero.
    /// </summary>
    public MazeComponent? heroComponent;

    public bool won;

    /// <summary>Entities move only while the board plays.</summary>
    public bool playing;

    public Action? onComplete;

    /// <summary>The events the scene's maze actions listen to.</summary>
    public MazeEvents? events;

    /// <summary>Picks spawn points and enemy turns.</summary>
    public Random random = Random.Shared;

    private float cell = 1f;
    private RawImage? picture;
    /// <summary>
    /// An invisible child whose name tells the hero's current cell; PlaceEntities keeps it up to
    /// date.
    /// </summary>
    private RectTransform? heroMark;

    /// <summary>Size of a cell in board units.</summary>
    public float CellSize => cell;

    /// <summary>
    /// Builds the grid, collects the maze entities among <paramref name="owner"/>'s nodes, applies
    /// <paramref name="map"/> and puts each entity on one of its spawn points.
    /// </summary>
    public void Create(Scene? owner, int gridColumns, int gridRows, BorMap? map, bool joystick, Texture? image, Action? done)
    {
        // Must come before the rest, since it empties the entity lists and destroys the old view;
        // it also turns playing off.
        Clear();
        won = false;
        onComplete = done;
        events = owner is null ? null : MazeEvents.Of(owner);
        if (gridColumns < 1 || gridRows < 1)
        {
            Log.Error("Maze grid of " + gridColumns + " × " + gridRows + " cells: each side is at least 1");
        }

        columns = Math.Max(1, gridColumns);
        rows = Math.Max(1, gridRows);
        nodes = new AStarNode[columns, rows];
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                nodes[c, r] = new AStarNode(c, r);
            }
        }

        search = new SpatialAStar(nodes);
        BuildView(image);
        foreach (MazeComponent entity in Collect(owner))
        {
            entity.maze = this;
            entity.joystickControl = joystick;
            entity.Reset();
            // Taken from the node's data and not from its transform, because PlaceEntities
            // overwrites the transform's scale and a second Create would otherwise scale an
            // already scaled node.
            entity.defaultScale = entity.node?.data?.Get("scale", Vector3.One) ?? Vector3.One;
            entity.map = null;
            entity.spawnPoints = [];
            entity.winPoints = [];
            // Speed is in cells per second and grows with the longer side, so crossing that side
            // takes the same time on any grid. On 16 × 12 cells a hero gets 6 * 16 / 32 = 3 and an
            // enemy 1.5.
            entity.speed = (entity.type == MazeComponent.Type.Enemy ? 3f : 6f) * Math.Max(columns, rows) / 32f;
            entities.Add(entity);
            if (entity.type == MazeComponent.Type.Trail)
            {
                followers.Add(entity);
            }
            else if (entity.type == MazeComponent.Type.Hero)
            {
                heroComponent = entity;
            }
        }

        // Has to follow the collecting loop, as it fills in the maps and points of the entities
        // gathered there, and precede Spawn, which draws from those points.
        ApplyMap(map ?? new BorMap());
        foreach (MazeComponent entity in entities)
        {
            Spawn(entity);
        }

        PlaceEntities();
    }

    /// <summary>Puts <paramref name="entity"/> on one of its spawn points, chosen at random.</summary>
    public void Spawn(MazeComponent entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        // Drops the old heading, so after a jump the entity chooses afresh from its new cell.
        entity.moveDirection = Vector2.Zero;
        List<(int Column, int Row)> points = entity.spawnPoints;
        if (points.Count == 0)
        {
            Log.Error("Maze entity \"" + (entity.node?.name ?? string.Empty) + "\" has no spawn point; it stays where it is");
            return;
        }

        var (c, r) = points[random.Next(points.Count)];
        entity.column = c;
        entity.row = r;
    }

    /// <summary>The hero's steering: a press (or a move while pressed) at a cell; negative coordinates lift the finger.</summary>
    public void MoveHeroTo(float column, float row, bool pressed)
    {
        if (heroComponent is not { } hero)
        {
            return;
        }

        // Both coordinates must be negative to mean a lift; a single negative one is a finger just
        // past the edge and is clamped below.
        if (column < 0f && row < 0f)
        {
            MoveHeroFingerUp();
            return;
        }

        column = Math.Clamp(column, 0f, columns - 1);
        row = Math.Clamp(row, 0f, rows - 1);
        bool firstPress = pressed && !hero.fingerDown;
        hero.fingerDown = pressed;
        if (firstPress)
        {
            // A press within one cell of the hero on both axes takes hold of it and enlarges it.
            // In joystick mode a press farther away becomes the stick's centre instead, and the
            // mode lasts until the finger lifts.
            bool near = MathF.Abs(column - hero.column) <= 1f && MathF.Abs(row - hero.row) <= 1f;
            if (near)
            {
                ScaleHero(1.5f, 0.25f);
            }
            else if (hero.joystickControl)
            {
                hero.useJoystick = true;
                hero.joystickPressColumn = column;
                hero.joystickPressRow = row;
            }
        }

        if (hero.useJoystick)
        {
            hero.joystickDeltaX = column - hero.joystickPressColumn;
            hero.joystickDeltaY = row - hero.joystickPressRow;
            // Clears the target cell, so that no old goal is left over while the stick steers.
            hero.targetHeroColumn = hero.targetHeroRow = -1f;
            return;
        }

        // Rounds to the nearest cell centre, as whole numbers are centres: 3.4 gives cell 3 and
        // 3.6 gives cell 4.
        hero.targetHeroColumn = MathF.Round(column);
        hero.targetHeroRow = MathF.Round(row);
    }

    /// <summary>The finger left: the hero stops at the next cell and shrinks back.</summary>
    public void MoveHeroFingerUp()
    {
        if (heroComponent is not { } hero)
        {
            return;
        }

        hero.fingerDown = false;
        // Only the goal is cleared, not moveDirection, so a hero between two cells still walks on
        // to the next centre.
        hero.targetHeroColumn = hero.targetHeroRow = -1f;
        hero.useJoystick = false;
        hero.joystickDeltaX = hero.joystickDeltaY = 0f;
        ScaleHero(1f, 0.1f);
    }

    /// <summary>The shortest walk for <paramref name="entity"/> from one cell to another, or null.</summary>
    public List<(int Column, int Row)>? FindPath(MazeComponent entity, (int Column, int Row) from, (int Column, int Row) to)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (search is null || entity.map is null)
        {
            return null;
        }

        // The search grid is shared by all entities, so this entity's map has to be loaded before
        // each search, or the path would follow the walls of whoever searched last.
        search.SetWalkable(entity.map);
        return search.Search(from, to);
    }

    /// <summary>Whether <paramref name="entity"/> may stand on the cell.</summary>
    public bool IsWalkable(MazeComponent entity, int column, int row)
    {
        ArgumentNullException.ThrowIfNull(entity);
        // The bounds are tested before the index is formed: in a grid 5 wide, column 5 of row 0
        // would otherwise read cell (0, 1). An entity without a map can stand nowhere.
        return column >= 0 && row >= 0 && column < columns && row < rows && entity.map is { } m && m[(row * columns) + column];
    }

    /// <summary>One frame of play: the hero moves and checks what it touches, the followers follow, the enemies wander.</summary>
    public void Tick(float dt)
    {
        if (!playing || won)
        {
            return;
        }

        bool moved = false;
        if (heroComponent is { map: not null } hero)
        {
            moved |= Move(hero, dt);
            CheckHero(hero);
            if (won)
            {
                // Shows the hero at its winning position; followers and enemies stay put in this
                // frame.
                PlaceEntities();
                return;
            }
        }

        foreach (MazeComponent follower in followers.ToArray())
        {
            if (follower.map is null)
            {
                continue;
            }

            moved |= Move(follower, dt);
            if (TouchesEnemy(follower))
            {
                SendBack();
            }
        }

        foreach (MazeComponent enemy in entities)
        {
            if (enemy.type == MazeComponent.Type.Enemy && enemy.map is not null)
            {
                moved |= Move(enemy, dt);
            }
        }

        PlaceEntities();
        // Asks for another frame only while something moves, so a maze at rest does not keep the
        // engine drawing.
        if (moved)
        {
            Engine.Current.RequestFrame();
        }
    }

    /// <summary>The hero reached a goal.</summary>
    public void Win()
    {
        if (won)
        {
            return;
        }

        // Set before the callbacks, so a handler that calls Win again returns at once and
        // completion is not reported twice.
        won = true;
        // onComplete is the fallback, used when there are no events or Complete does not return
        // true.
        if (events?.Complete() != true)
        {
            onComplete?.Invoke();
        }
    }

    /// <summary>The board point (board units, centre origin) of a grid position.</summary>
    public Vector2 CellToBoard(float column, float row) =>
        new(((column + 0.5f) * cell) - (columns * cell / 2f), (rows * cell / 2f) - ((row + 0.5f) * cell));

    /// <summary>The grid position of a board point.</summary>
    public Vector2 BoardToCell(Vector2 local) =>
        new(((local.X + (columns * cell / 2f)) / cell) - 0.5f, (((rows * cell / 2f) - local.Y) / cell) - 0.5f);

    /// <summary>Stops play and forgets the entities and the view.</summary>
    public void Clear()
    {
        playing = false;
        // Also ends a running hero-scale tween, which has the board as its target and would go on
        // placing entities.
        Tween.Stop(this);
        entities.Clear();
        followers.Clear();
        heroComponent = null;
        // Counts down because SetParent(null) takes each child out of the list, which would shift
        // the later ones under a rising index.
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Transform child = transform.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.sceneObject);
        }

        picture = null;
        heroMark = null;
    }

    /// <summary>Shows a picture that arrived after the board was built.</summary>
    public void SetTexture(Texture? image)
    {
        if (picture is not null)
        {
            picture.texture = image;
            // Without a texture the image is made fully transparent, since an untextured one would
            // otherwise show as a plain white area.
            picture.color = image is null ? new Color(1f, 1f, 1f, 0f) : Color.white;
        }
    }

    private static IEnumerable<MazeComponent> Collect(Scene? owner)
    {
        if (owner is null)
        {
            yield break;
        }

        // Reversed so that the first child ends on top of the stack. The walk therefore meets
        // nodes in scene order, parent before children, without recursion.
        var stack = new Stack<BaseBehaviour>(owner.children.Reverse());
        while (stack.Count > 0)
        {
            BaseBehaviour b = stack.Pop();
            foreach (BaseComponent c in b.components)
            {
                if (c is MazeComponent m)
                {
                    yield return m;
                }
            }

            foreach (BaseBehaviour child in b.children.Reverse())
            {
                stack.Push(child);
            }
        }
    }

    /// <summary>
    /// One step up, right, down and left: row 0 is the top row, so a smaller row is higher on the
    /// board.
    /// </summary>
    private static readonly Vector2[] Directions = [new(0f, -1f), new(1f, 0f), new(0f, 1f), new(-1f, 0f)];

    private void BuildView(Texture? image)
    {
        // The tighter side decides, which keeps cells square. For 16 × 8 cells, min(1024 / 16, 768
        // / 8) = min(64, 96) = 64, so the board measures 1024 × 512.
        cell = MathF.Min(MaxBoard.X / columns, MaxBoard.Y / rows);
        var size = new Vector2(cell * columns, cell * rows);
        if (GetComponent<BoardView>() is { } view)
        {
            view.extent = size + new Vector2(40f, 40f);
            view.Refit();
        }

        RectTransform area = BoardView.Child(transform, "MazePicture", Vector2.Zero, size);
        picture = area.sceneObject.AddComponent<RawImage>();
        area.sceneObject.AddComponent<MazeInput>().maze = this;
        SetTexture(image);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                BoardView.Child(area, "MazeCell_" + c.ToString(CultureInfo.InvariantCulture) + "_" + r.ToString(CultureInfo.InvariantCulture), CellToBoard(c, r), new Vector2(cell, cell));
            }
        }

        heroMark = BoardView.Child(transform, "MazeHeroAt", Vector2.Zero, Vector2.One);
    }

    private void ApplyMap(BorMap map)
    {
        // Stays null when the map has no "way". An entity without an entry of its own then has no
        // map, and so neither moves nor counts in collisions.
        bool[]? way = null;
        if (map.TryGetValue("way", out BorValue wayValue))
        {
            way = new bool[columns * rows];
            foreach (int i in Cells(wayValue, "way"))
            {
                way[i] = true;
            }
        }

        List<(int, int)> spawns = Cells(map.Get("in", default(BorValue)), "in").Select(ToCell).ToList();
        List<(int, int)> goals = Cells(map.Get("out", default(BorValue)), "out").Select(ToCell).ToList();
        foreach (MazeComponent entity in entities)
        {
            // Each entity gets its own copies, so changing one entity's walls or points leaves the
            // others alone.
            entity.map = way is null ? null : (bool[])way.Clone();
            entity.spawnPoints = [.. spawns];
            entity.winPoints = [.. goals];
        }

        foreach (var (key, value) in map)
        {
            if (key.Kind != BorKind.Integer)
            {
                continue;
            }

            foreach (MazeComponent entity in entities)
            {
                // An integer key names a node by its id. The hero is passed over and keeps the
                // shared "way" and "in" cells.
                if (entity.type == MazeComponent.Type.Hero || entity.node?.id != key.AsInt)
                {
                    continue;
                }

                var own = new bool[columns * rows];
                var points = new List<(int, int)>();
                foreach (int i in Cells(value, key.AsInt.ToString(CultureInfo.InvariantCulture)))
                {
                    // A cell listed twice is walkable just the same but enters points twice, which
                    // doubles its chance in Spawn.
                    own[i] = true;
                    points.Add(ToCell(i));
                }

                // A follower takes only its spawn points from its own entry and keeps walking on
                // "way"; for the other types the entry replaces both the map and the spawn points.
                if (entity.type != MazeComponent.Type.Trail)
                {
                    entity.map = own;
                }

                entity.spawnPoints = points;
            }
        }
    }

    // The valid cell indexes of a map entry; indexes outside the grid are logged and left out.
    private IEnumerable<int> Cells(BorValue value, string key)
    {
        // List items that are not integers are dropped without a log line, and any other kind of
        // value counts as no cells.
        IEnumerable<int> raw = value.Kind switch
        {
            BorKind.IntArray => value.AsIntArray,
            BorKind.List => value.AsList.Where(v => v.Kind == BorKind.Integer).Select(v => v.AsInt),
            _ => [],
        };
        int n = columns * rows;
        foreach (int i in raw)
        {
            if (i < 0 || i >= n)
            {
                Log.Error("Maze map \"" + key + "\": cell " + i.ToString(CultureInfo.InvariantCulture) + " is outside the " + columns + " × " + rows + " grid");
                continue;
            }

            yield return i;
        }
    }

    /// <summary>
    /// The reverse of row * columns + column: in a grid 5 wide, index 7 is column 2, row 1.
    /// </summary>
    private (int Column, int Row) ToCell(int index) => (index % columns, index / columns);

    // Moves one entity by its speed; it picks a new direction only at cell centres. True when it moved.
    private bool Move(MazeComponent e, float dt)
    {
        // The distance still to go this frame, in cells. A step ends at the next centre at the
        // latest and the rest goes into the next round, so no turn is skipped: with 1.5 left at
        // column 2 heading right, it walks to 3, chooses again and has 0.5 to spend. The guard
        // ends the loop after eight rounds, even after a very long frame.
        float left = e.speed * dt;
        bool moved = false;
        for (int guard = 0; left > 1e-6f && guard < 8; guard++)
        {
            if (e.AtCellCentre)
            {
                var (c, r) = e.Cell;
                e.column = c;
                e.row = r;
                e.moveDirection = ChooseDirection(e);
                if (e.moveDirection == Vector2.Zero)
                {
                    break;
                }
            }
            else if (e.moveDirection == Vector2.Zero)
            {
                // Off centre without a direction: go back onto the grid at the nearest centre.
                e.moveDirection = new Vector2(MathF.Sign(MathF.Round(e.column) - e.column), MathF.Sign(MathF.Round(e.row) - e.row));
            }

            // The next whole column in the direction of travel: from 2.3 it is 3 going right and 2
            // going left. The small margin treats 2.99995 as already at 3, so going right aims at
            // 4 and not at a sliver of a step. The row works the same way.
            float targetC = e.moveDirection.X != 0f ? (e.moveDirection.X > 0f ? MathF.Floor(e.column + 1e-4f) + 1f : MathF.Ceiling(e.column - 1e-4f) - 1f) : e.column;
            float targetR = e.moveDirection.Y != 0f ? (e.moveDirection.Y > 0f ? MathF.Floor(e.row + 1e-4f) + 1f : MathF.Ceiling(e.row - 1e-4f) - 1f) : e.row;
            float distance = MathF.Abs(targetC - e.column) + MathF.Abs(targetR - e.row);
            float step = MathF.Min(left, distance);
            e.column += e.moveDirection.X * step;
            e.row += e.moveDirection.Y * step;
            left -= step;
            moved = true;
            // Snapping to whole numbers stops rounding errors from building up and lets the next
            // round see the entity at a centre.
            if (step >= distance - 1e-5f)
            {
                e.column = MathF.Round(e.column);
                e.row = MathF.Round(e.row);
            }
        }

        return moved;
    }

    private Vector2 ChooseDirection(MazeComponent e)
    {
        var (c, r) = e.Cell;
        switch (e.type)
        {
            case MazeComponent.Type.Hero:
                return HeroDirection(e, c, r);
            case MazeComponent.Type.Enemy:
                // The cell the enemy came from is among the choices, so it may turn back at any
                // centre; with no open neighbour it stands still.
                e.enemyMoveDirections = Directions.Where(d => IsWalkable(e, c + (int)d.X, r + (int)d.Y)).ToList();
                return e.enemyMoveDirections.Count == 0 ? Vector2.Zero : e.enemyMoveDirections[random.Next(e.enemyMoveDirections.Count)];
            case MazeComponent.Type.Trail when heroComponent is { } hero:
                List<(int Column, int Row)>? trail = FindPath(e, (c, r), hero.Cell);
                // The step goes to trail[1], so the path is read as beginning with the follower's
                // own cell. Three cells then mean the hero is two steps away; with fewer the
                // follower waits, one cell behind.
                return trail is { Count: >= 3 } ? Toward((c, r), trail[1]) : Vector2.Zero;
            default:
                return Vector2.Zero;
        }
    }

    private Vector2 HeroDirection(MazeComponent hero, int c, int r)
    {
        if (hero.useJoystick)
        {
            const float DeadZone = 0.5f;
            float dx = hero.joystickDeltaX;
            float dy = hero.joystickDeltaY;
            // The axis with the larger offset is tried first, the horizontal one on a tie, and the
            // other serves when the way is blocked. With an offset of (2, -1) the hero goes right,
            // or up if there is a wall on the right. An offset of half a cell or less on an axis
            // is ignored.
            var first = MathF.Abs(dx) >= MathF.Abs(dy) ? new Vector2(MathF.Sign(dx), 0f) : new Vector2(0f, MathF.Sign(dy));
            var second = MathF.Abs(dx) >= MathF.Abs(dy) ? new Vector2(0f, MathF.Sign(dy)) : new Vector2(MathF.Sign(dx), 0f);
            float firstSize = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            float secondSize = MathF.Min(MathF.Abs(dx), MathF.Abs(dy));
            if (firstSize > DeadZone && IsWalkable(hero, c + (int)first.X, r + (int)first.Y))
            {
                return first;
            }

            return secondSize > DeadZone && IsWalkable(hero, c + (int)second.X, r + (int)second.Y) ? second : Vector2.Zero;
        }

        if (hero.targetHeroColumn < 0f || hero.targetHeroRow < 0f)
        {
            return Vector2.Zero;
        }

        var goal = ((int)hero.targetHeroColumn, (int)hero.targetHeroRow);
        if (goal == (c, r))
        {
            return Vector2.Zero;
        }

        List<(int Column, int Row)>? path = FindPath(hero, (c, r), goal);
        // The number of cells on a path without detours, both ends included: from (1, 1) to (4, 3)
        // it is 3 + 2 + 1 = 6. A longer path means walking round a wall, and the hero then stays
        // put, so the reader has to lead it round corners.
        int straight = Math.Abs(goal.Item1 - c) + Math.Abs(goal.Item2 - r) + 1;
        if (path is null || path.Count > straight || path.Count < 2)
        {
            return Vector2.Zero;
        }

        return Toward((c, r), path[0] == (c, r) ? path[1] : path[0]);
    }

    /// <summary>
    /// Changes one axis only, the row when the columns are equal; two equal cells give zero, which
    /// means no move.
    /// </summary>
    private static Vector2 Toward((int Column, int Row) from, (int Column, int Row) to) =>
        from.Column == to.Column ? new Vector2(0f, MathF.Sign(to.Row - from.Row)) : new Vector2(MathF.Sign(to.Column - from.Column), 0f);

    private static bool Touching(MazeComponent a, MazeComponent b)
    {
        // The reach depends on b alone, so the order of arguments matters. In the same row at a
        // distance of 1.1 cells an enemy touches, while any other entity does not.
        float reach = b.type == MazeComponent.Type.Enemy ? 1.25f : 1.0f;
        return MathF.Abs(a.column - b.column) < reach && MathF.Abs(a.row - b.row) < reach;
    }

    private bool Counts(MazeComponent other, MazeComponent self) => other != self && other.map is not null && other.mazeCollisionEnabled;

    private bool TouchesEnemy(MazeComponent self) =>
        entities.Any(o => o.type == MazeComponent.Type.Enemy && Counts(o, self) && Touching(self, o));

    private void CheckHero(MazeComponent hero)
    {
        // Done first, so after a catch the contacts and goals below are judged from the hero's new
        // spawn point.
        if (TouchesEnemy(hero))
        {
            SendBack();
        }

        foreach (MazeComponent other in entities.ToArray())
        {
            // Members of activeCollisions are skipped, so a lasting contact reports Solve and
            // CollisionIn once, on entering.
            if (!Counts(other, hero) || other.type == MazeComponent.Type.Enemy || hero.activeCollisions.Contains(other) || !Touching(hero, other))
            {
                continue;
            }

            if (other.type == MazeComponent.Type.Solve && other.ReportedNode is { } solved)
            {
                events?.Solve(solved);
            }

            hero.activeCollisions.Add(other);
            if (other.ReportedNode is { } touched)
            {
                events?.CollisionIn(touched);
            }
        }

        // Walks over a copy because the loop removes entries. A contact starts below a distance of
        // 1 and ends above 1, so at exactly one cell neither event is raised; switching off the
        // other's collision ends it too.
        foreach (MazeComponent other in hero.activeCollisions.ToArray())
        {
            if (MathF.Abs(hero.column - other.column) > 1f || MathF.Abs(hero.row - other.row) > 1f || !other.mazeCollisionEnabled)
            {
                hero.activeCollisions.Remove(other);
                if (other.ReportedNode is { } left)
                {
                    events?.CollisionOut(left);
                }
            }
        }

        foreach (var (c, r) in hero.winPoints)
        {
            // The hero wins before it stands on the centre: moving right along the row of a goal
            // in column 5, it is enough to reach 4.25.
            if (MathF.Abs(hero.column - c) <= 0.75f && MathF.Abs(hero.row - r) <= 0.75f)
            {
                Win();
                return;
            }
        }
    }

    // An enemy caught the hero or a follower: they all start again.
    private void SendBack()
    {
        if (heroComponent is { } hero)
        {
            Spawn(hero);
            // Without this the hero would set off again towards the old goal cell. The joystick
            // offset is kept, so a held stick goes on steering.
            hero.targetHeroColumn = hero.targetHeroRow = -1f;
        }

        foreach (MazeComponent f in followers)
        {
            Spawn(f);
        }
    }

    private void ScaleHero(float to, float seconds)
    {
        if (heroComponent is not { } hero)
        {
            return;
        }

        // Two tweens at once would fight over pressScale; the new one starts from the current
        // value, so the size does not jump.
        Tween.Stop(this, "hero-scale");
        Tween.Value(seconds).From(hero.pressScale).To(to).Target(this).Tags("hero-scale").OnUpdate(s =>
        {
            hero.pressScale = s;
            // Places the nodes itself, because the hero may change size while Tick is not running.
            PlaceEntities();
        }).Begin();
    }

    // Each entity's node stands over its cell, one cell big (times its authored scale).
    private void PlaceEntities()
    {
        RectTransform board = (RectTransform)transform;
        Matrix4x4 m = board.localToWorldMatrix;
        // Stays null for an overlay canvas or a destroyed camera; the board's world positions are
        // then used as they are.
        Camera? cam = board.sceneObject.GetComponentInParent<Canvas>() is { renderMode: not RenderMode.ScreenSpaceOverlay, worldCamera: { IsDestroyed: false } c } ? c : null;
        Vector3 origin = Vector3.Transform(Vector3.Zero, m);
        float worldCell = (Vector3.Transform(new Vector3(cell, 0f, 0f), m) - origin).Length();
        foreach (MazeComponent e in entities)
        {
            if (e.node is not { } n)
            {
                continue;
            }

            Vector2 local = CellToBoard(e.column, e.row);
            Vector3 world = Vector3.Transform(new Vector3(local, 0f), m);
            // The node keeps its own depth; only its x and y follow the board.
            float z = n.transform.position.Z;
            if (cam is not null)
            {
                Vector3 screen = cam.WorldToScreenPoint(world);
                // Board and node may lie at different depths, so the point goes to the screen and
                // back out at the node's depth, where it covers the same spot in the picture.
                world = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, z - cam.transform.position.Z));
                Vector3 screen2 = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(local.X + cell, local.Y, 0f), m));
                // A second point one cell to the right, brought to the same depth, gives the size
                // of a cell there; it is measured per entity because depths differ.
                worldCell = (cam.ScreenToWorldPoint(new Vector3(screen2.X, screen2.Y, z - cam.transform.position.Z)) - world).Length();
            }

            n.transform.position = new Vector3(world.X, world.Y, z);
            n.transform.localScale = e.defaultScale * worldCell * (e == heroComponent ? e.pressScale : 1f);
        }

        if (heroComponent is { } hero && heroMark is not null)
        {
            var (hc, hr) = hero.Cell;
            string mark = "MazeHeroAt_" + hc.ToString(CultureInfo.InvariantCulture) + "_" + hr.ToString(CultureInfo.InvariantCulture);
            if (heroMark.name != mark)
            {
                heroMark.name = mark;
            }
        }
    }
}
