using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet.FlipBook;

/// <summary>
/// The book model: two cover boards hinged at the spine with the binding between them, the block of pages
/// split between the left and the right board at <see cref="bookProgress"/>, and the turning page, a 20 × 20
/// grid bent by <see cref="pagesProgress"/>. The model lies in the x–z plane of its object (spine along z at
/// x = 0, pages up), in page units; the template scales it to the table. Its per-frame step rebuilds the meshes
/// when an input changed and asks for a frame then.
/// </summary>
public class Cover : Behaviour
{
    public const float PAGE_WIDTH = 3.0f;
    public const float PAGE_HEIGHT = 4.5f;
    public const float THICKNESS = 0.5f;
    public const float COVER_THICKNESS = 0.03f;
    public const float COVER_SCALE = 1.05f;
    public const float COVER_ROUNDNESS = 0.01f;
    public const float COVER_MIN_RAD = 0.3f;
    public const float COVER_MAX_RAD = 5.0f;
    public const int COLUMNS = 20;
    public const int ROWS = 20;
    public const int ALL_ROWS = (COLUMNS + 1) * (ROWS + 1);

    /// <summary>How far the turning page floats over the pages, so the two never share a surface.</summary>
    public const float SHEET_LIFT = 0.004f;

    /// <summary>Materials of the cover: outside left, outside right, inside left, inside right, binding.</summary>
    public Material?[] coverMaterials = new Material?[5];

    /// <summary>Materials of the page block: page edges, left page, right page.</summary>
    public Material?[] pagesMaterials = new Material?[3];

    /// <summary>Materials of the turning page: the face up when it lies left, the face up when it lies right.</summary>
    public Material?[] flippingPageMaterials = new Material?[2];

    public Material?[] coverMaterialsInstance = new Material?[5];
    public Material?[] pagesMaterialsInstance = new Material?[3];
    public Material?[] flippingPageMaterialsInstance = new Material?[2];

    /// <summary>The turning corner's centre (model space) and angle about the spine in degrees.</summary>
    public Vector3 flipPageCornerCenter;

    public float flipPageAngle;

    public Mesh? leftPageMesh;
    public Mesh? rightPageMesh;
    public MeshCollider? leftPageCollider;
    public MeshCollider? rightPageCollider;
    public MeshCollider? coverCollider;

    /// <summary>The shade the turning page casts on the pages under it.</summary>
    public Transform? leftShadow;
    public Transform? rightShadow;

    public bool materialsChanged = true;
    public bool changed = true;
    public bool activateFlippingPages;

    private readonly MeshBuffer buffer = new(3);
    private readonly Vector2[] row = new Vector2[COLUMNS + 1];
    private readonly Vector3[] sheet = new Vector3[ALL_ROWS];
    private readonly Vector3[] sheetNormals = new Vector3[ALL_ROWS];
    private Vector3[] sheetVertices = new Vector3[ALL_ROWS * 2];
    private Vector2[] sheetUvs = new Vector2[ALL_ROWS * 2];
    private Color[] sheetColors = new Color[ALL_ROWS * 2];
    private int[][] sheetIndices = [];
    private bool sheetIndexed;

    // The boards move only with the cover, the blocks with the cover and the book's progress; a page being
    // turned alone rebuilds just itself.
    private bool boardsChanged = true;
    private bool blocksChanged = true;

    private float progressValue = 1f;
    private float bookProgressValue;
    private float pagesProgressValue;
    private FlipSide flipSideValue = FlipSide.right2left;
    private float flipAngleValue;
    private Part? leftBoard;
    private Part? rightBoard;
    private Part? binding;
    private Part? leftBlock;
    private Part? rightBlock;
    private Part? leftPage;
    private Part? rightPage;
    private Part? flippingPage;

    /// <summary>Which way the turning page goes.</summary>
    public enum FlipSide
    {
        left2right = 0,
        right2left = 1,
    }

    /// <summary>The cover: 1 closed showing the front, 0 open, −1 closed showing the back.</summary>
    public float progress
    {
        get => progressValue;
        set
        {
            float v = Math.Clamp(value, -1f, 1f);
            if (progressValue != v)
            {
                progressValue = v;
                changed = true;
                boardsChanged = true;
            }
        }
    }

