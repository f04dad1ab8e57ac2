/*
 * Registers a demonstration scene that exercises drawing, text, layout, input controls and looping
 * audio together. Register only hands over a callback; when it runs it sets the screen and frame
 * settings, then Build makes the camera, the textured quad and the canvas, and PlayChime adds the
 * sound. Panel and Label wrap the StoreUi helpers so that a rectangle is given by its centre,
 * while Quad and Checker make the mesh and texture in code. No field changes at run time: the
 * objects built hold the state, and the button's press count lives in its closure.
 */
using System.Numerics;
using BookStore.Media;
using BookStore.UI.Common;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.UI;

namespace App.Scenes;

/// <summary>Builds the gallery of drawing and interface controls: a textured mesh under a camera and the store's UI controls.</summary>
internal static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>
    /// The length of this list decides how many cells the strip gets. Latin and Cyrillic titles
    /// alternate, so both scripts are drawn side by side.
    /// </summary>
    private static readonly string[] Captions =
    [
        "The Little Fox", "Колобок", "Moon and Stars", "Три медведя", "Sea Adventures", "Теремок", "Counting Game", "Сказки на ночь",
    ];

    private static readonly Color[] Tints =
    [
        new(0.95f, 0.55f, 0.25f), new(0.35f, 0.75f, 0.45f), new(0.30f, 0.60f, 0.95f), new(0.90f, 0.40f, 0.65f),
    ];

    /// <summary>Plays the chime shipped with the application through the Opus clip path and the mixer, on a loop.</summary>
    private static void PlayChime()
    {
        // Resolved from the application's own folder, so the working directory the process was
        // started in does not matter.
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "chime.opus");
        if (!File.Exists(path) || OpusCtrl.GetOpusAudioClip(path, null) is not { audioClip: { } clip } opus)
        {
            // A missing file and a file that yields no clip both end here: the scene stays up,
            // only without sound.
            Log.Warning("The gallery chime could not be loaded from " + path);
            return;
        }

        var source = new SceneObject("Chime").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.volume = 0.5f;
        source.Play();
        // The looping source goes on using the clip after this method returns, so the decoded
        // audio is not disposed here but when the application quits.
        Application.quitting += opus.Dispose;
    }

    /// <summary>Registers the gallery scene under <see cref="Name"/>: its controls and a looping chime.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Name, _ =>
        {
            // The same colour as the camera's background in Build; change the two together or the
            // clear colour and the camera will disagree.
            engine.ClearColor = new Color(0.12f, 0.16f, 0.26f);
            Application.targetFrameRate = 60;
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Build();
            PlayChime();
        });
    }

    private static void Build()
    {
        var camObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = new Color(0.12f, 0.16f, 0.26f);
        camObject.transform.position = new Vector3(0f, 0f, -10f);

        var quad = new SceneObject("Checker quad");
        quad.AddComponent<MeshFilter>().mesh = Quad(2.2f);
        MeshRenderer renderer = quad.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Default) { name = "Checker", mainTexture = Checker() };
        // The quad spins, so its corners sweep a circle of 1.1 × √2 ≈ 1.56 units about this point
        // and reach down to about y = -4.96. Check that reach against the camera's size before
        // moving or enlarging it.
        quad.transform.position = new Vector3(5.6f, -3.4f, 0f);
        // Spinner does more than turn the quad: it asks for a frame on each update and quits on
        // Escape. Without it this scene has no back key handling of its own.
        quad.AddComponent<Spinner>();

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        var root = canvasObject.AddComponent<RectTransform>();
        StoreUi.Canvas(canvasObject, 0);

        // Positions are offsets of the box's centre from the anchor, with y pointing up, so -70
        // from the top edge with a height of 90 covers 25 to 115 below it. The subtitle, centred
        // at -135 and 40 high, starts just where the title ends.
        Label(root, "Title", "Fablet", 72, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f), TextAnchor.MiddleCenter);
        Label(root, "Subtitle", "Interactive books · Интерактивные книги для детей", 28, new Vector2(0.5f, 1f), new Vector2(0f, -135f), new Vector2(1000f, 40f), TextAnchor.MiddleCenter);

        // A horizontal strip of cells that scrolls and clips.
        RectTransform view = Panel(root, "Scroll View", new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(1100f, 220f), new Color(1f, 1f, 1f, 0.08f), 16f);
        view.sceneObject.AddComponent<RectMask2D>();
        ScrollRect scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var contentObject = new SceneObject("Content");
        contentObject.AddComponent<RectTransform>();
        var content = (RectTransform)contentObject.transform;
        content.SetParent(view, false);
        // Anchor and pivot both sit at the middle of the left edge, so the content starts at the
        // left of the view and grows to the right as the fitter widens it.
        content.anchorMin = new Vector2(0f, 0.5f);
        content.anchorMax = new Vector2(0f, 0.5f);
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        HorizontalLayoutGroup row = contentObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20f;
        row.padding = new Vector4(20f, 10f, 20f, 10f);
        ContentSizeFitter fitter = contentObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = true;
        fitter.verticalFit = true;
        scroll.content = content;
        // Eight cells of 220 with gaps of 20 come to 1900 units before padding, against a view
        // 1100 wide, which leaves the strip something to scroll.
        for (int i = 0; i < Captions.Length; i++)
        {
            // The position is zero because the layout group of the content arranges the cells.
            // Tints repeat after four: cell 5 takes 5 % 4 = 1, the green of cell 1.
            RectTransform cell = Panel(content, "Cell " + i, new Vector2(0f, 1f), Vector2.Zero, new Vector2(220f, 200f), Tints[i % Tints.Length], 24f);
            Label(cell, "Caption", Captions[i], 26, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(200f, 60f), TextAnchor.MiddleCenter);
            Label(cell, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 80f), TextAnchor.MiddleCenter);
        }

        // Controls.
        RectTransform buttonRect = StoreUi.Place(StoreUi.Node(root, "Button"), Vector2.Zero, new Vector2(260f, 70f), new Vector2(220f, 200f), new Vector2(0.5f, 0.5f));
        // The press handler is made before the label exists, so it captures this variable and
        // reads it only on a press, by which time the label has been assigned.
        Text? buttonText = null;
        int presses = 0;
        StoreUi.Button(buttonRect, StoreColors.Brand, 20f, () => buttonText!.text = "Pressed " + (++presses));
        buttonText = Label(buttonRect, "Label", "Press me · Нажми", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 60f), TextAnchor.MiddleCenter);

        RectTransform toggleBox = Panel(root, "Toggle", new Vector2(0f, 0f), new Vector2(420f, 200f), new Vector2(50f, 50f), Color.white, 8f);
        RectTransform check = Panel(toggleBox, "Checkmark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f), new Color(0.35f, 0.75f, 0.45f), 6f);
        Toggle toggle = toggleBox.sceneObject.AddComponent<Toggle>();
        // Relies on StoreUi.Panel having put an Image on the checkmark's object.
        toggle.graphic = check.sceneObject.GetComponent<Image>();
        toggle.isOn = true;
        Label(root, "Toggle label", "Music · Музыка", 26, new Vector2(0f, 0f), new Vector2(560f, 200f), new Vector2(220f, 50f), TextAnchor.MiddleLeft);

        RectTransform track = Panel(root, "Slider", new Vector2(0f, 0f), new Vector2(880f, 200f), new Vector2(300f, 16f), new Color(1f, 1f, 1f, 0.3f), 8f);
        // Given no size of its own: the slider gets it as its fill rectangle and sizes it from the
        // value.
        RectTransform fill = Panel(track, "Fill", new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero, new Color(0.98f, 0.85f, 0.30f), 8f);
        RectTransform handle = Panel(track, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(36f, 36f), Color.white, 18f);
        Slider slider = track.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.value = 0.6f;
    }

    // Gallery rectangles are placed by their centre on an anchor, as the cells of a layout are.
    private static RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        // Place takes the size before the position, the reverse of this method's parameters. Both
        // are Vector2, so a swap would compile and only show on screen.
        RectTransform rt = StoreUi.Place(StoreUi.Node(parent, name), anchor, size, position, new Vector2(0.5f, 0.5f));
        StoreUi.Panel(rt, color, radius);
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment) =>
        StoreUi.Label(StoreUi.Place(StoreUi.Node(parent, name), anchor, box, position, new Vector2(0.5f, 0.5f)), text, size, StoreColors.OnColor, alignment);

    private static Mesh Quad(float size)
    {
        float h = size / 2f;
        var mesh = new Mesh { name = "Quad" };
        // Corners run from bottom left counter-clockwise around the centre; uv and colors must
        // keep the same order. The two triangles share the diagonal from corner 0 to corner 2.
        mesh.vertices = [new(-h, -h, 0f), new(h, -h, 0f), new(h, h, 0f), new(-h, h, 0f)];
        mesh.uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        mesh.colors = [Color.white, new Color(1f, 0.9f, 0.8f), Color.white, new Color(0.8f, 0.9f, 1f)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Texture2D Checker()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "Checker", filterMode = FilterMode.Point };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Integer division groups pixels into squares of 8, eight to a side. Pixel (9, 0)
                // gives 1 + 0, odd and light; pixel (9, 9) gives 1 + 1, even and dark.
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                px[(y * n) + x] = dark ? new Color32(240, 120, 60, 255) : new Color32(255, 230, 150, 255);
            }
        }

        t.SetPixels32(px);
        t.Apply(false, true);
        return t;
    }
}
