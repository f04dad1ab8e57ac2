/*
 * Builds a drag-and-snap picture puzzle as scene nodes and decides where each dropped piece ends
 * up. JigsawPopup sets the public settings and sounds, then calls Create, which clears the old
 * board and lays out the pieces; SetTextures can run again whenever a late picture arrives. During
 * play, Piece handles the pointer and calls back into ScrollStrip, LiftOffStrip and Drop. A
 * piece's onPanel flag and its parent node must change together, because the strip layout tests
 * both. A snapped piece calls CheckComplete when its slide ends, and that runs the completion
 * callback once.
 */
using System.Numerics;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.UI;

namespace Fablet.Popups.Jigsaws;

/// <summary>
/// The jigsaw board: the picture shown faintly where it is to be assembled, and its pieces, waiting on a
/// scrolling strip below it or laid out around it. Coordinates are those of the picture: its centre is the
/// origin and it is 1024 × 768 units.
/// </summary>
public class Jigsaw : Behaviour
{
    /// <summary>
    /// PlaceAround, AlignLine and LOOP_LENGTH hold the board's sizes as literals, so a change to
    /// the width or height must be repeated there.
    /// </summary>
    public const float BOARD_WIDTH = 1024f;
    public const float BOARD_HEIGHT = 768f;

    /// <summary>Length of the loop around the board on which pieces are laid out.</summary>
    public const float LOOP_LENGTH = 3584f;

    /// <summary>
    /// Takes effect only for one to three pieces: 3584 / 3 is about 1195, while 3584 / 4 is already
    /// 896.
    /// </summary>
    public const float MAX_SPACING = 1000f;

    /// <summary>
    /// Limits the size up to 19 pieces; from 20 on the spacing (3584 / 20 = 179.2) is smaller and
    /// sets the size instead.
    /// </summary>
    public const float MAX_AROUND_SIZE = 183.33f;

    /// <summary>
    /// Strip slots are 10 units wider than this, so neighbours are 170 units apart.
    /// </summary>
    public const float STRIP_PIECE_SIZE = 160f;

    /// <summary>How far above the centre the picture sits while the strip is shown.</summary>
    public const float PICTURE_LIFT = 93f;

    /// <summary>Pieces dropped below this line go back into the strip.</summary>
    public const float STRIP_LINE = -390f;

    /// <summary>
    /// Without this shader the pieces still show their atlas crop, but get no material that maps
    /// the picture onto them.
    /// </summary>
    public const string PIECE_SHADER = "Fablet/Jigsaw";

    public const string WHITE_SHADER = "Fablet/JigsawWhite";

    /// <summary>
    /// Read by Create and again by Drop, so set it before Create and leave it alone during play.
    /// </summary>
    public bool placeAround;

    public float padding;

    /// <summary>
    /// Only "white" has an effect, and only if its shader exists; other values leave the plain
    /// faint picture.
    /// </summary>
    public string backgroundMode = string.Empty;

    public float backgroundOpacity = 0.25f;

    /// <summary>
    /// In the order of the shapes given to Create, which is also the order of the strip slots.
    /// </summary>
    public List<Piece> pieces = [];

    /// <summary>
    /// Also read by JigsawPopup.IsWon; Create and Clear reset it.
    /// </summary>
    public bool completed;

    public Action? onComplete;

    public AudioClip? pickAudio;

    public AudioClip? matchAudio;

    /// <summary>
    /// Played by Drop when a piece misses its place, whether it returns to the strip or stays on
    /// the board.
    /// </summary>
    public AudioClip? rotationAudio;

    /// <summary>
    /// A default value has no audio manager and plays nothing, so it is set before play starts.
    /// </summary>
    internal GameSounds sounds;

    /// <summary>
    /// One per shaded piece, owned by the board, which destroys them before making new ones.
    /// </summary>
    private readonly List<Material> materials = [];
    /// <summary>
    /// These node references are null before Create and after Clear; the two strip ones also stay
    /// null when the pieces lie around the board.
    /// </summary>
    private RawImage? picture;
    private RectTransform? piecesRoot;
    private RectTransform? strip;
    private RectTransform? stripContent;
    /// <summary>
    /// Zero or negative: the offset added to each waiting piece, since the content node itself
    /// stays put.
    /// </summary>
    private float stripScroll;

