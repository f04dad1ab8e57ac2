/*
 * Builds a memory game from the popup's record and runs it through the popup's life. Initialize
 * reads the settings and registers callbacks for pictures and sounds; PreparePlaying copies what
 * has arrived onto a MatchGame board and deals. Pictures that come later reach the cards through
 * Refresh, and later clips through ApplySounds when play starts. A card's cardIndex is a position
 * in the faces list, so that order has to hold while cards lie on the board. StopPlaying empties
 * and hides the board but keeps it for the next preparation, and OnDestroy removes it.
 */
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Popups.Matching;

/// <summary>
/// The controller of a memory-card popup ("match_game"): reads the grid, the cards and the sounds from the popup
/// scene's record and deals a new game on the popup canvas each time the popup is prepared.
/// </summary>
public class MatchGamePopup : BasePopup
{
    public int columns = 1;

    public int rows = 1;

    public float padding = 1f;

    public MatchGame.WinCondition winCondition = MatchGame.WinCondition.All;

    /// <summary>The board; built on the first preparation.</summary>
    public MatchGame? matchGame;

    private readonly List<CardFace> faces = [];
    private Texture? background;
    private Texture? backside;
    private AudioClip? victoryAudio;
    private AudioClip? matchAudio;
    private AudioClip? rotationAudio;
    /// <summary>
    /// True from PreparePlaying to StopPlaying; outside that span Refresh leaves the board alone,
    /// and the next deal reads the fields anyway.
    /// </summary>
    private bool prepared;

    /// <summary>
    /// Stays true after StopPlaying, since the board's Clear does not touch its won flag; the next
    /// Create resets it.
    /// </summary>
    public override bool IsWon => matchGame is { won: true };

    public override void Initialize()
    {
        BorMap record = Record;
        columns = record.GetInt("columns", 1);
        rows = record.GetInt("rows", 1);
        if (columns < 1 || rows < 1)
        {
            Log.Error("Memory game grid of " + columns + " × " + rows + " cells: each side is at least 1");
            columns = Math.Max(1, columns);
            rows = Math.Max(1, rows);
        }

        padding = record.GetFloat("padding", 1f);
        // Only the exact text "one" selects the single-pair win; every other value means all
        // cards.
        winCondition = record.Get("win_condition", "all") == "one" ? MatchGame.WinCondition.One : MatchGame.WinCondition.All;
        RegisterTexture(record.Get("image", string.Empty), t =>
        {
            background = t;
            Refresh();
        });
        RegisterTexture(record.Get("card_backside", string.Empty), t =>
        {
            backside = t;
            Refresh();
        });
        // Clips only land in fields here, with no Refresh; ApplySounds carries them over.
        RegisterSound(record.Get("victory_audio", default(BorValue)), c => victoryAudio = c);
        RegisterSound(record.Get("match_audio", default(BorValue)), c => matchAudio = c);
        RegisterSound(record.Get("rotation_audio", default(BorValue)), c => rotationAudio = c);
        foreach (BorValue entry in record.Get<List<BorValue>>("cards", []))
        {
            if (entry.Kind != BorKind.Map)
            {
                // A skipped entry leaves no gap: with a bad second entry, the third one becomes
                // face 1.
                continue;
            }

            BorMap card = entry.AsMap;
            var face = new CardFace { winning = card.Get("winning", false) };
            faces.Add(face);
            // The callback keeps hold of this face object, so a late picture still finds its
            // record.
            RegisterTexture(card.Get("image", string.Empty), t =>
            {
                face.image = t;
                Refresh();
            });
            RegisterSound(card.Get("match_audio", default(BorValue)), c => face.matchAudio = c);
            RegisterSound(card.Get("audio1", default(BorValue)), c => face.audio1 = c);
            RegisterSound(card.Get("audio2", default(BorValue)), c => face.audio2 = c);
        }
    }

    public override void PreparePlaying()
    {
        prepared = true;
        if (!EngineObject.IsAlive(matchGame))
        {
            BoardView view = BoardView.Create(PopupPlayer?.popupCanvas?.window, "MatchBoard", new System.Numerics.Vector2(MatchGame.BOARD_WIDTH, MatchGame.BOARD_HEIGHT));
            matchGame = view.sceneObject.AddComponent<MatchGame>();
            if (PopupPlayer?.popupCanvas is { } canvas)
            {
                canvas.matchGame = matchGame;
            }
        }

        matchGame.sceneObject.SetActive(true);
        matchGame.columns = columns;
        matchGame.rows = rows;
        matchGame.padding = padding;
        matchGame.winCondition = winCondition;
        matchGame.background = background;
        matchGame.backside = backside;
        matchGame.sounds = Sounds;
        // Sets the board's own clips; Create then gives the new cards theirs from faces.
        ApplySounds();
        // Comes last because Create lays out the grid from the columns, rows, padding and backside
        // set above.
        matchGame.Create(faces, PopupComplete);
    }

    /// <summary>
    /// Picks up clips that arrived between preparing and playing.
    /// </summary>
    public override void StartPlaying() => ApplySounds();

    public override void StopPlaying()
    {
        prepared = false;
        if (EngineObject.IsAlive(matchGame))
        {
            matchGame.Clear();
            matchGame.sceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(matchGame))
        {
            Destroy(matchGame.sceneObject);
        }
    }

    private void ApplySounds()
    {
        if (EngineObject.IsAlive(matchGame))
        {
            matchGame.victoryAudio = victoryAudio;
            matchGame.matchAudio = matchAudio;
            matchGame.rotationAudio = rotationAudio;
            foreach (Card card in matchGame.cards)
            {
                // Guards the lookup, as cardIndex is a public field that may lie outside faces.
                if (card.cardIndex >= 0 && card.cardIndex < faces.Count)
                {
                    card.matchAudio = faces[card.cardIndex].matchAudio;
                    card.audio1 = faces[card.cardIndex].audio1;
                    card.audio2 = faces[card.cardIndex].audio2;
                }
            }
        }
    }

    private void Refresh()
    {
        if (prepared && EngineObject.IsAlive(matchGame))
        {
            matchGame.SetTextures(background, backside, faces);
        }
    }
}
