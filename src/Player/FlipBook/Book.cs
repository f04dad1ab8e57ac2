using System.Numerics;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.Particles;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet.FlipBook;

/// <summary>
/// The 3D flip-book of a 3D project: a book on a table whose open spread shows the current page scene, drawn
/// by the scene's own camera into a texture that the two pages map. The scene switch opens it and turns its
/// pages (<see cref="OpenBook(int, Material, Material, Action)"/>, <see cref="FlipPage(int, Cover.FlipSide, Material, Material, Material, Material, Action)"/>);
/// the reader turns them by hand too, dragging a page by its outer part: the page follows the finger, the next
/// page loads meanwhile, and on release the page finishes its turn or falls back.
/// </summary>
public class Book : Behaviour, IFlipBook
{
    /// <summary>Render layer of the book, its table and its camera.</summary>
    public const int LAYER = 12;

    /// <summary>Layer of a page scene drawn ahead of time while a hand turn shows it.</summary>
    public const int PREVIEW_LAYER = 13;

    /// <summary>Seconds the cover opening and an automatic page turn take.</summary>
    public const float FLIP_TIME = 0.5f;

    /// <summary>Progress per second of a hand-turned page that finishes by itself.</summary>
    public const float HAND_FINISH_SPEED = 1.5f;

    /// <summary>Flick speed (world units a frame) from which a released page goes on forwards.</summary>
    public const float FLICK_SPEED = 0.05f;

    /// <summary>A released page without a flick completes from here on and falls back below.</summary>
    public const float RETURN_POINT = 0.6f;

    /// <summary>A press released within this time (and near where it started) is a tap.</summary>
    public const float TAP_TIME = 0.5f;

    /// <summary>A hand turn starts this far (world units) from the spine …</summary>
    public const float SPINE_DISTANCE = 12f;

    /// <summary>… once the pointer has moved this many pixels sideways.</summary>
    public const float START_PIXELS = 14f;

    public const float RAY_LENGTH = 1000f;

    /// <summary>Pixel size of the texture a page scene is drawn into (both pages, 4 : 3).</summary>
    public const int PAGE_TEXTURE_WIDTH = 1280;
    public const int PAGE_TEXTURE_HEIGHT = 960;

    /// <summary>The texture property of the page shaders that carries the page scene.</summary>
    public const string SCENE_TEXTURE = "_SceneTex";

    public SceneObject? tableGo;
    public SceneObject? floorGo;
    public SceneObject? wallGo;
    public Cover? cover;
    public CameraControl? cameraControl;
    public Material? defaultLeftPage;
    public Material? defaultRightPage;
    public Material? backgroundMaterial;
    public Material? floorMaterial;
    public Material? tableMaterial;
    public Texture? defaultBackground;
    public Texture? defaultFloor;
    public Texture? defaultTable;
    public ParticleSystem? flipParticles;
    public Collider? coverCollider;
    public AudioClip? pageFlipSound;

    /// <summary>An animation owns the book.</summary>
    public bool processing;
    public bool isHideBook;
    public Player? player;
    public bool flipByHandEnabled = true;
    public Material? leftFlippingPage;
    public Material? rightFlippingPage;

    /// <summary>Where each page of the project lies in the book (0 … 1).</summary>
    public float[] pagesProgress = [];
    public float currentBookProgress;
    public float targetBookProgress;

    /// <summary>A page is loading for a hand turn.</summary>
    public bool loading;
    public bool cancelLoading;
    public bool flipping;
    public bool flippingByFinger;
    public bool coverFlipping;
    public bool autoFlip;
    public Vector3 flipStartPoint;
    public Vector3 mouseDownPosition;
    public int flipTargetPage = -1;
    public float flipPrevPos;
    public float flipSpeed;
    public float mouseDownTime;
    public bool pageHit;
    public bool bookHit;
    public RaycastHit[] hits = new RaycastHit[8];

    /// <summary>The scene loaded for a hand turn.</summary>
    public Scene? loadedScene;

