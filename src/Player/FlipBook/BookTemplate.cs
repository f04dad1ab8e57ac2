/*
 * Builds the whole flip-book scene: Create hangs a tree of scene objects under the player's
 * object, dresses them in materials and returns the Book component that holds the references to
 * them. Quad, Box and Wall each turn a few corners into a mesh object, and FlipSound computes the
 * page-turn clip from noise. The default pictures come from BookTextures. Order matters inside
 * Create: shaders are registered before one is looked up, the cover gets its materials before it
 * is built, and the camera view is chosen once the rig is wired.
 */
using System.Numerics;
using Fablet.Components;
using Platform.Audio;
using Platform.Core;
using Platform.Particles;
using Platform.Rendering;

namespace Fablet.FlipBook;

/// <summary>
/// The flip-book the player puts on the table for a 3D project: the book model scaled to the table, the
/// table, the floor and the wall, the camera rig with the book's ray caster, the spark that follows the
/// turning corner and the page-turn sound, dressed in the default pictures until the book brings its own.
/// </summary>
public static class BookTemplate
{
    /// <summary>How many table units one page unit of the model is.</summary>
    public const float BOOK_SCALE = 10f;

    /// <summary>Where the spine lies on the table.</summary>
    public static readonly Vector3 BOOK_POSITION = new(0f, 0f, -2.9f);

    /// <summary>Draw depth of the book camera: after the page cameras (which draw into the pages), before the HUD.</summary>
    public const float CAMERA_DEPTH = 2f;

    /// <summary>Builds a book for <paramref name="player"/> under its object.</summary>
    public static Book Create(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Registration has to come before the Shader.Find below, which looks the page shader up by
        // name.
        PlayerShaders.Register();
        var root = new SceneObject("FlipBook") { layer = Book.LAYER };
        root.transform.SetParent(player.transform, false);

        Texture2D paper = BookTextures.Paper();
        var pageShader = Shader.Find(PageImages.PAGE_SHADER);
        // These two instances are used three times: in the page block, on the turning page and as
        // the default pages of the Book. A picture set on one of them therefore shows in each of
        // those places.
        var left = new Material(pageShader) { name = "LeftPage", mainTexture = paper };
        var right = new Material(pageShader) { name = "RightPage", mainTexture = paper };
        Texture2D cloth = BookTextures.Cloth(150, 40, 52);
        Texture2D inside = BookTextures.Cloth(226, 214, 186);
        // Makes a new material on each call, so parts that share a picture, such as the front and
        // back cover, can still be given different ones later.
        Material Plain(string name, Texture texture) => new(Shader.Default) { name = name, mainTexture = texture };

        Texture2D wood = BookTextures.Wood();
        Texture2D floor = BookTextures.Floor();
        Texture2D wall = BookTextures.Wall();
        Material tableMaterial = Plain("Table", wood);
        // The mesh coordinates run from 0 to 1, so the scale is the number of repeats: the table
        // top of 120 by 84 units shows the wood 3 by 2 times, each 40 by 42 units. The floor below
        // repeats every 50 units.
        tableMaterial.mainTextureScale = new Vector2(3f, 2f);
        Material floorMaterial = Plain("Floor", floor);
        floorMaterial.mainTextureScale = new Vector2(12f, 12f);
        Material wallMaterial = Plain("Wall", wall);
        wallMaterial.mainTextureScale = new Vector2(16f, 6f);

        // The box is 3 high and centred at -1.5, which puts its top at height 0, the height of
        // BOOK_POSITION. Changing the thickness means moving the centre by half as much, or the
        // book floats or sinks.
        SceneObject tableGo = Box("Table", root.transform, new Vector3(0f, -1.5f, -2f), new Vector3(120f, 3f, 84f), tableMaterial);
        SceneObject floorGo = Quad("Floor", root.transform, new Vector3(0f, -60f, 0f), floorMaterial, Book.LAYER, new Vector2(600f, 600f));
        SceneObject wallGo = Wall(root.transform, wallMaterial);

        var model = new SceneObject("Cover") { layer = Book.LAYER };
        model.transform.SetParent(root.transform, false);
        model.transform.localPosition = BOOK_POSITION;
        model.transform.localScale = new Vector3(BOOK_SCALE);
        Cover cover = model.AddComponent<Cover>();
        cover.layer = Book.LAYER;
        cover.coverMaterials = [Plain("CoverFront", cloth), Plain("CoverBack", cloth), Plain("CoverInsideLeft", inside), Plain("CoverInsideRight", inside), Plain("Binding", cloth)];
        // Left and right stand at indices 1 and 2 here, after the page edges, but at 0 and 1 in
        // the flipping page's list.
        cover.pagesMaterials = [Plain("PageEdges", BookTextures.PageEdges()), left, right];
        cover.flippingPageMaterials = [left, right];
        // Comes after the layer and the three material lists are set, and before the cover's
        // collider is read for the Book further down.
        cover.Build();

        var rig = new SceneObject("CameraRig") { layer = Book.LAYER };
        rig.transform.SetParent(root.transform, false);
        var wrapper = new SceneObject("CameraWrapper") { layer = Book.LAYER };
        wrapper.transform.SetParent(rig.transform, false);
        var rotator = new SceneObject("Rotator") { layer = Book.LAYER };
        rotator.transform.SetParent(rig.transform, false);
        // The camera hangs under this pivot at the centre of the book, so turning the pivot swings
        // the camera around the book. No offset is set here; CameraControl gets the transforms to
        // work with.
        rotator.transform.localPosition = CameraControl.BOOK_CENTER;
        var camGo = new SceneObject("FlipBookCamera") { layer = Book.LAYER };
        camGo.transform.SetParent(rotator.transform, false);
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1000f;
        cam.depth = CAMERA_DEPTH;
        // A mask with the single bit of the book's layer. An object put under the root on another
        // layer would not be drawn by this camera, which is why each object here is given
        // Book.LAYER.
        cam.cullingMask = 1 << Book.LAYER;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.82f, 0.87f, 0.92f, 1f);
        cam.depthTest = true;
        PhysicsRaycaster2D caster = camGo.AddComponent<PhysicsRaycaster2D>();
        caster.eventMask = player.raycasterEventMask;