    /// <summary>The container of the pieces on the board (picture coordinates).</summary>
    public RectTransform? PiecesRoot => piecesRoot;

    /// <summary>
    /// Positions on the loop around the board for <paramref name="count"/> pieces and the size of each: spacing
    /// min(3584 / count, 1000), size min(spacing, 183.33), each edge's pieces spread evenly along it.
    /// </summary>
    public static (Vector2[] Positions, float Size, float Spacing) PlaceAround(int count, float padding)
    {
        if (count <= 0)
        {
            return ([], 0f, 0f);
        }

        float spacing = MathF.Min(LOOP_LENGTH / count, MAX_SPACING);
        float size = MathF.Min(spacing, MAX_AROUND_SIZE);
        // Distance from the picture's edge to a piece's centre: half the piece plus about 3.28
        // units per unit of padding.
        float offset = (size / 2f) + (padding * 0.1f / 0.0305f);
        var positions = new Vector2[count];
        int edgeStart = 0;
        int edge = -1;
        for (int i = 0; i < count; i++)
        {
            // Pieces sit at the middle of their share of the loop. With 8 pieces the spacing is
            // 448, so d runs 224, 672, 1120 and so on up to 3360, giving two pieces to each edge.
            float d = (spacing / 2f) + (i * spacing);
            // The limits are running sums of the edge lengths: bottom 1024, right + 768 = 1792,
            // top + 1024 = 2816, and the rest is the left edge.
            int e = d < 1024f ? 0 : d < 1792f ? 1 : d < 2816f ? 2 : 3;
            if (e != edge)
            {
                if (edge >= 0)
                {
                    // The edge changed, so the run that just ended has its final count and can be
                    // spread evenly.
                    AlignLine(positions, edgeStart, i, edge);
                }

                edge = e;
                edgeStart = i;
            }

            positions[i] = e switch
            {
                0 => new Vector2(d - 512f, -384f - offset),
                1 => new Vector2(512f + offset, d - 1408f),
                2 => new Vector2(d - 2304f, 384f + offset),
                _ => new Vector2(-512f - offset, d - 3200f),
            };
        }

        // The last run has no following edge change to close it.
        AlignLine(positions, edgeStart, count, edge);
        return (positions, size, spacing);
    }

    /// <summary>Builds the board for <paramref name="shapes"/>; <paramref name="done"/> runs once all are placed.</summary>
    public void Create(IReadOnlyList<PieceShape> shapes, Texture? image, IReadOnlyList<Texture?> atlases, Action? done)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentNullException.ThrowIfNull(atlases);
        Clear();
        onComplete = done;
        completed = false;
        float lift = placeAround ? 0f : PICTURE_LIFT;
        var (around, aroundSize, _) = PlaceAround(shapes.Count, padding);
        // Room for a whole piece beyond each edge plus 20 units. Four pieces without padding give
        // 203.33, so the extent is about 1430.7 × 1174.7.
        float reach = placeAround ? aroundSize + (padding * 0.1f / 0.0305f) + 20f : 0f;
        if (GetComponent<BoardView>() is { } view)
        {
            view.extent = placeAround
                ? new Vector2(BOARD_WIDTH + (2f * reach), BOARD_HEIGHT + (2f * reach))
                : new Vector2(BOARD_WIDTH + 80f, BOARD_HEIGHT + (2f * PICTURE_LIFT) + 200f);
            // BoardView skips fitting while the window's size is unchanged, so a new extent needs
            // this call to take effect.
            view.Refit();
        }

        RectTransform board = (RectTransform)transform;
        RectTransform pictureRect = BoardView.Child(board, "JigsawPicture", new Vector2(0f, lift), new Vector2(BOARD_WIDTH, BOARD_HEIGHT));
        picture = pictureRect.sceneObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        picture.color = new Color(1f, 1f, 1f, backgroundOpacity);
        if (backgroundMode == "white" && PlayerShaders.Exists(WHITE_SHADER))
        {
            picture.material = new Material(WHITE_SHADER);
        }