    private readonly Dictionary<Scene, RenderTexture> pageTextures = [];
    private readonly List<(SceneObject Object, int Layer)> previewLayers = [];
    private Camera? previewCamera;
    private int previewMask;
    private AudioSource? flipSource;
    private bool pressed;
    private bool pressOverInterface;
    private float handDirection;
    private float coverStart;
    private float coverTarget = float.NaN;
    private Scene? turnedByHand;
    private float coverSideSign = 1f;
    private PhysicsRaycaster2D? bookCaster;

    public bool IsClosed => cover is not null && cover.progress != 0f;

    bool IFlipBook.processing => processing;

    public int freezeMoveByHand
    {
        get => cameraControl?.freezeMoveByHand ?? 0;
        set
        {
            if (cameraControl is not null)
            {
                cameraControl.freezeMoveByHand = value;
            }
        }
    }

    public bool accelerometerEnabled
    {
        get => cameraControl?.accelerometerEnabled ?? false;
        set
        {
            if (cameraControl is not null)
            {
                cameraControl.accelerometerEnabled = value;
            }
        }
    }

    public PhysicsRaycaster2D? raycaster => bookCaster ??= cameraControl?.rayCamera?.GetComponent<PhysicsRaycaster2D>();

    private Project? Project => player?.project;

    private int CurrentIndex => player?.GetCurrentPageIndex() ?? -1;

    /// <summary>
    /// Positions of the pages in the book. Pages before the first 3D page spread over [0, 0.5), the 3D pages lie
    /// at the open middle (0.5), the pages after the last 3D page spread over (0.5, 1]. A book without 3D pages
    /// spreads all its pages evenly from 0 to 1.
    /// </summary>
    public static float[] PagePositions(IReadOnlyList<bool> is3D)
    {
        ArgumentNullException.ThrowIfNull(is3D);
        int count = is3D.Count;
        var result = new float[count];
        int first = -1;
        int last = -1;
        for (int i = 0; i < count; i++)
        {
            if (is3D[i])
            {
                first = first < 0 ? i : first;
                last = i;
            }
        }

        if (first < 0)
        {
            for (int i = 0; i < count; i++)
            {
                result[i] = count > 1 ? (float)i / (count - 1) : 0f;
            }

            return result;
        }

        int end = last + 1;
        for (int i = 0; i < count; i++)
        {
            result[i] = i < first ? i * 0.5f / first
                : i < end ? 0.5f
                : ((i - end + 1) * 0.5f / (count - end)) + 0.5f;
        }

        return result;
    }

    /// <summary>The hand-turn progress for a finger at <paramref name="x"/> that started at <paramref name="startX"/> (both from the spine).</summary>
    public static float HandProgress(float startX, float x, Cover.FlipSide side)
    {
        if (MathF.Abs(startX) < 1e-4f)
        {
            return 0.0001f;
        }

        float d = (startX - x) / MathF.Abs(startX);
        float s = side == Cover.FlipSide.left2right ? -1f : 1f;
        float k = 1f - (MathF.Abs(d) / 2f);
        float p = Math.Clamp(d * s * ((k * k * 0.5f) + 0.5f), 0f, 1f);
        return Math.Clamp(p, 0.0001f, 0.9999f);
    }

    /// <summary>Where a released hand-turned page goes: +1 on to the end, −1 back.</summary>
    public static float ReleaseDirection(float progress, float speed) =>
        speed >= FLICK_SPEED || progress - RETURN_POINT >= 0f ? 1f : -1f;

    public float PositionOf(int pageIndex) =>
        pagesProgress.Length == 0 ? 0f : pagesProgress[Math.Clamp(pageIndex, 0, pagesProgress.Length - 1)];

    public void UpdatePages()
    {
        List<Scene> pages = Project?.pages ?? [];
        pagesProgress = PagePositions([.. pages.Select(static p => p.type == Scene.Type.Scene3D)]);

        // Every page the book shows draws into its texture from its first showing on.
        foreach (Scene page in pages)
        {
            if (ShownInBook(page))
            {
                _ = page.LeftPage;
            }
        }

        if (cover is null)
        {
            return;
        }

        if (pagesProgress.Length == 0)
        {
            cover.bookProgress = 0f;
            return;
        }

        float at = PositionOf(Math.Max(0, CurrentIndex));
        currentBookProgress = targetBookProgress = at;
        cover.bookProgress = at;
    }