        CameraControl control = root.AddComponent<CameraControl>();
        control.cover = cover;
        control.cameraWrapper = wrapper.transform;
        control.rotator = rotator.transform;
        control.cameraTransform = camGo.transform;
        control.rayCamera = cam;

        var sparks = new SceneObject("FlipParticles") { layer = Book.LAYER };
        sparks.transform.SetParent(root.transform, false);
        ParticleSystem particles = sparks.AddComponent<ParticleSystem>();
        particles.sharedMaterial = new Material(Shader.Default) { name = "Spark", mainTexture = BookTextures.Spark() };
        // At 40 sparks a second living 0.6 seconds, about 24 are alive at once, and each travels
        // about 1.8 units at its start speed.
        particles.startLifetime = 0.6f;
        particles.startSpeed = 3f;
        particles.startSize = 1.2f;
        particles.rateOverTime = 40f;
        particles.shapeRadius = 1.5f;
        particles.looping = true;
        particles.sortingOrder = 2;
        // The system loops, so it is stopped here and stays quiet until something starts it.
        particles.Stop(true);

        Book book = root.AddComponent<Book>();
        book.player = player;
        book.cover = cover;
        book.cameraControl = control;
        book.tableGo = tableGo;
        book.floorGo = floorGo;
        book.wallGo = wallGo;
        book.defaultLeftPage = left;
        book.defaultRightPage = right;
        book.backgroundMaterial = wallMaterial;
        // The Book receives both the materials the table, floor and wall are drawn with and their
        // default pictures, so it can change a picture and still has the default at hand.
        book.floorMaterial = floorMaterial;
        book.tableMaterial = tableMaterial;
        book.defaultBackground = wall;
        book.defaultFloor = floor;
        book.defaultTable = wood;
        book.flipParticles = particles;
        book.coverCollider = cover.coverCollider;
        book.pageFlipSound = FlipSound();