        // Has the same lift and size as the picture, so a position under this node is directly a
        // picture coordinate.
        piecesRoot = BoardView.Child(board, "JigsawPieces", new Vector2(0f, lift), new Vector2(BOARD_WIDTH, BOARD_HEIGHT));
        if (!placeAround)
        {
            strip = BoardView.Child(board, "JigsawStrip", new Vector2(0f, lift - (BOARD_HEIGHT / 2f) - 20f - (STRIP_PIECE_SIZE / 2f)), new Vector2(BOARD_WIDTH, STRIP_PIECE_SIZE + 10f));
            Image back = strip.sceneObject.AddComponent<Image>();
            back.color = new Color(1f, 1f, 1f, 0.35f);
            back.cornerRadius = 24f;
            back.raycastTarget = false;
            strip.sceneObject.AddComponent<RectMask2D>();
            stripContent = BoardView.Child(strip, "JigsawStripContent", Vector2.Zero, new Vector2(BOARD_WIDTH, STRIP_PIECE_SIZE));
        }

        for (int i = 0; i < shapes.Count; i++)
        {
            PieceShape shape = shapes[i];
            Transform parent = placeAround ? piecesRoot : stripContent!;
            RectTransform rt = BoardView.Child(parent, shape.index.ToString(System.Globalization.CultureInfo.InvariantCulture), placeAround ? around[i] : Vector2.Zero, Vector2.One);
            Piece piece = rt.sceneObject.AddComponent<Piece>();
            piece.board = this;
            piece.shape = shape;
            piece.x = shape.x;
            piece.y = shape.y;
            piece.width = shape.width;
            piece.height = shape.height;
            piece.vertices = shape.vertices;
            piece.uv0 = shape.uv0;
            piece.uv1 = shape.uv1;
            piece.opaqueData = shape.opaqueData;
            piece.onPanel = !placeAround;
            piece.sizeOnPanel = placeAround ? aroundSize : STRIP_PIECE_SIZE;
            // The shape must already be assigned, because SetSize fits the shape's quad and would
            // otherwise use the plain square.
            piece.SetSize(new Vector2(piece.sizeOnPanel, piece.sizeOnPanel));
            piece.image = rt.sceneObject.AddComponent<RawImage>();
            pieces.Add(piece);
            BoardView.Child(piecesRoot, "JigsawPlace_" + rt.name, new Vector2(shape.x, shape.y), new Vector2(8f, 8f));
        }