    public void OpenCover(Action? onComplete)
    {
        if (cover is null)
        {
            onComplete?.Invoke();
            return;
        }

        processing = true;
        Cover model = cover;
        Tween.Value(FLIP_TIME).From(model.progress).To(0f).OnUpdate(v => model.progress = v).Target(this).OnFinal(() =>
        {
            model.progress = 0f;
            processing = false;
            onComplete?.Invoke();
        }).Begin();
    }

    public void OpenBook(int pageIndex, Material leftPage, Material rightPage, Action? onComplete)
    {
        SetLeftPage(leftPage);
        SetRightPage(rightPage);
        float at = PositionOf(Math.Max(0, pageIndex));
        currentBookProgress = targetBookProgress = at;
        if (cover is not null)
        {
            cover.bookProgress = at;
        }

        OpenCover(onComplete);
    }

    public void FlipPage(int pageIndex, Cover.FlipSide flipSide, Material oldLeftPage, Material oldRightPage, Material newLeftPage, Material newRightPage, Action? onComplete)
    {
        if (cover is null)
        {
            onComplete?.Invoke();
            return;
        }

        Cover model = cover;
        model.flipSide = flipSide;
        model.activateFlippingPages = true;
        currentBookProgress = model.bookProgress;
        targetBookProgress = PositionOf(Math.Max(0, pageIndex));
        flipParticles?.Play();
        processing = flipping = autoFlip = true;

        // The turning page carries the old page away and brings the new one's back; under it the next page is
        // already in place.
        if (flipSide == Cover.FlipSide.left2right)
        {
            SetLeftFlippingPage(oldLeftPage);
            SetRightFlippingPage(newRightPage);
            SetLeftPage(newLeftPage);
        }
        else
        {
            SetLeftFlippingPage(newLeftPage);
            SetRightFlippingPage(oldRightPage);
            SetRightPage(newRightPage);
        }

        SetTurn(0.01f);
        PlayFlipSound();
        Tween.Value(FLIP_TIME).From(0.01f).To(0.99f).OnUpdate(SetTurn).Target(this).OnFinal(() =>
        {
            SetLeftPage(newLeftPage);
            SetRightPage(newRightPage);
            EndTurn();
            processing = flipping = autoFlip = false;
            onComplete?.Invoke();
        }).Begin();
    }

    public void SetLeftPage(Material material) => SetPageMaterial(1, material);

    public void SetRightPage(Material material) => SetPageMaterial(2, material);

    public void SetLeftFlippingPage(Material material)
    {
        leftFlippingPage = material;
        if (cover is not null)
        {
            cover.flippingPageMaterials[0] = material;
            cover.materialsChanged = true;
        }
    }

    public void SetRightFlippingPage(Material material)
    {
        rightFlippingPage = material;
        if (cover is not null)
        {
            cover.flippingPageMaterials[1] = material;
            cover.materialsChanged = true;
        }
    }

    public void SetCoverLeft(Texture? texture) => SetCoverTexture(0, texture);

    public void SetCoverRight(Texture? texture) => SetCoverTexture(1, texture);

    public void SetCoverInsideLeft(Texture? texture) => SetCoverTexture(2, texture);

    public void SetCoverInsideRight(Texture? texture) => SetCoverTexture(3, texture);

    public void SetCoverBinding(Texture? texture) => SetCoverTexture(4, texture);

    public void SetPageSide(Texture? texture) => SetTexture(cover?.pagesMaterials[0], texture);

    public void SetBackground(Texture? texture) => SetTexture(backgroundMaterial, texture ?? defaultBackground);

    public void SetTable(Texture? texture) => SetTexture(tableMaterial, texture ?? defaultTable);