        // The book opens on the table seen from the top.
        control.cameraView = CameraView.Top;
        return book;
    }

    /// <summary>A flat quad lying in the x–z plane of <paramref name="parent"/>, facing up.</summary>
    public static SceneObject Quad(string name, Transform parent, Vector3 position, Material material, int layer, Vector2? size = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Without a size the quad is 60 by 60 units, centred on its position.
        Vector2 s = size ?? new Vector2(60f, 60f);
        var go = new SceneObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var buffer = new MeshBuffer(1);
        float x = s.X / 2f;
        float z = s.Y / 2f;
        // Corners go clockwise as seen from above, starting at low x and low z; the picture's u
        // follows x and its v follows z.
        buffer.Quad(0, new Vector3(-x, 0f, -z), new Vector3(-x, 0f, z), new Vector3(x, 0f, z), new Vector3(x, 0f, -z), Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = name };
        buffer.ApplyTo(mesh);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Builds only the top, the front towards negative z and the two sides; the back and the
    /// underside have no faces, so a view from there would look into the box.
    /// </summary>
    private static SceneObject Box(string name, Transform parent, Vector3 center, Vector3 size, Material material)
    {
        var go = new SceneObject(name) { layer = Book.LAYER };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        Vector3 h = size / 2f;
        var buffer = new MeshBuffer(1);
        // Turns corner signs into positions: for the table, half sizes are 60, 1.5 and 42, so
        // P(-1, 1, -1) is (-60, 1.5, -42).
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        buffer.Quad(0, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Vector3.UnitY);
        // The edges show a thin strip of the picture, 0.04 of its height. The table is 3 high
        // against 84 deep, about 0.036, so the grain is not squashed on the front edge.
        var edge = new Vector2(1f, 0.04f);
        buffer.Quad(0, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), Vector2.Zero, Vector2.UnitY * edge.Y, edge, Vector2.UnitX, -Vector3.UnitZ);
        buffer.Quad(0, P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), Vector2.Zero, Vector2.UnitY * edge.Y, edge, Vector2.UnitX, -Vector3.UnitX);
        buffer.Quad(0, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector2.Zero, Vector2.UnitY * edge.Y, edge, Vector2.UnitX, Vector3.UnitX);
        var mesh = new Mesh { name = name };
        buffer.ApplyTo(mesh);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static SceneObject Wall(Transform parent, Material material)
    {
        var go = new SceneObject("Wall") { layer = Book.LAYER };
        go.transform.SetParent(parent, false);
        var buffer = new MeshBuffer(1);
        // The corners are given directly in the parent's space: 600 wide, 260 high, at z 150. The
        // lower edge at -60 matches the height of the floor, so the two must be moved together.
        buffer.Quad(0, new Vector3(-300f, -60f, 150f), new Vector3(-300f, 200f, 150f), new Vector3(300f, 200f, 150f), new Vector3(300f, -60f, 150f), Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = "Wall" };
        buffer.ApplyTo(mesh);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    // A soft rustle: noise through a gentle low-pass, swelling and fading over a third of a second.
    private static AudioClip FlipSound()
    {
        const int Rate = 48000;
        const int Frames = Rate / 3;
        var data = new float[Frames];
        // The fixed seed gives the same rustle each time the clip is built.
        var random = new Random(7);
        float low = 0f;
        for (int i = 0; i < Frames; i++)
        {
            float t = (float)i / Frames;
            // Zero at the start and almost zero at the end, so the clip does not click; the peak
            // of about 0.77 comes a little before the middle.
            float envelope = MathF.Sin(MathF.PI * t) * (1f - (t * 0.5f));
            // Moves 18 percent of the way to a new random value between -1 and 1, which dulls the
            // noise above roughly 1.5 kHz. The result stays within that range, so after the
            // envelope and the factor 0.6 no sample exceeds about 0.46.
            low += 0.18f * ((float)((random.NextDouble() * 2.0) - 1.0) - low);
            data[i] = low * envelope * 0.6f;
        }

        AudioClip clip = AudioClip.Create("PageFlip", Frames, 1, Rate, false);
        clip.SetData(data, 0);
        return clip;
    }
}
