/*
 * Measures a 3D book with one page held half turned, drawn by the player's engine and by plain
 * Raylib calls. Both set-ups go through Open, which builds the book and steps it until it settles.
 * The raw set-up then copies the camera and each visible sub-mesh into RawPart objects, with
 * positions already in world space, so later raw frames need no engine step. Of those parts only
 * the turning page changes: BendSheet computes it into shared buffers and uploads it before
 * drawing. Both benchmarks alternate between the same two page positions.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fablet.FlipBook;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;
using Raylib_cs;
using Player = Fablet.Player;
using Material = Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Bench.Rendering;

/// <summary>
/// One frame of the 3D flip-book on its table with a page half turned, the page bent anew every frame (the
/// player's engine step: the book's per-frame step, the mesh rebuild, drawing and present), against raw
/// Raylib drawing the same meshes: the same vertices, uvs, lit vertex colours and indices of every part, the
/// same texture sizes, the page shader for the pages, the same perspective camera with depth testing, and the
/// turning page bent and lit again each frame by the same bend and uploaded with UpdateMeshBuffer.
/// The "FPS ratio" column (raw mean / player mean) is the figure that matters; the goal is 0.8 or more.
/// Needs a display: run under <c>xvfb-run -a</c> with LIBGL_ALWAYS_SOFTWARE=1.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FramesPerSecondConfig))]
public class FlipBookBenchmarks
{
    private const int Width = 1280;
    private const int Height = 800;
    private const float Dt = 1f / 60f;

    private readonly List<RawPart> rawParts = [];
    /// <summary>
    /// Keyed by object identity, so materials that share a texture object also share one raw
    /// texture, and clean-up unloads it once.
    /// </summary>
    private readonly Dictionary<Platform.Rendering.Texture, Raylib_cs.Texture2D> rawTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] row = new Vector2[Cover.COLUMNS + 1];
    /// <summary>
    /// Grid points of the turning page in the cover's space, row by row: point (r, c) is at r *
    /// (COLUMNS + 1) + c. It is reused each frame so that bending allocates no new array.
    /// </summary>
    private readonly Vector3[] sheet = new Vector3[Cover.ALL_ROWS];
    private RaylibHost? host;
    private Engine? engine;
    private Book? book;
    private Raylib_cs.Shader pageShader;
    private Camera3D camera;
    /// <summary>
    /// Read once in the raw set-up; the bent page is placed with it every frame, so it holds only
    /// while the cover stays where it was.
    /// </summary>
    private Matrix4x4 coverToWorld;
    private RawPart? sheetFront;
    private RawPart? sheetBack;
    /// <summary>
    /// Holds both faces of the page one after the other: front points start at 0, back points at
    /// ALL_ROWS. The colour buffer follows the same order.
    /// </summary>
    private float[] sheetVertices = [];
    private byte[] sheetColors = [];
    private int frame;

    [GlobalSetup(Target = nameof(PlayerBook))]
    public void SetupPlayer()
    {
        Open();
        Console.WriteLine("// player: " + RendererCount() + " renderers");
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw()
    {
        Open();
        Raylib_cs.Camera3D cam = default;
        Camera eye = book!.cameraControl!.rayCamera!;
        cam.Position = eye.transform.position;
        // Raylib wants a point to look at, not a direction, so this is the point one unit ahead of
        // the eye.
        cam.Target = eye.transform.position + eye.transform.forward;
        cam.Up = eye.transform.up;
        cam.FovY = eye.fieldOfView;
        cam.Projection = CameraProjection.Perspective;
        camera = cam;
        pageShader = RL.LoadShaderFromMemory(Platform.Rendering.Shader.DefaultVertexSource, Platform.Rendering.Shader.Find(PageImages.PAGE_SHADER).FragmentSource);
        coverToWorld = book.cover!.transform.localToWorldMatrix;
        foreach (MeshRenderer r in book.GetComponentsInChildren<MeshRenderer>())
        {
            Platform.Rendering.Mesh? mesh = r.GetComponent<MeshFilter>()?.mesh;
            // Parts that are hidden or have no vertices are left out, so that the raw loop draws
            // only what the book shows.
            if (mesh is null || mesh.vertexCount == 0 || !r.isActiveAndEnabled)
            {
                continue;
            }

            Material?[] mats = r.sharedMaterials;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                int[] indices = mesh.GetTriangles(s);
                if (indices.Length == 0)
                {
                    continue;
                }

                // When there are fewer materials than sub-meshes, the last one serves the rest:
                // with 2 materials, sub-mesh 2 uses index 1. With none, the part gets the default
                // texture and shader.
                Material? m = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                var part = new RawPart(mesh, indices, r.transform.localToWorldMatrix, m, Texture(m), m?.shader.name == PageImages.PAGE_SHADER ? pageShader : null);
                rawParts.Add(part);
                if (r.name == "FlippingPage")
                {
                    // Sub-mesh 0 is taken as the front face and any other as the back. Each
                    // RawPart has its own copy of the full vertex list, so both must be updated
                    // when the page bends.
                    if (s == 0)
                    {
                        sheetFront = part;
                    }
                    else
                    {
                        sheetBack = part;
                    }
                }
            }
        }

        // Three floats per point here and four colour bytes below, for two faces. RawPart.Update
        // copies as much as the mesh's vertex count asks for, so these sizes must cover the whole
        // page mesh.
        sheetVertices = new float[Cover.ALL_ROWS * 2 * 3];
        sheetColors = new byte[Cover.ALL_ROWS * 2 * 4];
        engine!.Step(Dt);
        Console.WriteLine("// raw: " + rawParts.Count + " meshes, " + rawTextures.Count + " textures");
    }

    [Benchmark(Description = "Player: 3D book, page mid-curl")]
    public void PlayerBook()
    {
        // A page held by hand moves a little every frame, so the turning page is rebuilt every frame.
        book!.FlipByHandProgress(0.5f + ((frame++ & 1) * 0.001f));
        engine!.Step(Dt);
    }

    [Benchmark(Baseline = true, Description = "Raw Raylib: same meshes")]
    public void RawRaylib()
    {
        // Progress switches between 0.5 and 0.501, as in the player benchmark, so the page is bent
        // and uploaded on every call.
        BendSheet(0.5f + ((frame++ & 1) * 0.001f));
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(209, 222, 235, 255));
        RL.BeginMode3D(camera);
        Rlgl.EnableDepthTest();
        foreach (RawPart part in rawParts)
        {
            part.Draw();
        }

        RL.EndMode3D();
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Meshes, textures and the shader live in the window's graphics context, so they are
        // released before the host closes it. After the player benchmark the collections are empty
        // and the shader id is 0, so these steps do nothing.
        foreach (RawPart part in rawParts)
        {
            part.Dispose();
        }

        rawParts.Clear();
        foreach (Raylib_cs.Texture2D t in rawTextures.Values)
        {
            RL.UnloadTexture(t);
        }

        rawTextures.Clear();
        if (pageShader.Id != 0)
        {
            RL.UnloadShader(pageShader);
        }

        engine?.Dispose();
        host?.Dispose();
    }

    private void Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "FlipBookBenchmarks needs a display: run it as xvfb-run -a env LIBGL_ALWAYS_SOFTWARE=1 dotnet run -c Release --project bench/Bench -- --filter '*FlipBook*'");
        }

        Log.ToStandardError = false;
        host = new RaylibHost(Width, Height, "Flip-book benchmark");
        engine = new Engine(new EngineOptions { Backends = host.Backends, Paths = AppPaths.UnderRoot(Path.Combine(Path.GetTempPath(), "flipbook-bench")) });
        engine.Clock.targetFrameRate = 100000;
        var go = new SceneObject("Player");
        Player player = go.AddComponent<Player>();
        book = BookTemplate.Create(player);
        Cover cover = book.cover!;
        // Puts the book between 0.4 and 0.6 of its progress with a page turning from right to
        // left, then holds that page halfway by hand.
        cover.progress = 0f;
        cover.bookProgress = 0.4f;
        cover.flipSide = Cover.FlipSide.right2left;
        cover.activateFlippingPages = true;
        book.currentBookProgress = 0.4f;
        book.targetBookProgress = 0.6f;
        book.FlipByHandProgress(0.5f);
        // Runs 90 steps, 1.5 s of book time, before anything is measured or copied; the raw set-up
        // takes its meshes and camera from the resulting pose.
        for (int i = 0; i < 90; i++)
        {
            engine.Step(Dt);
        }
    }

    private int RendererCount() => book!.GetComponentsInChildren<MeshRenderer>().Length;

    private Raylib_cs.Texture2D Texture(Material? m)
    {
        if (m?.mainTexture is not { } t)
        {
            // Refers to Raylib's own built-in texture. It is not added to rawTextures, because
            // clean-up unloads everything in there and this one is not the benchmark's to free.
            return new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        if (!rawTextures.TryGetValue(t, out Raylib_cs.Texture2D raw))
        {
            // Only the size is taken from the book's texture; the picture is a checkerboard.
            Image image = RL.GenImageChecked(t.width, t.height, 8, 8, Raylib_cs.Color.White, Raylib_cs.Color.LightGray);
            raw = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(raw, TextureFilter.Bilinear);
            // Texture coordinates can pass 1 once the material's scale and offset are applied, and
            // must then wrap round.
            RL.SetTextureWrap(raw, TextureWrap.Repeat);
            rawTextures[t] = raw;
        }

        return raw;
    }

    // The same bend, normals and light as the book's turning page, written into both faces' buffers.
    private void BendSheet(float p)
    {
        Cover cover = book!.cover!;
        const int Cols = Cover.COLUMNS + 1;
        float top0 = cover.RightTop;
        float top1 = cover.LeftTop;
        for (int r = 0; r <= Cover.ROWS; r++)
        {
            float v = (float)r / Cover.ROWS;
            (float hinge, _) = PageSheet.Angles(p, Cover.FlipSide.right2left, v);
            // The spine height slides from the right stack's top to the left's as the hinge angle
            // goes from 0 to π; at π / 2 it is midway. SHEET_LIFT keeps the page above the stacks.
            PageSheet.BendRow(row, Cover.PAGE_WIDTH, top0 + ((top1 - top0) * (hinge / MathF.PI)) + Cover.SHEET_LIFT, p, Cover.FlipSide.right2left, v);
            // Centres the page on z = 0: v = 0 gives minus half the page height and v = 1 plus
            // half.
            float z = (-Cover.PAGE_HEIGHT / 2f) + (v * Cover.PAGE_HEIGHT);
            for (int c = 0; c < Cols; c++)
            {
                sheet[(r * Cols) + c] = new Vector3(row[c].X, row[c].Y, z);
            }
        }

        for (int r = 0; r <= Cover.ROWS; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int i = (r * Cols) + c;
                // Uses the neighbours on both sides, clamped at the borders: column 0 takes
                // columns 1 and 0. The differing spans do no harm, since only the direction
                // survives the normalisation.
                Vector3 du = sheet[(r * Cols) + Math.Min(c + 1, Cols - 1)] - sheet[(r * Cols) + Math.Max(c - 1, 0)];
                Vector3 dv = sheet[(Math.Min(r + 1, Cover.ROWS) * Cols) + c] - sheet[(Math.Max(r - 1, 0) * Cols) + c];
                // The order of the operands decides which side is the front: on a flat page with
                // columns along +x and rows along +z, this gives +y. Swapping them would exchange
                // the light and offset of the two faces.
                Vector3 n = Vector3.Normalize(Vector3.Cross(dv, du));
                for (int face = 0; face < 2; face++)
                {
                    int k = (face * Cover.ALL_ROWS) + i;
                    // Moves each face a quarter of SHEET_LIFT outwards along its own side, leaving
                    // half a lift between them, so that they do not compete at the same depth.
                    Vector3 world = Vector3.Transform(sheet[i] + (n * (face == 0 ? 1f : -1f) * Cover.SHEET_LIFT * 0.25f), coverToWorld);
                    sheetVertices[(k * 3) + 0] = world.X;
                    sheetVertices[(k * 3) + 1] = world.Y;
                    sheetVertices[(k * 3) + 2] = world.Z;
                    byte b = (byte)(BookLight.Brightness(face == 0 ? n : -n) * 255f);
                    sheetColors[(k * 4) + 0] = b;
                    sheetColors[(k * 4) + 1] = b;
                    sheetColors[(k * 4) + 2] = b;
                    sheetColors[(k * 4) + 3] = 255;
                }
            }
        }

        // Both parts receive the whole buffer, since each holds the vertices of both faces and its
        // indices pick the ones it draws.
        sheetFront?.Update(sheetVertices, sheetColors);
        sheetBack?.Update(sheetVertices, sheetColors);
    }

    /// <summary>One sub-mesh of a book part as a Raylib mesh in world space, with its texture and shader.</summary>
    private sealed unsafe class RawPart : IDisposable
    {
        private Raylib_cs.Mesh mesh;
        private Raylib_cs.Material material;

        public RawPart(Platform.Rendering.Mesh source, int[] indices, Matrix4x4 toWorld, Material? m, Raylib_cs.Texture2D texture, Raylib_cs.Shader? shader)
        {
            Vector3[] v = source.vertices;
            Vector2[] uv = source.uv;
            Platform.Core.Color[] col = source.colors;
            Vector2 scale = m?.mainTextureScale ?? Vector2.One;
            Vector2 offset = m?.mainTextureOffset ?? Vector2.Zero;
            mesh = new Raylib_cs.Mesh(v.Length, indices.Length / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            Span<float> pos = mesh.VerticesAs<float>();
            Span<float> tex = mesh.TexCoordsAs<float>();
            Span<byte> rgba = mesh.ColorsAs<byte>();
            for (int i = 0; i < v.Length; i++)
            {
                // World positions are baked in here, which is why Draw passes an identity matrix.
                // A part that moved later would need its vertices uploaded again.
                Vector3 w = Vector3.Transform(v[i], toWorld);
                pos[(i * 3) + 0] = w.X;
                pos[(i * 3) + 1] = w.Y;
                pos[(i * 3) + 2] = w.Z;
                // The material's tiling is baked into the coordinates: 0.5 with scale 2 and offset
                // 0.1 becomes 1.1. A vertex without a uv counts as (0, 0), and one without a
                // colour as white.
                Vector2 t = (i < uv.Length ? uv[i] : Vector2.Zero) * scale + offset;
                tex[(i * 2) + 0] = t.X;
                tex[(i * 2) + 1] = t.Y;
                Platform.Core.Color c = i < col.Length ? col[i] : Platform.Core.Color.white;
                rgba[(i * 4) + 0] = (byte)(c.r * 255f);
                rgba[(i * 4) + 1] = (byte)(c.g * 255f);
                rgba[(i * 4) + 2] = (byte)(c.b * 255f);
                rgba[(i * 4) + 3] = (byte)(c.a * 255f);
            }

            Span<ushort> ix = mesh.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++)
            {
                // Raylib meshes use 16-bit indices, so a source mesh may refer to vertices 0 to
                // 65,535 only.
                ix[i] = (ushort)indices[i];
            }

            // The flag asks for dynamic buffers, which suit the turning page's upload on every
            // frame.
            RL.UploadMesh(ref mesh, true);
            material = RL.LoadMaterialDefault();
            if (shader is { } s)
            {
                // Replaces the default shader that the material was just loaded with; without a
                // given shader the default stays.
                material.Shader = s;
            }

            RL.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
        }

        public void Update(float[] vertices, byte[] colors)
        {
            // The uploads read through raw pointers with no bounds check, so the arrays must hold
            // at least n * 3 floats and n * 4 bytes. Buffer 0 is Raylib's slot for positions and
            // buffer 3 the one for colours.
            int n = mesh.VertexCount;
            fixed (float* p = vertices)
            {
                RL.UpdateMeshBuffer(mesh, 0, p, n * 3 * sizeof(float), 0);
            }

            fixed (byte* c = colors)
            {
                RL.UpdateMeshBuffer(mesh, 3, c, n * 4, 0);
            }
        }

        public void Draw() => RL.DrawMesh(mesh, material, Matrix4x4.Identity);

        public void Dispose()
        {
            // The texture and shader belong to the benchmark; only the mesh's buffers go here.
            RL.UnloadMesh(mesh);
        }
    }
}