    public void SetFloor(Texture? texture) => SetTexture(floorMaterial, texture ?? defaultFloor);

    public void UpdateEnvironmentVisibility(bool wall, bool floor, bool table)
    {
        wallGo?.SetActive(wall);
        floorGo?.SetActive(floor);
        tableGo?.SetActive(table);
        Engine.Current.RequestFrame();
    }

    /// <summary>Hides or shows the book; a hidden book's camera draws nothing, so 2D pages fill the screen.</summary>
    public void HideBook(bool value)
    {
        isHideBook = value;
        cover?.sceneObject.SetActive(!value);
        if (cameraControl?.rayCamera is { } cam)
        {
            cam.enabled = !value;
        }

        Engine.Current.RequestFrame();
    }

    public void ResetCover()
    {
        if (cover is not null)
        {
            cover.progress = 0f;
        }
    }

    /// <summary>Shows the scene's pages on the open spread.</summary>
    public void SetPages(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SetLeftPage(scene.LeftPage);
        SetRightPage(scene.RightPage);
        Thaw(scene);
    }

    public void FreezePage(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (pageTextures.ContainsKey(scene) && CameraComponent.Of(scene)?.renderCamera is { } cam)
        {
            cam.enabled = false;
        }
    }

    public void SetFrontView(bool front)
    {
        if (cameraControl is not null)
        {
            cameraControl.cameraView = front ? CameraView.Front : CameraView.Top;
        }
    }

    public void OpenBook(Scene scene, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Thaw(scene);
        OpenBook(Project?.pages.IndexOf(scene) ?? 0, scene.LeftPage, scene.RightPage, onComplete);
    }

