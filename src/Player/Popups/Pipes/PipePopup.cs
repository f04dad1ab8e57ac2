/*
 * Feeds a popup's record into a Pipe board and drives that board through the popup's life.
 * Initialize reads the settings and registers the texture and sounds, whose callbacks store what
 * arrives and pass it on to a live board. PreparePlaying creates the board or reuses the earlier
 * one, copies the settings over and calls Create; StartPlaying then shuffles it. StopPlaying
 * clears and hides the board but keeps it for the next preparation, and OnDestroy destroys its
 * object.
 */
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Popups.Pipes;

/// <summary>
/// The controller of a pipe puzzle popup ("pipe"): reads the grid, the board size, the fixed cells and the sounds
/// from the popup scene's record, builds the tiles when the popup is prepared and turns them once it is shown.
/// </summary>
public class PipePopup : BasePopup
{
    public int columns = 1;

    public int rows = 1;

    public float width = Pipe.MAX_WIDTH;

    public float height = Pipe.MAX_HEIGHT;

    public HashSet<int> emptyCells = [];

    /// <summary>The board; built on the first preparation.</summary>
    public Pipe? pipe;

    private Texture? image;
    private AudioClip? victoryAudio;
    private AudioClip? matchAudio;
    private AudioClip? rotationAudio;
    private bool prepared;

    /// <summary>
    /// False until a board exists, then follows the board's own solved flag.
    /// </summary>
    public override bool IsWon => pipe is { solved: true };

    public override void Initialize()
    {
        BorMap record = Record;
        columns = record.GetInt("columns", 1);
        rows = record.GetInt("rows", 1);
        width = record.GetFloat("width", Pipe.MAX_WIDTH);
        height = record.GetFloat("height", Pipe.MAX_HEIGHT);
        // The set drops repeated numbers, so 2, 2, 5 becomes 2 and 5; a missing entry gives an
        // empty set.
        emptyCells = [.. ReadInts(record, "empty_cells")];
        RegisterTexture(record.Get("image", string.Empty), t =>
        {
            image = t;
            // A texture that arrives before preparation is only stored, and Create receives it
            // later; one that arrives afterwards must be handed to the board here.
            if (prepared && EngineObject.IsAlive(pipe))
            {
                pipe.SetTexture(t);
            }
        });
        // Each callback stores its clip while the argument is evaluated, so ApplySounds already
        // sees the new value in the field.
        RegisterSound(record.Get("victory_audio", default(BorValue)), c => ApplySounds(victoryAudio = c));
        RegisterSound(record.Get("match_audio", default(BorValue)), c => ApplySounds(matchAudio = c));
        RegisterSound(record.Get("rotation_audio", default(BorValue)), c => ApplySounds(rotationAudio = c));
    }

    public override void PreparePlaying()
    {
        prepared = true;
        if (!EngineObject.IsAlive(pipe))
        {
            BoardView view = BoardView.Create(PopupPlayer?.popupCanvas?.window, "PipeBoard", new System.Numerics.Vector2(Pipe.MAX_WIDTH, Pipe.MAX_HEIGHT));
            pipe = view.sceneObject.AddComponent<Pipe>();
            if (PopupPlayer?.popupCanvas is { } canvas)
            {
                canvas.pipe = pipe;
            }
        }

        pipe.sceneObject.SetActive(true);
        pipe.columns = columns;
        pipe.rows = rows;
        pipe.width = width;
        pipe.height = height;
        pipe.emptyCells = emptyCells;
        pipe.sounds = Sounds;
        // Copies clips that arrived before the board existed, when ApplySounds had nothing to set.
        ApplySounds(null);
        pipe.Create(image, PopupComplete);
    }

    public override void StartPlaying()
    {
        if (EngineObject.IsAlive(pipe))
        {
            pipe.Shuffle();
        }
    }

    public override void StopPlaying()
    {
        // From here a late texture is only stored, not pushed to the cleared board.
        prepared = false;
        if (EngineObject.IsAlive(pipe))
        {
            pipe.Clear();
            pipe.sceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(pipe))
        {
            Destroy(pipe.sceneObject);
        }
    }

    /// <summary>The integers of a record entry written as an integer array or as a list of integers.</summary>
    internal static IEnumerable<int> ReadInts(BorMap record, string key)
    {
        if (!record.TryGetValue(key, out BorValue value))
        {
            return [];
        }

        // List items of other kinds are skipped: 3, "x", 5 yields 3 and 5. Any other kind of value
        // yields nothing.
        return value.Kind switch
        {
            BorKind.IntArray => value.AsIntArray,
            BorKind.List => value.AsList.Where(v => v.Kind == BorKind.Integer).Select(v => v.AsInt),
            _ => [],
        };
    }

    /// <summary>
    /// The argument is ignored; it only lets the callbacks assign and apply in one expression. All
    /// three fields are copied each time, so clips may arrive in any order.
    /// </summary>
    private void ApplySounds(AudioClip? _)
    {
        if (EngineObject.IsAlive(pipe))
        {
            pipe.victoryAudio = victoryAudio;
            pipe.matchAudio = matchAudio;
            pipe.rotationAudio = rotationAudio;
        }
    }
}
