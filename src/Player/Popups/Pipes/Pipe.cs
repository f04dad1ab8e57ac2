using System.Globalization;
using System.Numerics;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Popups.Pipes;

/// <summary>
/// The pipe puzzle board: the picture cut into a grid of square tiles, turned at random when the board appears;
/// the reader turns each tile upright again with taps. Solved when every tile stands upright.
/// </summary>
public class Pipe : Behaviour
{
    public const float MAX_WIDTH = 1024f;
    public const float MAX_HEIGHT = 768f;

    /// <summary>Seconds after the board appears before the tiles are turned.</summary>
    public const float SHUFFLE_DELAY = 1.5f;

    /// <summary>Seconds over which the tiles' turns are spread.</summary>
    public const float SHUFFLE_SPREAD = 0.5f;

    /// <summary>Seconds after the last turn before the board takes taps.</summary>
    public const float READY_DELAY = 0.75f;

    public const string SHUFFLE_TAG = "pipe-shuffle";

    public int columns = 1;

    public int rows = 1;

    public float width = MAX_WIDTH;

    public float height = MAX_HEIGHT;

    /// <summary>1-based cell numbers (row × columns + column + 1) of the fixed tiles.</summary>
    public HashSet<int> emptyCells = [];

    public List<Piece> pieces = [];

    /// <summary>The board takes taps (after the opening shuffle).</summary>
    public bool interactable;

    public bool solved;

    public AudioClip? victoryAudio;

    public AudioClip? matchAudio;

    public AudioClip? rotationAudio;

    public Action? onComplete;

    internal GameSounds sounds;

    /// <summary>The board's size: as given, or 1024 × 768 when either side is larger (or missing).</summary>
    public static Vector2 BoardSize(float w, float h) =>
        w > MAX_WIDTH || h > MAX_HEIGHT || w <= 0f || h <= 0f ? new Vector2(MAX_WIDTH, MAX_HEIGHT) : new Vector2(w, h);

    /// <summary>Builds the tiles, all upright; <paramref name="done"/> runs when the puzzle is solved.</summary>
    public void Create(Texture? image, Action? done)
    {
        Clear();
        onComplete = done;
        solved = false;
        interactable = false;
        if (columns < 1 || rows < 1)
        {
            Log.Error("Pipe puzzle of " + columns.ToString(CultureInfo.InvariantCulture) + " × " + rows.ToString(CultureInfo.InvariantCulture)
                + " tiles: each side is at least 1");
            columns = Math.Max(1, columns);
            rows = Math.Max(1, rows);
        }

        Vector2 size = BoardSize(width, height);
        width = size.X;
        height = size.Y;
        float cellW = (int)width / columns;
        float cellH = (int)height / rows;
        if (GetComponent<BoardView>() is { } view)
        {
            view.extent = new Vector2((cellW * columns) + 40f, (cellH * rows) + 40f);
            view.Refit();
        }

        RectTransform board = (RectTransform)transform;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int cell = (r * columns) + c;
                var at = new Vector2((-(cellW * columns) / 2f) + ((c + 0.5f) * cellW), ((cellH * rows) / 2f) - ((r + 0.5f) * cellH));
                RectTransform rt = BoardView.Child(board, "PipeTile_" + cell.ToString(CultureInfo.InvariantCulture), at, new Vector2(cellW, cellH));
                RawImage raw = rt.sceneObject.AddComponent<RawImage>();
                raw.texture = image;
                raw.uvRect = new Rect(c / (float)columns, 1f - ((r + 1) / (float)rows), 1f / columns, 1f / rows);
                Piece piece = rt.sceneObject.AddComponent<Piece>();
                piece.pipe = this;
                piece.isStatic = emptyCells.Contains(cell + 1);
                RectTransform mark = BoardView.Child(rt, "PipeCrooked_" + cell.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(cellW, cellH));
                piece.crookedMark = mark.sceneObject;
                piece.SetValid(true);
                pieces.Add(piece);
            }
        }
    }

    /// <summary>Shows a picture that arrived after the tiles were built.</summary>
    public void SetTexture(Texture? image)
    {
        foreach (Piece p in pieces)
        {
            if (p.GetComponent<RawImage>() is { } raw)
            {
                raw.texture = image;
            }
        }
    }

    /// <summary>
    /// The opening shuffle: after <see cref="SHUFFLE_DELAY"/> the movable tiles, in random order, pulse and turn
    /// to a random quarter; then the board takes taps. At least one movable tile ends crooked, so there is always
    /// something to solve.
    /// </summary>
    public void Shuffle(Random? random = null)
    {
        Random rng = random ?? Random.Shared;
        List<Piece> movable = pieces.Where(p => !p.isStatic).ToList();
        for (int i = movable.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (movable[i], movable[j]) = (movable[j], movable[i]);
        }

        var turns = movable.Select(_ => rng.Next(4) * 90f).ToArray();
        if (turns.Length > 0 && turns.All(t => t == 0f))
        {
            turns[0] = 90f * (1 + rng.Next(3));
        }

        float step = movable.Count > 0 ? SHUFFLE_SPREAD / movable.Count : 0f;
        for (int i = 0; i < movable.Count; i++)
        {
            Piece piece = movable[i];
            float turn = turns[i];
            Tween.Delay(SHUFFLE_DELAY + (i * step), () =>
            {
                piece.inAnimate = true;
                piece.Pulse(1.1f, Piece.TURN_TIME / 2f, null);
                piece.TurnTo(turn, Piece.TURN_TIME, () =>
                {
                    piece.inAnimate = false;
                    piece.SetValid(Piece.IsUpright(piece.Angle));
                });
            }).Target(this).Tags(SHUFFLE_TAG).Begin();
        }

        float last = SHUFFLE_DELAY + (Math.Max(0, movable.Count - 1) * step) + Piece.TURN_TIME;
        Tween.Delay(last + READY_DELAY, () => interactable = !solved).Target(this).Tags(SHUFFLE_TAG).Begin();
    }

    /// <summary>A tap on a tile: a movable crooked tile turns a quarter further.</summary>
    public void OnTap(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (!interactable || solved || piece.isStatic || piece.valid || piece.inAnimate)
        {
            return;
        }

        piece.inAnimate = true;
        piece.transform.SetAsLastSibling();
        piece.rotationSource = sounds.Play(rotationAudio);
        int pending = 2;
        void Settled()
        {
            if (--pending > 0)
            {
                return;
            }

            piece.inAnimate = false;
            if (!Piece.IsUpright(piece.Angle))
            {
                return;
            }

            piece.SetValid(true);
            piece.matchSource = sounds.Play(matchAudio);
            CheckSolved();
        }

        piece.Pulse(1.1f, Piece.PULSE_TIME, Settled);
        piece.TurnTo(piece.Angle + 90f, Piece.TURN_TIME, Settled);
    }

    /// <summary>Removes the tiles.</summary>
    public void Clear()
    {
        Tween.Stop(this);
        foreach (Piece p in pieces)
        {
            Tween.Stop(p);
        }

        pieces.Clear();
        interactable = false;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Transform child = transform.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.sceneObject);
        }
    }

    private void CheckSolved()
    {
        if (solved || pieces.Any(p => !p.valid))
        {
            return;
        }

        solved = true;
        interactable = false;
        sounds.PlayThen(victoryAudio, () => onComplete?.Invoke());
    }
}