    public bool FlipPage(Scene? oldScene, Scene newScene, SceneSwitch.Direction direction, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(newScene);

        // A page turned by hand has been turned already; a page coming from outside the book is no turn.
        if (oldScene is null || oldScene == newScene || newScene == turnedByHand || !ShownInBook(oldScene))
        {
            SetPages(newScene);
            return false;
        }

        Cover.FlipSide side = direction == SceneSwitch.Direction.Backward ? Cover.FlipSide.left2right : Cover.FlipSide.right2left;
        Thaw(newScene);
        FlipPage(Project?.pages.IndexOf(newScene) ?? 0, side, oldScene.LeftPage, oldScene.RightPage, newScene.LeftPage, newScene.RightPage, onComplete);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="scene"/>'s camera draw into the texture its page materials show, and its touches
    /// come through the pages. Only scenes the book shows get one.
    /// </summary>
    public void AttachPage(Scene scene, Material left, Material right)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        if (!ShownInBook(scene) || CameraComponent.Of(scene)?.renderCamera is not { } cam)
        {
            return;
        }

        if (!pageTextures.TryGetValue(scene, out RenderTexture? texture) || texture.IsDestroyed)
        {
            texture = new RenderTexture(PAGE_TEXTURE_WIDTH, PAGE_TEXTURE_HEIGHT) { name = "Page " + scene.sceneObject.name, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            pageTextures[scene] = texture;
        }

        cam.targetTexture = texture;
        CameraComponent.Of(scene)?.UpdateZoom(false);
        left.SetTexture(SCENE_TEXTURE, texture);
        left.SetTextureScale(SCENE_TEXTURE, new Vector2(0.5f, 1f));
        left.SetTextureOffset(SCENE_TEXTURE, Vector2.Zero);
        right.SetTexture(SCENE_TEXTURE, texture);
        right.SetTextureScale(SCENE_TEXTURE, new Vector2(0.5f, 1f));
        right.SetTextureOffset(SCENE_TEXTURE, new Vector2(0.5f, 0f));
        if (cam.GetComponent<PhysicsRaycaster2D>() is { } caster)
        {
            caster.pointerToViewport = PageViewportAt;
        }
    }

    /// <summary>
    /// The point of the open spread under a screen position as the page scene's viewport point (0 … 1 across
    /// both pages); null off the pages, or while the cover or a page moves.
    /// </summary>
    public Vector2? PageViewportAt(Vector2 screenPosition)
    {
        if (cover is null || cameraControl?.rayCamera is not { isActiveAndEnabled: true } cam || isHideBook || cover.progress != 0f
            || processing || flipping || coverFlipping || flippingByFinger)
        {
            return null;
        }

        Platform.Physics.Ray ray = cam.ScreenPointToRay(new Vector3(screenPosition, 0f));
        RaycastHit hit = default;
        bool left = cover.leftPageCollider is { } lc && lc.Raycast(ray, out hit, RAY_LENGTH);
        if (!left && !(cover.rightPageCollider is { } rc && rc.Raycast(ray, out hit, RAY_LENGTH)))
        {
            return null;
        }

        Vector3 local = cover.transform.InverseTransformPoint(hit.point);
        float u = (left ? (local.X / Cover.PAGE_WIDTH) + 1f : local.X / Cover.PAGE_WIDTH) * 0.5f;
        float v = (local.Z / Cover.PAGE_HEIGHT) + 0.5f;
        return new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }

    public void StartFlippingByHand()
    {
        if (Project is not { } project || flipTargetPage < 0 || flipTargetPage >= project.pages.Count || player?.currentScene is not { } current)
        {
            return;
        }

        targetBookProgress = PositionOf(flipTargetPage);
        currentBookProgress = PositionOf(Math.Max(0, CurrentIndex));
        Scene target = project.pages[flipTargetPage];
        loadedScene = target;
        if (cover is not null)
        {
            cover.activateFlippingPages = false;
        }

        loading = true;
        cancelLoading = false;
        void Loaded()
        {
            loading = false;
            if (loadedScene != target)
            {
                return;
            }

            if (cancelLoading)
            {
                CancelFlippingByHand();
                return;
            }

            Preview(target);
            Cover.FlipSide side = cover?.flipSide ?? Cover.FlipSide.right2left;
            if (side == Cover.FlipSide.right2left)
            {
                SetLeftFlippingPage(target.LeftPage);
                SetRightFlippingPage(current.RightPage);
                SetRightPage(target.RightPage);
            }
            else
            {
                SetLeftFlippingPage(current.LeftPage);
                SetRightFlippingPage(target.RightPage);
                SetLeftPage(target.LeftPage);
            }

            if (cover is not null)
            {
                cover.activateFlippingPages = true;
                cover.changed = true;
            }
        }

        if (player?.assetsManager is { } assets)
        {
            assets.Load(target, Loaded, static (_, tag) => tag == SceneSwitch.PAGE_TAG);
        }
        else
        {
            Loaded();
        }
    }

    /// <summary>The old page's sound fades as it turns.</summary>
    public void FlipByHandProgress(float progress)
    {
        player?.audioMixer?.SetFloat(SceneSwitch.SCENE_VOLUME, Math.Clamp(progress, 0f, 1f) * SceneSwitch.SILENT_DB);
        SetTurn(progress);
    }

    public void CancelFlippingByHand()
    {
        Scene? target = loadedScene;
        if (target is not null && player?.assetsManager is { } assets && !loading)
        {
            assets.Unload(target, null, null, static (_, tag) => tag == SceneSwitch.PAGE_TAG);
        }

        EndPreview();
        if (player?.currentScene is { } current)
        {
            SetPages(current);
        }

        EndTurn();
        if (cover is not null)
        {
            cover.bookProgress = currentBookProgress;
        }

        SceneSwitch.FadeAudio(player?.audioMixer, SceneSwitch.SCENE_VOLUME, 1f);
        cancelLoading = true;
        if (!loading)
        {
            loadedScene = null;
        }

        flipTargetPage = -1;
    }

    public void CompleteFlippingByHand()
    {
        if (loadedScene is not { } target || player?.sceneSwitch is not { } sceneSwitch)
        {
            return;
        }

        processing = true;
        Player owner = player;
        Scene? old = owner.currentScene;
        SetPages(target);
        EndTurn();
        if (cover is not null)
        {
            cover.bookProgress = targetBookProgress;
        }

        EndPreview();
        turnedByHand = target;
        owner.loading = true;
        sceneSwitch.ImmediateSwitch(old, target, () => owner.SetCurrentScene(target), () =>
        {
            owner.loading = false;
            processing = false;
            currentBookProgress = targetBookProgress;
            turnedByHand = null;
            loadedScene = null;
            flipTargetPage = -1;
        });
    }

    protected override void Awake()
    {
        flipSource = sceneObject.AddComponent<AudioSource>();
    }

    protected override void OnDisable()
    {
        Tween.Stop(this);
        leftFlippingPage = null;
        rightFlippingPage = null;
    }

    protected override void OnDestroy()
    {
        foreach (RenderTexture t in pageTextures.Values)
        {
            Destroy(t);
        }

        pageTextures.Clear();
    }

    protected override void LateUpdate()
    {
        if (player is not null && cover is not null && cameraControl?.rayCamera is { } cam && !isHideBook)
        {
            Touches(cam);
            FinishByItself(Time.deltaTime);
        }

        cover?.Step();
    }

    private static void Thaw(Scene scene)
    {
        if (CameraComponent.Of(scene)?.renderCamera is { enabled: false, targetTexture: not null } cam)
        {
            cam.enabled = true;
        }
    }

    private static bool ShownInBook(Scene scene) =>
        scene.type is Scene.Type.Scene3D or Scene.Type.ReadPage or Scene.Type.Contents;

    private static void SetTexture(Material? material, Texture? texture)
    {
        if (material is not null && texture is not null)
        {
            material.mainTexture = texture;
            Engine.Current.RequestFrame();
        }
    }

    private void SetCoverTexture(int index, Texture? texture)
    {
        if (cover is not null)
        {
            SetTexture(cover.coverMaterials[index], texture);
        }
    }

    private void SetPageMaterial(int index, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (cover is not null)
        {
            cover.pagesMaterials[index] = material;
            cover.materialsChanged = true;
            cover.changed = true;
        }
    }

    private void SetTurn(float p)
    {
        if (cover is null)
        {
            return;
        }

        cover.pagesProgress = p;
        cover.bookProgress = currentBookProgress + ((targetBookProgress - currentBookProgress) * p);
        cover.Step();
        if (flipParticles is not null)
        {
            Vector3 corner = cover.transform.TransformPoint(cover.flipPageCornerCenter);
            flipParticles.transform.position = corner;
            flipParticles.transform.localEulerAngles = new Vector3(0f, -cover.flipPageAngle, 0f);
            flipParticles.emissionEnabled = p > 0.1f && p < 0.9f;
        }
    }

    private void EndTurn()
    {
        flipParticles?.Stop();
        if (cover is not null)
        {
            cover.activateFlippingPages = false;
            cover.pagesProgress = 0f;
            cover.changed = true;
        }
    }

    private void PlayFlipSound()
    {
        if (flipSource is null || pageFlipSound is null)
        {
            return;
        }

        flipSource.clip = pageFlipSound;
        flipSource.volume = player?.playerStoreBinding?.SoundFXVolume ?? PlayerStoreBinding.instance?.SoundFXVolume ?? 1f;
        flipSource.Play();
    }

    // A hand turn shows the next page before the switch: its scene is drawn into its texture on a layer of its
    // own, so that the current page's camera does not draw it too.
    private void Preview(Scene scene)
    {
        EndPreview();
        if (CameraComponent.Of(scene)?.renderCamera is not { } cam)
        {
            return;
        }

        foreach (Transform t in Descendants(scene.transform))
        {
            previewLayers.Add((t.sceneObject, t.sceneObject.layer));
            t.sceneObject.layer = PREVIEW_LAYER;
        }

        previewCamera = cam;
        previewMask = cam.cullingMask;
        cam.enabled = true;
        cam.cullingMask = 1 << PREVIEW_LAYER;
        scene.Reset();
        Node.UpdateChildrenVisibility(scene);
        scene.sceneObject.SetActive(true);
    }

    private void EndPreview()
    {
        if (previewCamera is null)
        {
            return;
        }

        foreach ((SceneObject o, int layer) in previewLayers)
        {
            if (!o.IsDestroyed)
            {
                o.layer = layer;
            }
        }

        previewLayers.Clear();
        if (!previewCamera.IsDestroyed)
        {
            previewCamera.cullingMask = previewMask;
        }

        if (loadedScene is { } scene && scene != player?.currentScene)
        {
            scene.sceneObject.SetActive(false);
        }

        previewCamera = null;
    }

    private static IEnumerable<Transform> Descendants(Transform root)
    {
        yield return root;
        foreach (Transform child in root)
        {
            foreach (Transform t in Descendants(child))
            {
                yield return t;
            }
        }
    }

    private bool TouchesAllowed() =>
        player is { loading: false, currentPopup: null } p && !(p.assetsManager?.Loading ?? false) && flipByHandEnabled
        && cameraControl is { cameraView: CameraView.Top, cameraMoving: 0 };

    private void Touches(Camera cam)
    {
        Vector3 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0) && PhysicsRaycaster2D.touchesEnabled)
        {
            pressed = true;
            mouseDownPosition = pointer;
            mouseDownTime = Time.realtimeSinceStartup;
            pageHit = bookHit = false;
            pressOverInterface = OverInterface();
        }