    /// <summary>How far through the book the open spread lies (0 … 1).</summary>
    public float bookProgress
    {
        get => bookProgressValue;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (bookProgressValue != v)
            {
                bookProgressValue = v;
                changed = true;
                blocksChanged = true;
            }
        }
    }

    /// <summary>How far the turning page has turned (0 … 1).</summary>
    public float pagesProgress
    {
        get => pagesProgressValue;
        set => Set(ref pagesProgressValue, Math.Clamp(value, 0f, 1f));
    }

    public FlipSide flipSide
    {
        get => flipSideValue;
        set
        {
            if (flipSideValue != value)
            {
                flipSideValue = value;
                changed = true;
            }
        }
    }

    /// <summary>Extra turn of the page about the spine in degrees (kept for the tilt of a page held by hand).</summary>
    public float flipAngle
    {
        get => flipAngleValue;
        set => Set(ref flipAngleValue, value);
    }

    /// <summary>The object the book's parts are drawn from (their layer is the book's).</summary>
    public int layer { get; set; }

    /// <summary>Top of the left and right page surfaces in model space.</summary>
    public float LeftTop => COVER_THICKNESS + (THICKNESS * bookProgressValue);

    public float RightTop => COVER_THICKNESS + (THICKNESS * (1f - bookProgressValue));

    /// <summary>Makes the parts (once); the template calls it after setting the materials.</summary>
    public void Build()
    {
        if (leftBoard is not null)
        {
            return;
        }

        leftBoard = new Part(this, "LeftBoard", 3);
        rightBoard = new Part(this, "RightBoard", 3);
        binding = new Part(this, "Binding", 1);
        leftBlock = new Part(this, "LeftBlock", 1);
        rightBlock = new Part(this, "RightBlock", 1);
        leftPage = new Part(this, "LeftPage", 1);
        rightPage = new Part(this, "RightPage", 1);
        flippingPage = new Part(this, "FlippingPage", 2);
        leftPageMesh = leftPage.mesh;
        rightPageMesh = rightPage.mesh;
        leftPageCollider = leftPage.AddCollider();
        rightPageCollider = rightPage.AddCollider();
        coverCollider = leftBoard.AddCollider();
        leftShadow = leftPage.go.transform;
        rightShadow = rightPage.go.transform;
        flippingPage.renderer.sortingOrder = 1;
        InitSheetIndices();
        materialsChanged = true;
        changed = true;
        Step();
    }

    /// <summary>The page mesh's collider follows the page (it moves with the cover and the book's progress).</summary>
    public void UpdateLeftPageCollider()
    {
        if (leftPage is not null && leftPageCollider is not null)
        {
            leftPageCollider.SetTriangles(leftPage.mesh.vertices, leftPage.mesh.triangles);
        }
    }

    public void UpdateRightPageCollider()
    {
        if (rightPage is not null && rightPageCollider is not null)
        {
            rightPageCollider.SetTriangles(rightPage.mesh.vertices, rightPage.mesh.triangles);
        }
    }

    /// <summary>Rebuilds what changed; true when the model looks different now.</summary>
    public bool Step()
    {
        if (leftBoard is null)
        {
            return false;
        }

        bool any = false;
        if (materialsChanged)
        {
            materialsChanged = false;
            ApplyMaterials();
            any = true;
        }

        bool sheetShown = activateFlippingPages && pagesProgressValue > 0f && pagesProgressValue < 1f;
        if (flippingPage!.go.activeSelf != sheetShown)
        {
            flippingPage.go.SetActive(sheetShown);
            any = true;
        }

        if (changed)
        {
            changed = false;
            if (boardsChanged)
            {
                RebuildBoards();
            }

            if (boardsChanged || blocksChanged)
            {
                RebuildBlocks();
                UpdateLeftPageCollider();
                UpdateRightPageCollider();
            }

            boardsChanged = blocksChanged = false;
            if (sheetShown)
            {
                RebuildSheet();
            }

            any = true;
        }

        if (any)
        {
            Engine.Current.RequestFrame();
        }

        return any;
    }

    /// <summary>The turning page's point at grid column <paramref name="column"/> and row <paramref name="rowIndex"/> (model space).</summary>
    public Vector3 SheetPoint(int column, int rowIndex) => sheet[(rowIndex * (COLUMNS + 1)) + column];

    protected override void LateUpdate() => Step();

    private static (Vector2 Along, Vector2 Normal) BoardFrame(float angle, bool left) => left
        ? (new Vector2(-MathF.Cos(angle), MathF.Sin(angle)), new Vector2(MathF.Sin(angle), MathF.Cos(angle)))
        : (new Vector2(MathF.Cos(angle), MathF.Sin(angle)), new Vector2(-MathF.Sin(angle), MathF.Cos(angle)));

    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            changed = true;
        }
    }

    private void ApplyMaterials()
    {
        for (int i = 0; i < 5; i++)
        {
            coverMaterialsInstance[i] = coverMaterials[i];
        }

        for (int i = 0; i < 3; i++)
        {
            pagesMaterialsInstance[i] = pagesMaterials[i];
        }

        for (int i = 0; i < 2; i++)
        {
            flippingPageMaterialsInstance[i] = flippingPageMaterials[i];
        }

        leftBoard!.renderer.sharedMaterials = [coverMaterials[0], coverMaterials[2], coverMaterials[4]];
        rightBoard!.renderer.sharedMaterials = [coverMaterials[1], coverMaterials[3], coverMaterials[4]];
        binding!.renderer.sharedMaterials = [coverMaterials[4]];
        leftBlock!.renderer.sharedMaterials = [pagesMaterials[0]];
        rightBlock!.renderer.sharedMaterials = [pagesMaterials[0]];
        leftPage!.renderer.sharedMaterials = [pagesMaterials[1]];
        rightPage!.renderer.sharedMaterials = [pagesMaterials[2]];

        // Sub-mesh 0 is the face up while the page lies right, 1 the face up while it lies left.
        flippingPage!.renderer.sharedMaterials = [flippingPageMaterials[1], flippingPageMaterials[0]];
    }

    // The left board turns over onto the right block as the cover closes to the front, the right board onto the
    // left one as it closes to the back; each board carries its block of pages with it. A board's hinge rises
    // with its angle, so a closed board lies on top of the whole block.
    private (float Left, float Right) BoardAngles() =>
        (progressValue > 0f ? progressValue * MathF.PI : 0f, progressValue < 0f ? -progressValue * MathF.PI : 0f);

    private float HingeHeight(float angle) => COVER_THICKNESS + (THICKNESS * angle / MathF.PI);

    private Vector3 OnBoard(bool left, float angle, float along, float height, float z)
    {
        (Vector2 d, Vector2 n) = BoardFrame(angle, left);
        Vector2 p = new Vector2(0f, HingeHeight(angle)) + (d * along) + (n * height);
        return new Vector3(p.X, p.Y, z);
    }

    private void RebuildBoards()
    {
        (float aL, float aR) = BoardAngles();
        Board(leftBoard!, true, aL);
        Board(rightBoard!, false, aR);

        // The binding runs from the right board's outer hinge edge to the left one's, bowing out a little.
        buffer.Clear();
        Vector3 from = OnBoard(false, aR, 0f, -COVER_THICKNESS, 0f);
        Vector3 to = OnBoard(true, aL, 0f, -COVER_THICKNESS, 0f);
        float span = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        float radius = Math.Clamp(span, COVER_MIN_RAD, COVER_MAX_RAD);
        float bow = span > 1e-4f ? Math.Min(span * 0.25f, radius * 0.25f) : 0f;
        float half = PAGE_HEIGHT * COVER_SCALE / 2f;
        const int Segments = 8;
        int first = -1;
        for (int i = 0; i <= Segments; i++)
        {
            float t = (float)i / Segments;
            Vector3 p = Vector3.Lerp(from, to, t);
            p.X -= bow * MathF.Sin(MathF.PI * t);
            int a = buffer.Add(p with { Z = -half }, new Vector2(t, 0f), -Vector3.UnitX);
            buffer.Add(p with { Z = half }, new Vector2(t, 1f), -Vector3.UnitX);
            if (first >= 0)
            {
                buffer.QuadIndices(0, first, first + 1, a + 1, a);
            }

            first = a;
        }

        buffer.ApplyTo(binding!.mesh);
    }

    private void Board(Part part, bool left, float angle)
    {
        buffer.Clear();
        float w = PAGE_WIDTH * COVER_SCALE;
        float h = PAGE_HEIGHT * COVER_SCALE / 2f;
        float t = -COVER_THICKNESS;
        float u0 = left ? 1f : 0f;
        float u1 = left ? 0f : 1f;

        // Outside and inside faces; their textures read left to right as seen from their side.
        Vector3 o00 = OnBoard(left, angle, 0f, t, -h), o10 = OnBoard(left, angle, w, t, -h);
        Vector3 o11 = OnBoard(left, angle, w, t, h), o01 = OnBoard(left, angle, 0f, t, h);
        Vector3 i00 = OnBoard(left, angle, 0f, 0f, -h), i10 = OnBoard(left, angle, w, 0f, -h);
        Vector3 i11 = OnBoard(left, angle, w, 0f, h), i01 = OnBoard(left, angle, 0f, 0f, h);
        var inward = new Vector3(BoardFrame(angle, left).Normal, 0f);
        Vector3 centre = OnBoard(left, angle, w / 2f, t / 2f, 0f);
        buffer.Quad(0, o00, o01, o11, o10, new Vector2(u1, 0f), new Vector2(u1, 1f), new Vector2(u0, 1f), new Vector2(u0, 0f), -inward);
        buffer.Quad(1, i00, i10, i11, i01, new Vector2(u0, 0f), new Vector2(u1, 0f), new Vector2(u1, 1f), new Vector2(u0, 1f), inward);

        // The board's edges take the binding cloth.
        Vector2 z = Vector2.Zero;
        Vector2 x = Vector2.UnitX;
        Vector2 y = Vector2.UnitY;
        Vector2 xy = Vector2.One;
        buffer.Quad(2, o00, o10, i10, i00, z, x, xy, y, Out(o00, i10, centre));
        buffer.Quad(2, o10, o11, i11, i10, z, x, xy, y, Out(o10, i11, centre));
        buffer.Quad(2, o11, o01, i01, i11, z, x, xy, y, Out(o11, i01, centre));
        buffer.ApplyTo(part.mesh);
        if (left && coverCollider is not null)
        {
            coverCollider.SetTriangles(buffer.Positions(), buffer.AllIndices());
        }
    }

    // From a solid's centre out through the middle of a face (given by two opposite corners).
    private static Vector3 Out(Vector3 a, Vector3 b, Vector3 centre) => ((a + b) / 2f) - centre;

    private void RebuildBlocks()
    {
        (float aL, float aR) = BoardAngles();
        float thickL = THICKNESS * bookProgressValue;
        float thickR = THICKNESS * (1f - bookProgressValue);
        Block(leftBlock!, leftPage!, true, aL, thickL);
        Block(rightBlock!, rightPage!, false, aR, thickR);
    }

    private void Block(Part sides, Part top, bool left, float angle, float thick)
    {
        float w = PAGE_WIDTH;
        float h = PAGE_HEIGHT / 2f;
        Vector3 b00 = OnBoard(left, angle, 0f, 0f, -h), b10 = OnBoard(left, angle, w, 0f, -h);
        Vector3 b11 = OnBoard(left, angle, w, 0f, h), b01 = OnBoard(left, angle, 0f, 0f, h);
        Vector3 t00 = OnBoard(left, angle, 0f, thick, -h), t10 = OnBoard(left, angle, w, thick, -h);
        Vector3 t11 = OnBoard(left, angle, w, thick, h), t01 = OnBoard(left, angle, 0f, thick, h);

        buffer.Clear();
        if (thick > 1e-5f)
        {
            // The page edges: many thin lines across the block's sides (v runs through the block).
            var e0 = new Vector2(0f, 0f);
            var e1 = new Vector2(1f, 0f);
            var e2 = new Vector2(1f, 1f);
            var e3 = new Vector2(0f, 1f);
            Vector3 centre = (b00 + t11) / 2f;
            buffer.Quad(0, b00, b10, t10, t00, e0, e1, e2, e3, Out(b00, t10, centre));
            buffer.Quad(0, b10, b11, t11, t10, e0, e1, e2, e3, Out(b10, t11, centre));
            buffer.Quad(0, b11, b01, t01, t11, e0, e1, e2, e3, Out(b11, t01, centre));
        }

        buffer.ApplyTo(sides.mesh);

        buffer.Clear();
        float uOut = left ? 0f : 1f;
        float uIn = left ? 1f : 0f;
        buffer.Quad(0, t00, t01, t11, t10, new Vector2(uIn, 0f), new Vector2(uIn, 1f), new Vector2(uOut, 1f), new Vector2(uOut, 0f), new Vector3(BoardFrame(angle, left).Normal, 0f));
        buffer.ApplyTo(top.mesh);
    }

    private void InitSheetIndices()
    {
        var a = new List<int>(COLUMNS * ROWS * 6);
        var b = new List<int>(COLUMNS * ROWS * 6);
        for (int r = 0; r < ROWS; r++)
        {
            for (int c = 0; c < COLUMNS; c++)
            {
                int i00 = (r * (COLUMNS + 1)) + c;
                int i10 = i00 + 1;
                int i01 = i00 + COLUMNS + 1;
                int i11 = i01 + 1;
                a.AddRange([i00, i01, i11, i00, i11, i10]);
                b.AddRange([ALL_ROWS + i00, ALL_ROWS + i10, ALL_ROWS + i11, ALL_ROWS + i00, ALL_ROWS + i11, ALL_ROWS + i01]);
            }
        }

        sheetIndices = [[.. a], [.. b]];
    }

    private void RebuildSheet()
    {
        float p = pagesProgressValue;
        float angleOffset = flipAngleValue * MathF.PI / 180f;
        float top0 = RightTop;
        float top1 = LeftTop;
        float h = PAGE_HEIGHT / 2f;
        for (int r = 0; r <= ROWS; r++)
        {
            float v = (float)r / ROWS;
            (float hinge, _) = PageSheet.Angles(p, flipSideValue, v);
            float hingeY = top0 + ((top1 - top0) * (hinge / MathF.PI)) + SHEET_LIFT;
            float edge = PageSheet.BendRow(row, PAGE_WIDTH, hingeY, p, flipSideValue, v) + angleOffset;
            float z = -h + (v * PAGE_HEIGHT);
            for (int c = 0; c <= COLUMNS; c++)
            {
                sheet[(r * (COLUMNS + 1)) + c] = new Vector3(row[c].X, row[c].Y, z);
            }

            if (r == 0)
            {
                flipPageAngle = edge * 180f / MathF.PI;
            }
        }

        flipPageCornerCenter = sheet[COLUMNS];
        SheetNormals();
        for (int r = 0; r <= ROWS; r++)
        {
            float v = (float)r / ROWS;
            for (int c = 0; c <= COLUMNS; c++)
            {
                int i = (r * (COLUMNS + 1)) + c;
                float u = (float)c / COLUMNS;
                Vector3 n = sheetNormals[i];

                // Each face sits a hair to its own side, so the face turned to the camera is the nearer one.
                sheetVertices[i] = sheet[i] + (n * (SHEET_LIFT * 0.25f));
                sheetUvs[i] = new Vector2(u, v);
                sheetColors[i] = BookLight.Shade(n);
                sheetVertices[ALL_ROWS + i] = sheet[i] - (n * (SHEET_LIFT * 0.25f));
                sheetUvs[ALL_ROWS + i] = new Vector2(1f - u, v);
                sheetColors[ALL_ROWS + i] = BookLight.Shade(-n);
            }
        }

        Mesh mesh = flippingPage!.mesh;
        mesh.vertices = sheetVertices;
        mesh.uv = sheetUvs;
        mesh.colors = sheetColors;
        if (!sheetIndexed)
        {
            mesh.subMeshCount = 2;
            mesh.SetTriangles(sheetIndices[0], 0);
            mesh.SetTriangles(sheetIndices[1], 1);
            sheetIndexed = true;
        }

        mesh.RecalculateBounds();
    }

    // The normal of the face that is up while the page lies right.
    private void SheetNormals()
    {
        for (int r = 0; r <= ROWS; r++)
        {
            for (int c = 0; c <= COLUMNS; c++)
            {
                Vector3 du = sheet[Index(Math.Min(c + 1, COLUMNS), r)] - sheet[Index(Math.Max(c - 1, 0), r)];
                Vector3 dv = sheet[Index(c, Math.Min(r + 1, ROWS))] - sheet[Index(c, Math.Max(r - 1, 0))];
                Vector3 n = Vector3.Cross(dv, du);
                sheetNormals[Index(c, r)] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        }

        static int Index(int c, int r) => (r * (COLUMNS + 1)) + c;
    }

    /// <summary>One drawn part of the book: its object, mesh and renderer.</summary>
    private sealed class Part
    {
        public readonly SceneObject go;
        public readonly Mesh mesh;
        public readonly MeshRenderer renderer;

        public Part(Cover owner, string name, int subMeshes)
        {
            go = new SceneObject(name) { layer = owner.layer };
            go.transform.SetParent(owner.transform, false);
            mesh = new Mesh { name = name, subMeshCount = subMeshes };
            go.AddComponent<MeshFilter>().mesh = mesh;
            renderer = go.AddComponent<MeshRenderer>();
        }

        public MeshCollider AddCollider()
        {
            MeshCollider collider = go.AddComponent<MeshCollider>();
            collider.doubleSided = true;
            return collider;
        }
    }
}
