using System.Numerics;
using FabletStandartAssets;

namespace Fablet.Popups.Mazes;

/// <summary>
/// Makes a node an entity of the popup's maze ("maze_component"): the hero the reader leads, an enemy that wanders,
/// a follower that trails the hero, a solve point, or an object the hero can bump into. Positions are cells of the
/// maze's grid as floats (column, row; row 0 at the top).
/// </summary>
public class MazeComponent : BaseComponent, IMazeCollisionSwitch
{
    public Type type = Type.None;

    public bool trigger;

    public bool mazeCollisionEnabled { get; set; } = true;

    public Maze? maze;

    public bool joystickControl;

    /// <summary>Walkable cells, one per grid cell (row × columns + column); null when the entity has none.</summary>
    public bool[]? map;

    public List<(int Column, int Row)> spawnPoints = [];

    public List<(int Column, int Row)> winPoints = [];

    public float column;

    public float row;

    /// <summary>Cells per second.</summary>
    public float speed;

    /// <summary>The step in progress: (±1, 0), (0, ±1) or none.</summary>
    public Vector2 moveDirection;

    public List<MazeComponent> activeCollisions = [];

    public float targetHeroColumn = -1f;

    public float targetHeroRow = -1f;

    public bool fingerDown;

    public bool useJoystick;

    public float joystickDeltaX;

    public float joystickDeltaY;

    public float joystickPressColumn;

    public float joystickPressRow;

    public List<Vector2> enemyMoveDirections = [];

    public MazeComponent? cloneOf;

    public Vector3 defaultScale = Vector3.One;

    /// <summary>The part of the hero's size its press makes it grow by (1 at rest).</summary>
    public float pressScale = 1f;

    /// <summary>What the entity is.</summary>
    public enum Type
    {
        None = 0,
        Collision = 1,
        Solve = 2,
        Hero = 3,
        Enemy = 4,
        Trail = 5,
    }

    /// <summary>The node reported for this entity: its own, or the one it was copied from.</summary>
    public Node? ReportedNode => cloneOf?.node ?? node;

    public static Type ParseType(string value) => value switch
    {
        "collision" => Type.Collision,
        "solve" => Type.Solve,
        "hero" => Type.Hero,
        "enemy" => Type.Enemy,
        "trail" => Type.Trail,
        _ => Type.None,
    };

    public override void Initialize()
    {
        type = ParseType(data.Get("type", string.Empty));
        trigger = data.Get("is_trigger", false);
    }

    public override void Reset()
    {
        mazeCollisionEnabled = true;
        activeCollisions.Clear();
        moveDirection = Vector2.Zero;
        targetHeroColumn = targetHeroRow = -1f;
        fingerDown = false;
        useJoystick = false;
        joystickDeltaX = joystickDeltaY = 0f;
        pressScale = 1f;
    }

    /// <summary>Whether the entity stands on a cell centre.</summary>
    public bool AtCellCentre => MathF.Abs(column - MathF.Round(column)) < 1e-4f && MathF.Abs(row - MathF.Round(row)) < 1e-4f;

    /// <summary>The cell the entity is in (rounded).</summary>
    public (int Column, int Row) Cell => ((int)MathF.Round(column), (int)MathF.Round(row));
}