        if (!pressed)
        {
            return;
        }

        bool down = Input.GetMouseButton(0);
        bool up = Input.GetMouseButtonUp(0) || !down;
        Platform.Physics.Ray ray = cam.ScreenPointToRay(pointer);
        bool onBook = HitBook(ray, out RaycastHit hit, out bool onPage);
        bookHit |= onBook;
        pageHit |= onPage;
        float spine = cover!.transform.position.X;

        if (!up && !flipping && !coverFlipping && !processing && !pressOverInterface && onBook && TouchesAllowed()
            && MathF.Abs(hit.point.X - spine) > SPINE_DISTANCE && MathF.Abs(pointer.X - mouseDownPosition.X) > START_PIXELS)
        {
            BeginHandMove(hit.point, spine);
        }

        float x = TableX(ray) - spine;
        float startX = flipStartPoint.X - spine;
        if (flippingByFinger && !up)
        {
            float s = cover.flipSide == Cover.FlipSide.left2right ? 1f : -1f;
            flipSpeed = (0.1f * flipSpeed) + (0.9f * s * (x - flipPrevPos));
            flipPrevPos = x;
            FlipByHandProgress(HandProgress(startX, x, cover.flipSide));
        }
        else if (coverFlipping && !up && float.IsNaN(coverTarget))
        {
            MoveCoverByHand(startX, x);
        }

