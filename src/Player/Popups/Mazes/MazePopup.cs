using FabletStandartAssets;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Popups.Mazes;

/// <summary>
/// The controller of a maze popup ("maze"): reads the grid, the map of cells and the steering mode from the popup
/// scene's record and builds the board, under the popup's own nodes (the entities walk over the picture), each
/// time the popup is prepared; play runs while the popup is shown.
/// </summary>
public class MazePopup : BasePopup
{
    public int columns = 1;

    public int rows = 1;

    public bool joystick;

    public BorMap map = new();

    /// <summary>The board; built on the first preparation.</summary>
    public Maze? maze;

    private Texture? image;

    public override bool IsWon => maze is { won: true };

    public override void Initialize()
    {
        BorMap record = Record;
        columns = record.GetInt("columns", 1);
        rows = record.GetInt("rows", 1);
        joystick = record.Get("joystick", false);
        map = record.Get<BorMap?>("map", null) ?? new BorMap();
        RegisterTexture(record.Get("image", string.Empty), t =>
        {
            image = t;
            if (EngineObject.IsAlive(maze))
            {
                maze.SetTexture(t);
            }
        });
    }

    public override void PreparePlaying()
    {
        if (!EngineObject.IsAlive(maze))
        {
            // The picture lies behind the popup's nodes, so it goes on the canvas drawn behind them.
            PopupCanvas? canvas = PopupPlayer?.popupCanvas;
            BoardView view = BoardView.Create(canvas?.fadeCanvas?.transform ?? canvas?.window, "MazeBoard", Maze.MaxBoard);
            view.insidePopupFrame = scene is not { fullscreen: true };
            maze = view.sceneObject.AddComponent<Maze>();
            if (canvas is not null)
            {
                canvas.maze = maze;
            }
        }

        maze.sceneObject.SetActive(true);
        maze.Create(scene, columns, rows, map, joystick, image, PopupComplete);
    }

    public override void StartPlaying()
    {
        if (EngineObject.IsAlive(maze))
        {
            maze.playing = true;
        }
    }

    public override void StopPlaying()
    {
        if (EngineObject.IsAlive(maze))
        {
            maze.Clear();
            maze.sceneObject.SetActive(false);
        }
    }

    // Play follows the popup scene: it runs while the popup is shown, whether or not its canvas is drawn.
    protected override void Update()
    {
        if (EngineObject.IsAlive(maze))
        {
            maze.Tick(Time.deltaTime);
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(maze))
        {
            Destroy(maze.sceneObject);
        }
    }
}
