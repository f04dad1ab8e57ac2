using System.Numerics;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace Fablet.Popups.Jigsaws;

/// <summary>
/// One jigsaw piece: the picture cut by its shape, dragged by the finger (the mouse) from the strip or from
/// around the board to its place. A placed piece no longer moves.
/// </summary>
public class Piece : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Tag of the tween that brings a piece dropped off the board back inside.</summary>
    public const string MOVE_BACK_TAG = "move-back";

    /// <summary>Tag of the tweens that grow and place a piece.</summary>
    public const string MOVE_TAG = "jigsaw-piece";

    /// <summary>How far (on each axis) from its place a dropped piece snaps in.</summary>
    public const float SNAP_DISTANCE = 92f;

    public int x;

    public int y;

    public float width;

    public float height;

    public Vector3[] vertices = [];

    public Vector2[] uv0 = [];

    public Vector2[] uv1 = [];

    public byte[] opaqueData = [];

    public bool placed;

    public bool picked;

    public bool onPanel;

    public bool dragPick;

    public bool dragging;

    public Vector2 initialPosition;

    public float sizeOnPanel;

    public AudioSource? pickSource;

    public AudioSource? matchSource;

    public AudioSource? rotationSource;

    /// <summary>The board the piece belongs to.</summary>
    public Jigsaw? board;

    public PieceShape? shape;

    /// <summary>The piece's picture, for the board to set up.</summary>
    internal RawImage? image;

    private Vector2 grab;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Where the piece is in board coordinates.</summary>
    public Vector2 BoardPosition => board is null ? rectTransform.anchoredPosition : board.ToBoard(rectTransform);

    /// <summary>Whether a piece at <paramref name="position"/> is close enough to its place to snap in.</summary>
    public bool IsNearPlace(Vector2 position) => MathF.Abs(position.X - x) < SNAP_DISTANCE && MathF.Abs(position.Y - y) < SNAP_DISTANCE;

    /// <summary>Shows the shape fitted into a rectangle of <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size)
    {
        if (shape is null)
        {
            rectTransform.sizeDelta = size;
            return;
        }

        Vector2[] quad = shape.Quad(size);
        Vector2 min = Vector2.Min(Vector2.Min(quad[0], quad[1]), Vector2.Min(quad[2], quad[3]));
        Vector2 max = Vector2.Max(Vector2.Max(quad[0], quad[1]), Vector2.Max(quad[2], quad[3]));
        rectTransform.sizeDelta = max - min;
    }

    /// <summary>The size the piece has on the board (its shape's own size).</summary>
    public Vector2 BoardSize => new(width, height);

    public void OnPointerDown(PointerEventData eventData)
    {
        // Taking the press keeps a tap on a piece from reaching what lies under it.
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        dragPick = false;
        if (placed || board is null || Tween.IsRunning(this, MOVE_BACK_TAG) || Tween.IsRunning(this, MOVE_TAG))
        {
            return;
        }

        initialPosition = rectTransform.anchoredPosition;
        dragPick = true;
        picked = true;
        if (!onPanel)
        {
            transform.SetAsLastSibling();
            Grow(0.2f);
        }

        grab = board.PointerOnBoard(eventData) - BoardPosition;
        Tween.Stop(this, MOVE_BACK_TAG);
        pickSource = board.PlayPick();
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragPick || board is null)
        {
            return;
        }

        Vector2 finger = board.PointerOnBoard(eventData);
        if (onPanel)
        {
            Vector2 moved = finger - board.PointerOnBoard(eventData.pressPosition);
            if (MathF.Abs(moved.X) > MathF.Abs(moved.Y) && MathF.Abs(moved.X) > 50f)
            {
                board.ScrollStrip(board.PointerDelta(eventData).X);
                return;
            }

            if (moved.Y > 10f)
            {
                board.LiftOffStrip(this);
                grab = Vector2.Zero;
                Grow(0.2f);
            }

            return;
        }

        dragging = true;
        rectTransform.anchoredPosition = finger - grab;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragPick || board is null)
        {
            return;
        }

        dragPick = false;
        dragging = false;
        if (onPanel)
        {
            return;
        }

        board.Drop(this);
    }

    /// <summary>Moves the piece to <paramref name="target"/> (board coordinates) over <paramref name="seconds"/>.</summary>
    public void MoveTo(Vector2 target, float seconds, string tag, Action? onDone)
    {
        Vector2 from = rectTransform.anchoredPosition;
        Tween.Value(seconds).From(0f).To(1f).Target(this).Tags(tag)
            .OnUpdate(t => rectTransform.anchoredPosition = Vector2.Lerp(from, target, t))
            .OnComplete(() =>
            {
                rectTransform.anchoredPosition = target;
                onDone?.Invoke();
            })
            .Begin();
    }

    /// <summary>Grows (or shrinks) the piece to its board size over <paramref name="seconds"/>.</summary>
    public void Grow(float seconds) => Resize(BoardSize, seconds);

    /// <summary>Resizes the piece's rectangle to <paramref name="size"/> over <paramref name="seconds"/>.</summary>
    public void Resize(Vector2 size, float seconds)
    {
        Vector2 from = rectTransform.sizeDelta;
        Vector2 to = size;
        if (shape is not null)
        {
            SetSize(size);
            to = rectTransform.sizeDelta;
            rectTransform.sizeDelta = from;
        }

        if (seconds <= 0f)
        {
            rectTransform.sizeDelta = to;
            return;
        }

        Tween.Value(seconds).From(0f).To(1f).Target(rectTransform).Tags(MOVE_TAG + "-size")
            .OnUpdate(t => rectTransform.sizeDelta = Vector2.Lerp(from, to, t)).Begin();
    }

}