        if (!up)
        {
            return;
        }

        pressed = false;
        if (flippingByFinger)
        {
            flippingByFinger = false;
            handDirection = ReleaseDirection(cover.pagesProgress, flipSpeed);
            autoFlip = true;
            if (flipSpeed >= FLICK_SPEED && cover.pagesProgress < 0.8f)
            {
                PlayFlipSound();
            }
        }
        else if (coverFlipping && float.IsNaN(coverTarget))
        {
            // The cover goes on the way it was moved once it has gone most of the way.
            float moved = MathF.Abs(cover.progress - coverStart);
            float closed = coverStart == 0f ? (coverSideSign * 1f) : 0f;
            coverTarget = moved >= RETURN_POINT ? closed : coverStart;
        }
        else if (!flipping && !processing && IsClosed && bookHit && Time.realtimeSinceStartup - mouseDownTime <= TAP_TIME
            && Vector2.Distance(new Vector2(pointer.X, pointer.Y), new Vector2(mouseDownPosition.X, mouseDownPosition.Y)) < Screen.width / 4f)
        {
            OpenCover(null);
        }
    }

    private void BeginHandMove(Vector3 point, float spine)
    {
        Cover.FlipSide side = point.X > spine ? Cover.FlipSide.right2left : Cover.FlipSide.left2right;
        flipStartPoint = point;
        flipPrevPos = point.X - spine;
        flipSpeed = 0f;
        int index = CurrentIndex;
        int count = Project?.pages.Count ?? 0;
        bool canTurn = cover!.progress == 0f && index >= 0 && (side == Cover.FlipSide.left2right ? index > 0 : index < count - 1);
        if (canTurn)
        {
            flipTargetPage = side == Cover.FlipSide.left2right ? index - 1 : index + 1;
            flipping = flippingByFinger = processing = true;
            cover.flipSide = side;
            flipParticles?.Play();
            StartFlippingByHand();
            return;
        }

        coverFlipping = true;
        cover.flipSide = side;
        coverStart = cover.progress;
        coverTarget = float.NaN;
        coverSideSign = index <= 0 ? 1f : -1f;
    }

    private void MoveCoverByHand(float startX, float x)
    {
        float side = cover!.flipSide == Cover.FlipSide.left2right ? 0f : 1f;
        float p = Math.Clamp(side + ((startX - x) * -0.6f / Math.Max(MathF.Abs(startX), 1e-4f)), 0f, 1f);
        cover.progress = CurrentIndex <= 0 ? p : p - 1f;
    }

    private void FinishByItself(float dt)
    {
        if (cover is null)
        {
            return;
        }

        if (coverFlipping && !float.IsNaN(coverTarget) && !pressed)
        {
            float step = dt;
            float next = cover.progress + Math.Clamp(coverTarget - cover.progress, -step, step);
            cover.progress = next;
            if (next == coverTarget)
            {
                coverFlipping = false;
                coverTarget = float.NaN;
            }

            return;
        }

        if (!flipping || flippingByFinger || !autoFlip || handDirection == 0f || loadedScene is null)
        {
            return;
        }

        float p = Math.Clamp(cover.pagesProgress + (handDirection * HAND_FINISH_SPEED * dt), 0f, 1f);
        if (p > 0f && p < 1f)
        {
            FlipByHandProgress(p);
            return;
        }

        handDirection = 0f;
        autoFlip = false;
        flipping = false;
        processing = false;
        flipParticles?.Stop();
        if (loading)
        {
            // The page never arrived: the turn ends as cancelled once it does.
            cancelLoading = true;
            EndTurn();
            return;
        }

        if (p <= 0f)
        {
            CancelFlippingByHand();
        }
        else
        {
            CompleteFlippingByHand();
        }
    }

    // The pages and the cover answer rays; the table does not.
    private bool HitBook(Platform.Physics.Ray ray, out RaycastHit hit, out bool onPage)
    {
        hit = default;
        onPage = false;
        float best = float.MaxValue;
        bool any = false;
        foreach ((Collider? c, bool page) in new (Collider?, bool)[] { (cover!.leftPageCollider, true), (cover.rightPageCollider, true), (cover.coverCollider, false) })
        {
            if (c is { isActiveAndEnabled: true } && c.Raycast(ray, out RaycastHit h, RAY_LENGTH) && h.distance < best)
            {
                best = h.distance;
                hit = h;
                onPage = page;
                any = true;
            }
        }

        return any;
    }

    // Where the pointer's ray meets the height of the pages, so that a page held by hand follows the finger
    // past the book's edge too.
    private float TableX(Platform.Physics.Ray ray)
    {
        float y = cover!.transform.TransformPoint(new Vector3(0f, Cover.COVER_THICKNESS + Cover.THICKNESS, 0f)).Y;
        if (MathF.Abs(ray.direction.Y) < 1e-5f)
        {
            return ray.origin.X;
        }

        float t = (y - ray.origin.Y) / ray.direction.Y;
        return ray.origin.X + (ray.direction.X * t);
    }

    // Over the HUD or a popup, not over the page itself (whose objects answer through the page camera).
    private static bool OverInterface()
    {
        RaycastResult? hit = EventSystem.current?.CurrentPointer.pointerCurrentRaycast;
        return hit is { isValid: true } r && r.module is not PhysicsRaycaster2D { pointerToViewport: not null };
    }
}