        // Runs after the loop because it needs every piece's image component and shape.
        SetTextures(image, atlases);
        LayoutStrip();
    }

    /// <summary>Shows the picture and the atlases (again, when they arrive after the board was built).</summary>
    public void SetTextures(Texture? image, IReadOnlyList<Texture?> atlases)
    {
        ArgumentNullException.ThrowIfNull(atlases);
        if (picture is not null)
        {
            picture.texture = image;
        }

        foreach (Material m in materials)
        {
            Destroy(m);
        }

        materials.Clear();
        bool shaded = PlayerShaders.Exists(PIECE_SHADER);
        foreach (Piece piece in pieces)
        {
            if (piece.image is not { } raw || piece.shape is not { } shape)
            {
                continue;
            }

            // An atlas index outside the list, or an atlas that has not arrived, leaves the piece
            // without a texture until a later call.
            raw.texture = shape.atlas >= 0 && shape.atlas < atlases.Count ? atlases[shape.atlas] : null;
            // The smallest and largest corners give the crop whatever order the four corners come
            // in.
            Vector2 min = Vector2.Min(Vector2.Min(shape.uv1[0], shape.uv1[1]), Vector2.Min(shape.uv1[2], shape.uv1[3]));
            Vector2 max = Vector2.Max(Vector2.Max(shape.uv1[0], shape.uv1[1]), Vector2.Max(shape.uv1[2], shape.uv1[3]));
            raw.uvRect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            if (!shaded)
            {
                continue;
            }

            var material = new Material(PIECE_SHADER);
            material.SetTexture("_ImageTex", image);
            material.SetVector("_ImageRect", PictureMapping(shape));
            raw.material = material;
            materials.Add(material);
        }
    }

    /// <summary>Removes the pieces and everything the board built.</summary>
    public void Clear()
    {
        foreach (Piece p in pieces)
        {
            // Moves are tweened on the piece and size changes on its rectangle, so both targets
            // must be stopped before the nodes go.
            Tween.Stop(p);
            Tween.Stop(p.rectTransform);
        }

        pieces.Clear();
        foreach (Material m in materials)
        {
            Destroy(m);
        }

        materials.Clear();
        // Runs backwards because detaching a child shortens the list.
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Transform child = transform.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.sceneObject);
        }

        picture = null;
        piecesRoot = null;
        strip = null;
        stripContent = null;
        stripScroll = 0f;
        completed = false;
    }

    /// <summary>Where <paramref name="rt"/> is in picture coordinates.</summary>
    public Vector2 ToBoard(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (piecesRoot is null || rt.parent == piecesRoot)
        {
            return rt.anchoredPosition;
        }

        // A piece on the strip has another parent, so its world position is taken back into the
        // pieces' container.
        Matrix4x4.Invert(piecesRoot.localToWorldMatrix, out Matrix4x4 toLocal);
        Vector3 p = Vector3.Transform(rt.position, toLocal);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The finger's position in picture coordinates.</summary>
    public Vector2 PointerOnBoard(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return PointerOnBoard(eventData.position);
    }

    /// <summary>A screen point in picture coordinates.</summary>
    public Vector2 PointerOnBoard(Vector2 screen) => piecesRoot is null ? screen : BoardView.ScreenToLocal(piecesRoot, screen);

    /// <summary>The finger's last move in picture units.</summary>
    public Vector2 PointerDelta(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Mapping both ends and subtracting turns pixels into picture units at the board's current
        // scale.
        return PointerOnBoard(eventData.position) - PointerOnBoard(eventData.position - eventData.delta);
    }

    /// <summary>Slides the waiting pieces sideways.</summary>
    public void ScrollStrip(float dx)
    {
        int waiting = pieces.Count(p => p.onPanel);
        // Eight waiting pieces need 1360 units, so the scroll runs from -336 to 0; up to six fit
        // without scrolling.
        float room = MathF.Max(0f, (waiting * (STRIP_PIECE_SIZE + 10f)) - BOARD_WIDTH);
        stripScroll = Math.Clamp(stripScroll + dx, -room, 0f);
        LayoutStrip();
    }

    /// <summary>Takes a piece off the strip onto the board where it is now.</summary>
    public void LiftOffStrip(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piecesRoot is null || !piece.onPanel)
        {
            return;
        }

        // Measured before the parent changes, since the position kept by SetParent would mean
        // another spot under the new parent.
        Vector2 at = ToBoard(piece.rectTransform);
        piece.rectTransform.SetParent(piecesRoot, false);
        piece.rectTransform.anchoredPosition = at;
        piece.onPanel = false;
        // With onPanel now false the piece is skipped, and those behind it close the gap.
        LayoutStrip();
    }

    /// <summary>The end of a drag: the piece snaps into its place, goes back to the strip or stays on the board.</summary>
    public void Drop(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.placed)
        {
            return;
        }

        // Already a picture coordinate, because Piece only calls this once the piece is off the
        // strip.
        Vector2 at = piece.rectTransform.anchoredPosition;
        if (piece.IsNearPlace(at))
        {
            // Set before the slide starts, so the piece can no longer be picked up while it moves.
            piece.placed = true;
            piece.matchSource = sounds.Play(matchAudio);
            // Draws placed pieces beneath the loose ones.
            piece.transform.SetAsFirstSibling();
            piece.Grow(0f);
            piece.MoveTo(new Vector2(piece.x, piece.y), 0.25f, Piece.MOVE_TAG, CheckComplete);
            return;
        }

        piece.rotationSource = sounds.Play(rotationAudio);
        if (!placeAround && at.Y < STRIP_LINE && stripContent is not null)
        {
            piece.rectTransform.SetParent(stripContent, false);
            piece.onPanel = true;
            piece.Resize(new Vector2(STRIP_PIECE_SIZE, STRIP_PIECE_SIZE), 0f);
            // The piece returns to its slot by list order, not to the end of the strip.
            LayoutStrip();
            return;
        }

        // Keeps the piece's centre in reach: a drop at (700, -385) is above the strip line and
        // slides to (630, -380).
        var inside = new Vector2(Math.Clamp(at.X, -630f, 630f), Math.Clamp(at.Y, -380f, 380f));
        if (inside != at)
        {
            piece.MoveTo(inside, 0.25f, Piece.MOVE_BACK_TAG, null);
        }
    }

    /// <summary>Runs the completion once every piece is placed.</summary>
    public void CheckComplete()
    {
        // The count test matters because Any is false on an empty list, and a board built before
        // its pattern arrives would otherwise complete. The completed test stops a second slide
        // from reporting again.
        if (completed || pieces.Count == 0 || pieces.Any(p => !p.placed))
        {
            return;
        }

        completed = true;
        onComplete?.Invoke();
    }

    internal AudioSource? PlayPick() => sounds.Play(pickAudio);

    protected override void OnDestroy()
    {
        foreach (Material m in materials)
        {
            Destroy(m);
        }

        materials.Clear();
    }

    // Picture coordinates as a linear function of atlas coordinates: picture = xy + atlas × zw.
    private static Vector4 PictureMapping(PieceShape shape)
    {
        Vector2 a0 = shape.uv1[0];
        Vector2 a2 = shape.uv1[2];
        Vector2 p0 = shape.uv0[0];
        Vector2 p2 = shape.uv0[2];
        // Corners 0 and 2 are taken as opposite. If atlas x runs 0.25 to 0.5 and picture x 0.1 to
        // 0.6, the scale is 2 and the offset -0.4. An atlas side of almost no length gets scale 0,
        // which avoids dividing by it.
        float sx = MathF.Abs(a2.X - a0.X) > 1e-6f ? (p2.X - p0.X) / (a2.X - a0.X) : 0f;
        float sy = MathF.Abs(a2.Y - a0.Y) > 1e-6f ? (p2.Y - p0.Y) / (a2.Y - a0.Y) : 0f;
        return new Vector4(p0.X - (sx * a0.X), p0.Y - (sy * a0.Y), sx, sy);
    }

    /// <summary>
    /// Replaces only the coordinate along the edge and keeps the distance from it. Two pieces on a
    /// side edge land at y = -192 and 192; a single piece lands in the middle.
    /// </summary>
    private static void AlignLine(Vector2[] positions, int from, int to, int edge)
    {
        int n = to - from;
        if (n <= 0)
        {
            return;
        }

        for (int k = 0; k < n; k++)
        {
            ref Vector2 p = ref positions[from + k];
            if (edge is 0 or 2)
            {
                p.X = -512f + ((k + 0.5f) * 1024f / n);
            }
            else
            {
                p.Y = -384f + ((k + 0.5f) * 768f / n);
            }
        }
    }

    private void LayoutStrip()
    {
        if (stripContent is null)
        {
            return;
        }

        int k = 0;
        foreach (Piece p in pieces)
        {
            if (!p.onPanel || p.rectTransform.parent != stripContent)
            {
                continue;
            }

            // The first centre is at -512 + 80 + 5 = -427 and the next at -257, before scrolling.
            // Only waiting pieces advance k, so no slot stays empty.
            p.rectTransform.anchoredPosition = new Vector2((-BOARD_WIDTH / 2f) + (STRIP_PIECE_SIZE / 2f) + 5f + (k * (STRIP_PIECE_SIZE + 10f)) + stripScroll, 0f);
            k++;
        }
    }
}
