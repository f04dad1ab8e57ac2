/*
 * Turns finger strokes over a picture into a mask that the picture's shader reads. Initialize
 * builds the picture from the "normal" table and the brush from the "active" table, and the mask
 * itself is allocated in OnMaterialUpdate, when the first texture for slot 0 arrives. Pointer
 * events go through MoveActive, which casts the pointer onto the picture's plane, to PaintAt and
 * Stamp, which write activePixels. LateUpdate then uploads those pixels to renderTexture when
 * maskDirty is set. Reset has to follow Initialize: it attaches the mask to fresh material copies,
 * turns on hit-testing and blanks the mask.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// A scratch-and-reveal picture ("mask"): the reader rubs the picture and it appears where the finger went.
/// A brush paints into a mask texture the size of the picture, seen through the mask camera that frames the
/// picture, and the picture's shader shows the picture by that mask ("_ActiveTex"). The mask is painted on the
/// CPU, so how much has been revealed (<see cref="MaskAlpha"/>) is read without asking the graphics device.
/// </summary>
public class MaskComponent : MeshComponent, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The render layer of the brush, which only the mask camera sees.</summary>
    public const int MASK_LAYER = 13;

    /// <summary>Largest side of the mask texture; larger pictures are masked at this resolution.</summary>
    public const int MAX_MASK_SIZE = 1024;

    /// <summary>
    /// Becomes the inherited data during Initialize, so the base class builds the picture's
    /// geometry from it; null leaves the component uninitialised.
    /// </summary>
    public BorMap? normalData;

    /// <summary>
    /// Settings of the brush; they give its mesh, and so the radius of each painted spot.
    /// </summary>
    public BorMap? activeData;

    public Material?[] activeMaterials = [];

    /// <summary>
    /// Owned here and destroyed in OnDestroy. Its bounds feed BrushHalfSize, so painting depends on
    /// it even though the mesh itself is not drawn into the mask.
    /// </summary>
    public Mesh? activeMesh;

    public Color32[] activeColors = [];

    public MeshRenderer? activeRenderer;

    public MeshFilter? activeFilter;

    public SceneObject? activeGo;

    /// <summary>
    /// Brush scale from "brush_size"; it is multiplied by 0.1 wherever it is used, so 1 means a
    /// tenth of the brush mesh's size.
    /// </summary>
    public float activeSize = 1f;

    /// <summary>
    /// World-space plane of the picture, recomputed at each MoveActive because the node may have
    /// moved since.
    /// </summary>
    public Plane plane;

    /// <summary>
    /// True while this component holds one count in the book's freezeMoveByHand; it keeps
    /// increments and decrements paired.
    /// </summary>
    public bool cameraMoveFrozen;

    /// <summary>
    /// The picture mesh's bounds in node-local units, before the node's scale; they map local
    /// points to mask pixels and size the collider.
    /// </summary>
    public MeshBounds bounds;

    public Camera? maskCamera;

    /// <summary>The mask: red 255 where the picture has been revealed.</summary>
    public Texture2D? renderTexture;

    /// <summary>
    /// First texture received for slot 0. Once set, later material updates neither resize nor clear
    /// the mask.
    /// </summary>
    public Texture? normalTexture;

    /// <summary>The picture's alpha, read once, at mask resolution; null until first needed.</summary>
    public byte[]? normallPixels;

    /// <summary>
    /// Mask pixels row by row, with pixel (x, y) at y * width + x. Painting and MaskAlpha work on
    /// this array; renderTexture only receives copies of it.
    /// </summary>
    public Color32[] activePixels = [];

    /// <summary>
    /// Set once both tables were found and the picture and mask camera exist; the pointer handlers,
    /// MoveActive and Reset do nothing before that.
    /// </summary>
    public bool isInit;

    /// <summary>
    /// The component's full table, kept because data is replaced by the picture's table;
    /// "defaultOpacity" is read from here.
    /// </summary>
    private BorMap outerData = new();
    /// <summary>
    /// Ensures repeated resets add only one collider reference.
    /// </summary>
    private bool hitTesting;
    private bool maskDirty;
    /// <summary>
    /// Last painted point in mask pixels, not local units; null makes the next point start a new
    /// stroke.
    /// </summary>
    private Vector2? lastBrush;

    /// <summary>How much of the visible picture has been revealed, 0 to 1.</summary>
    public float MaskAlpha
    {
        get
        {
            if (renderTexture is null || activePixels.Length == 0)
            {
                return 0f;
            }

            // Cached after the first call, even when the result is empty, so the picture file is
            // not read again for each query.
            byte[] alpha = normallPixels ??= ReadPictureAlpha();
            long sum = 0;
            int visible = 0;
            for (int i = 0; i < activePixels.Length; i++)
            {
                // Fully transparent picture pixels are left out of the count; an empty alpha array
                // fails the length test, so every pixel counts. With four pixels, one transparent
                // and one of the others at 255, the result is 255 / (255 * 3), about 0.33.
                if (alpha.Length == activePixels.Length && alpha[i] == 0)
                {
                    continue;
                }

                visible++;
                sum += activePixels[i].r;
            }

            // A picture with no visible pixel has nothing to reveal.
            return visible == 0 ? 0f : Math.Clamp(sum / (255f * visible), 0f, 1f);
        }
    }

    protected override string DefaultShaderName => "DefaultMask";

    /// <summary>
    /// Leaves isInit false and builds nothing when either table is missing. The base call must come
    /// before the bounds are read and the material copies are made, since it creates the mesh and
    /// renderer.
    /// </summary>
    public override void Initialize()
    {
        outerData = data;
        normalData = data.Get<BorMap?>("normal", null);
        activeData = data.Get<BorMap?>("active", null);
        if (normalData is null || activeData is null)
        {
            return;
        }

        activeGo = new SceneObject("ActiveRenderer") { layer = MASK_LAYER };
        activeGo.transform.SetParent(transform, false);
        // Active only while the pointer is down; Follow uses this state to tell whether a stroke
        // is in progress.
        activeGo.SetActive(false);
        activeSize = data.GetFloat("brush_size", 1f);

        // The picture is the component's own mesh, read from the "normal" table.
        data = normalData;
        base.Initialize();
        // The base class has just read this from the picture's table. The outer value replaces it,
        // so the colour and all vertex colours are computed again.
        defaultOpacity = outerData.GetFloat("defaultOpacity", 1f);
        color = MeshDocument.ToColor32(normalData.GetColor32("color", new BorColor32(255, 255, 255, 255), opacity * defaultOpacity));
        Array.Fill(colors, color);
        PushColors();
        plane = new Plane(transform.forward, -Vector3.Dot(transform.forward, transform.position));
        bounds = mesh?.bounds ?? default;

        // Reset frames this camera on the picture. The object is created inactive, and PaintAt
        // computes mask positions from the bounds without it.
        var cameraGo = new SceneObject("MaskCamera");
        cameraGo.transform.SetParent(transform, false);
        maskCamera = cameraGo.AddComponent<Camera>();
        maskCamera.orthographic = true;
        maskCamera.backgroundColor = Color.black;
        maskCamera.clearFlags = CameraClearFlags.Nothing;
        maskCamera.cullingMask = 1 << MASK_LAYER;
        cameraGo.SetActive(false);
        isInit = true;

        CreateBrush();
        // Makes the per-instance copies now, so the mask texture is set on them and not on pooled
        // materials shared with other components.
        _ = MaterialsClone;
    }

    public override void Reset()
    {
        if (!isInit)
        {
            return;
        }

        base.Reset();
        defaultOpacity = outerData.GetFloat("defaultOpacity", 1f);
        // Has to follow base.Reset, which destroys the old copies; this call makes new ones,
        // without the mask until it is set again.
        AttachMask();
        Vector3 scale = transform.localScale;
        if (maskCamera is not null)
        {
            Transform t = maskCamera.transform;
            t.localScale = Vector3.One;
            // Half a unit in front of the picture's centre puts the picture between the near plane
            // at 0.3 and the far plane at 1.
            t.localPosition = new Vector3(bounds.center.X, bounds.center.Y, bounds.center.Z - 0.5f);
            maskCamera.nearClipPlane = 0.3f;
            maskCamera.farClipPlane = 1f;
            // Orthographic size is half the view height: bounds 2 high at scale 3 give 3.
            maskCamera.orthographicSize = bounds.size.Y * scale.Y * 0.5f;
        }

        if (activeGo is not null)
        {
            // Dividing by the node's scale cancels it, so the brush keeps its size on a stretched
            // picture: activeSize 2 on scale 4 gives 0.05 locally, 0.2 after the parent's scale. A
            // zero scale gives 0 instead of infinity.
            activeGo.transform.localScale = activeSize * 0.1f * new Vector3(Inverse(scale.X), Inverse(scale.Y), Inverse(scale.Z));
        }

        if (!hitTesting)
        {
            hitTesting = true;
            // The setter creates the collider through CreateCollider and enables it if the node is
            // visible; bounds must be known by then.
            ColliderReferenceCount++;
        }

        ClearMask();
    }

    /// <summary>Width over height of the mask camera's view; 1 for a picture with no height.</summary>
    public float MaskAspect
    {
        get
        {
            Vector3 scale = transform.localScale;
            float h = scale.Y * bounds.size.Y;
            float w = scale.X * bounds.size.X;
            return h != 0f && float.IsFinite(w / h) ? w / h : 1f;
        }
    }

    /// <summary>Moves the brush under <paramref name="screenPosition"/> (seen by <paramref name="camera"/>) and paints there.</summary>
    public void MoveActive(Vector2 screenPosition, Camera? camera)
    {
        if (!isInit || camera is null)
        {
            return;
        }

        Platform.Physics.Ray ray = camera.ScreenPointToRay(new Vector3(screenPosition, 0f));
        plane = new Plane(transform.forward, -Vector3.Dot(transform.forward, transform.position));
        float along = Vector3.Dot(plane.Normal, ray.direction);
        // A ray almost parallel to the plane has no usable hit point, and the division below would
        // blow up.
        if (MathF.Abs(along) < 1e-6f)
        {
            return;
        }

        // Solves normal · (origin + distance * direction) + D = 0. For a plane through zero facing
        // +Z and a ray from Z = -10 along +Z, this is -(-10) / 1 = 10. A negative result lies
        // behind the ray and is dropped.
        float distance = -(Vector3.Dot(plane.Normal, ray.origin) + plane.D) / along;
        if (distance < 0f)
        {
            return;
        }

        Vector3 local = transform.InverseTransformPoint(ray.GetPoint(distance));
        local.Z = 0f;
        if (activeGo is not null)
        {
            activeGo.transform.localPosition = local;
        }

        PaintAt(new Vector2(local.X, local.Y));
    }

    /// <summary>Paints the brush at a point of the picture (node-local), joining it to the last point of the stroke.</summary>
    public void PaintAt(Vector2 local)
    {
        if (renderTexture is null || activePixels.Length == 0 || bounds.size.X <= 0f || bounds.size.Y <= 0f)
        {
            return;
        }

        int w = renderTexture.width;
        int h = renderTexture.height;
        // Mask pixels per local unit, separate for each axis because the mask's sides are clamped
        // separately. A picture 4 units wide on a 1024-pixel mask has 256 per unit.
        float px = w / bounds.size.X;
        float py = h / bounds.size.Y;
        var here = new Vector2((local.X - bounds.min.X) * px, (local.Y - bounds.min.Y) * py);
        float radius = MathF.Max(1f, BrushHalfSize() * px);
        Vector2 from = lastBrush ?? here;
        float length = Vector2.Distance(from, here);
        // Stamps sit at most half a radius apart so a fast stroke leaves no gaps: 100 pixels at
        // radius 12.8 need ceil(100 / 6.4) = 16. The cap of 1000 bounds the work of one move, and
        // a stroke's first point gets one stamp.
        int stamps = Math.Min(1000, Math.Max(1, (int)MathF.Ceiling(length / (radius * 0.5f))));
        // Starts at 1 because the previous call already stamped the starting point; the last step
        // lands exactly on the new point.
        for (int i = 1; i <= stamps; i++)
        {
            Stamp(Vector2.Lerp(from, here, i / (float)stamps), radius, w, h);
        }

        lastBrush = here;
        maskDirty = true;
        Engine.RequestFrame();
    }

    /// <summary>
    /// Adds at most one count to the book until UnFreezeCamera is called, however often it is
    /// called; freezeMoveByHand is a counter, so other holders keep their own.
    /// </summary>
    public void FreezeCamera()
    {
        if (cameraMoveFrozen)
        {
            return;
        }

        cameraMoveFrozen = true;
        if (PlayerServices.PlayerOf(this)?.flipBook is { } book)
        {
            book.freezeMoveByHand++;
        }
    }

    public void UnFreezeCamera()
    {
        if (!cameraMoveFrozen)
        {
            return;
        }

        cameraMoveFrozen = false;
        if (PlayerServices.PlayerOf(this)?.flipBook is { } book)
        {
            book.freezeMoveByHand--;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // A paused scene stops here, before the brush is activated, so the drag events that follow
        // paint nothing.
        if (!isInit || (GetScene()?.IsPaused ?? false))
        {
            return;
        }

        FreezeCamera();
        activeGo?.SetActive(true);
        // Without this the new stroke would be joined by a line to where the previous one ended.
        lastBrush = null;
        MoveActive(eventData.position, CameraOf(eventData));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isInit)
        {
            return;
        }

        // Paints before lastBrush is cleared, so the final stretch is still joined to the stroke.
        MoveActive(eventData.position, CameraOf(eventData));
        activeGo?.SetActive(false);
        lastBrush = null;
        UnFreezeCamera();
    }

    public void OnBeginDrag(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    public void OnEndDrag(PointerEventData eventData) => Follow(eventData);

    /// <summary>
    /// Uses a box from the bounds instead of the base's double-sided mesh, flattened to 0 on axes
    /// whose scale is not positive. It is left disabled; ColliderReferenceCount and the visibility
    /// code enable it.
    /// </summary>
    public override void CreateCollider()
    {
        if (meshCollider is not null)
        {
            return;
        }

        BoxCollider box = sceneObject.AddComponent<BoxCollider>();
        Vector3 scale = transform.localScale;
        box.center = bounds.center;
        box.size = new Vector3(
            scale.X > 0f ? bounds.size.X : 0f,
            scale.Y > 0f ? bounds.size.Y : 0f,
            scale.Z > 0f ? bounds.size.Z : 0f);
        box.enabled = false;
        meshCollider = box;
    }

    protected override void OnMaterialUpdate(Material material, int index)
    {
        base.OnMaterialUpdate(material, index);
        // The first slot 0 texture fixes the mask's size, each side limited on its own: 2048 x 512
        // gives a 1024 x 512 mask.
        if (index == 0 && normalTexture is null && material.mainTexture is { } picture)
        {
            normalTexture = picture;
            int w = Math.Clamp(picture.width, 1, MAX_MASK_SIZE);
            int h = Math.Clamp(picture.height, 1, MAX_MASK_SIZE);
            renderTexture = new Texture2D(w, h) { name = sceneObject.name + " mask" };
            activePixels = new Color32[w * h];
            ClearMask();
        }

        // The base call copies the pooled material's properties over this instance's copy, so the
        // mask is set again after each texture arrival.
        AttachMask();
    }

    /// <summary>
    /// Uploads at most once a frame, however many stamps were painted since the last one.
    /// </summary>
    protected override void LateUpdate()
    {
        if (maskDirty && renderTexture is not null)
        {
            maskDirty = false;
            renderTexture.SetPixels32(activePixels);
            renderTexture.Apply();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Destroy(renderTexture);
        Destroy(activeMesh);
        // With this null, a late call to PaintAt, ClearMask or AttachMask returns early instead of
        // using the destroyed texture.
        renderTexture = null;
    }

    private static float Inverse(float v) => v != 0f ? 1f / v : 0f;

    /// <summary>
    /// Prefers the camera that saw the press, so a stroke keeps one camera even when the pointer
    /// moves over something else.
    /// </summary>
    private static Camera? CameraOf(PointerEventData eventData) =>
        eventData.pointerPressRaycast.module?.eventCamera ?? eventData.pointerCurrentRaycast.module?.eventCamera ?? Camera.main;

    /// <summary>
    /// Drag events count only between pointer down and pointer up; one that arrives after the
    /// release finds the brush inactive and is ignored.
    /// </summary>
    private void Follow(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (isInit && activeGo is { activeSelf: true })
        {
            MoveActive(eventData.position, CameraOf(eventData));
        }
    }

    private void CreateBrush()
    {
        if (activeGo is null || activeData is null)
        {
            return;
        }

        activeFilter = activeGo.AddComponent<MeshFilter>();
        activeRenderer = activeGo.AddComponent<MeshRenderer>();
        BorMap brush = activeData;
        Vector3[] vertices;
        int[][] indices;
        Vector2[]? uv;
        // Same rule as the base CreateMesh: a width without vertices means a quad, anything else
        // is read as general geometry.
        if (brush.ContainsKey("width") && !brush.ContainsKey("vertices"))
        {
            vertices = MeshDocument.QuadVertices(brush.GetFloat("width", 1f), brush.GetFloat("height", 1f), brush.Get("pivot", Vector2.Zero));
            indices = [MeshDocument.QuadIndices];
            uv = MeshDocument.QuadUv;
        }
        else
        {
            vertices = MeshDocument.Vertices(brush);
            indices = MeshDocument.Indices(brush);
            uv = MeshDocument.Uv(brush, "uv0");
        }

        string shader = brush.Get("shader", "DefaultSingleColor");
        activeMaterials = RegisterMaterialsWithShader(brush, shader);
        activeColors = new Color32[vertices.Length];
        Array.Fill(activeColors, new Color32(255, 255, 255, 255));
        activeMesh = new Mesh { name = "ActiveRenderer" };
        MeshDocument.Fill(activeMesh, vertices, uv, null, indices, activeColors);
        activeFilter.mesh = activeMesh;
        activeRenderer.sharedMaterials = activeMaterials;
    }

    /// <summary>
    /// GetShaderName falls back to this class's "DefaultMask" when a table names no shader, so the
    /// brush's shader is written in explicitly. It goes into a copy, which leaves the settings
    /// table unchanged.
    /// </summary>
    private Material?[] RegisterMaterialsWithShader(BorMap settings, string shader)
    {
        var withShader = new BorMap();
        foreach (KeyValuePair<BorValue, BorValue> e in settings)
        {
            withShader[e.Key] = e.Value;
        }

        withShader["shader"] = shader;
        return RegisterMaterials(withShader);
    }

    // Half the brush's width in the picture's own units: its mesh size, times the brush scale, over the node scale.
    private float BrushHalfSize()
    {
        // Half the longer side of the brush mesh, or 0.5 without one. A 1 x 1 brush with
        // activeSize 1 on an unscaled node gives 0.5 * 0.1 = 0.05 units.
        float meshHalf = activeMesh is { vertexCount: > 0 } m ? MathF.Max(m.bounds.size.X, m.bounds.size.Y) * 0.5f : 0.5f;
        float scale = MathF.Abs(transform.localScale.X);
        return meshHalf * activeSize * 0.1f * (scale > 0f ? 1f / scale : 1f);
    }

    /// <summary>
    /// Paints a round spot whatever the brush mesh's shape. The box is clipped to the mask, so a
    /// centre outside it paints only the part that overlaps, or nothing.
    /// </summary>
    private void Stamp(Vector2 centre, float radius, int w, int h)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - radius));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(centre.X + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - radius));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(centre.Y + radius));
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            // Distances are measured from pixel centres, hence the half.
            float dy = y + 0.5f - centre.Y;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X;
                float d2 = (dx * dx) + (dy * dy);
                if (d2 > r2)
                {
                    continue;
                }

                // Full strength inside, a soft rim over the outer fifth of the brush.
                float edge = Math.Clamp((1f - MathF.Sqrt(d2 / r2)) * 5f, 0f, 1f);
                ref Color32 p = ref activePixels[(y * w) + x];
                // Keeps the stronger value, so a soft rim never darkens what is already revealed.
                // At 0.9 of the radius the edge is 0.5, which gives 127.
                byte v = (byte)Math.Max(p.r, (int)(edge * 255f));
                p = new Color32(v, v, v, 255);
            }
        }
    }

    private void ClearMask()
    {
        if (renderTexture is null)
        {
            return;
        }

        // Black means hidden. Only the array changes here; the texture follows at the next
        // LateUpdate.
        Array.Fill(activePixels, new Color32(0, 0, 0, 255));
        lastBrush = null;
        maskDirty = true;
        Engine.RequestFrame();
    }

    private void AttachMask()
    {
        if (renderTexture is null)
        {
            return;
        }

        // Reading MaterialsClone creates the copies if a reset dropped them; empty slots of
        // unknown shaders are skipped.
        foreach (Material? m in MaterialsClone)
        {
            m?.SetTexture("_ActiveTex", renderTexture);
        }
    }

    // The picture's alpha at mask resolution. Pooled pictures are not kept readable, so the file is read again once.
    private byte[] ReadPictureAlpha()
    {
        if (renderTexture is null)
        {
            return [];
        }

        Texture2D? picture = normalTexture as Texture2D;
        Texture2D? loaded = null;
        if (picture is null || !picture.isReadable)
        {
            // The key of the first material entry names the picture; a missing table, entry or key
            // ends as an empty string.
            string key = MeshDocument.Materials(normalData ?? new BorMap()).FirstOrDefault()?.Get("key", string.Empty) ?? string.Empty;
            Resource? r = PlayerServices.PlayerOf(this)?.assetsManager?.GetResource(key);
            if (r is not null && ResourceName.IsLocal(r.path) && File.Exists(r.path))
            {
                try
                {
                    loaded = Texture2D.FromImageBytes(File.ReadAllBytes(r.path), readable: true, name: key);
                }
                catch (IOException e)
                {
                    // A failed read is only logged: picture then stays null and the method returns
                    // an empty array.
                    Log.Warning("Cannot read the picture " + key + " of the mask: " + e.Message);
                }
            }

            picture = loaded;
        }

        if (picture is null)
        {
            // Without the picture's pixels every pixel of the mask counts.
            return [];
        }

        int w = renderTexture.width;
        int h = renderTexture.height;
        var alpha = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Takes the nearest source pixel by integer scaling: on a 1024-wide mask of a
                // 2048-wide picture, x = 10 reads column 20. As x stays below w, the column stays
                // below the picture's width.
                alpha[(y * w) + x] = picture.GetPixel32(x * picture.width / w, y * picture.height / h).a;
            }
        }

        // Only the copy decoded here is destroyed; normalTexture is shared and must stay alive.
        if (loaded is not null)
        {
            Destroy(loaded);
        }

        return alpha;
    }
}
