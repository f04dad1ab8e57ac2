/*
 * Lays out a tree of UI objects and turns it into draw calls. UpdateLayout sizes and places the
 * root for overlay or camera drawing, runs Layout down the tree, then has Collect flatten the
 * active graphics into drawList. Render walks that list and submits one mesh per graphic, so it
 * shows the tree as of the last UpdateLayout. OnEnable and OnDisable add the canvas to and remove
 * it from the engine's render system, which reaches it through IViewItem.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// The root of a UI tree. Its rectangle covers the screen (divided by <see cref="scaleFactor"/>); graphics below
/// it draw in hierarchy order (later siblings on top) and overlay canvases draw after all cameras by
/// <see cref="sortingOrder"/>. Adding a canvas gives its object a <see cref="RectTransform"/>.
/// </summary>
public sealed class Canvas : Behaviour, RenderSystem.IViewItem
{
    /// <summary>
    /// Refilled in place by each BuildDrawList, and DrawList hands out this same list, so a reader
    /// must not enumerate it across an UpdateLayout. Clip is null when no enabled mask lies above
    /// the graphic.
    /// </summary>
    private readonly List<(Graphic Graphic, Rect? Clip, float Alpha)> drawList = [];

    public RenderMode renderMode { get; set => SetSetting(ref field, value); } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? worldCamera { get; set => SetSetting(ref field, value); }

    /// <summary>Distance in front of <see cref="worldCamera"/>.</summary>
    public float planeDistance { get; set => SetSetting(ref field, value); } = 100f;

    public int sortingOrder { get; set => SetSetting(ref field, value); }

    /// <summary>UI units to screen pixels; the canvas scaler sets it.</summary>
    public float scaleFactor { get; set => SetSetting(ref field, value); } = 1f;

    /// <summary>
    /// Only enabled canvases on active ancestors count, so disabling an outer canvas turns the
    /// inner one into a root.
    /// </summary>
    public bool isRootCanvas
    {
        get
        {
            for (Transform? t = transform.parent; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() is { isActiveAndEnabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// The cast relies on Awake having given the object a RectTransform.
    /// </summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// Renewed on each OnEnable, so switching a canvas off and on gives it a new number.
    /// </summary>
    internal int Sequence { get; private set; }

    /// <summary>
    /// A camera canvas whose camera is unset or destroyed falls back to overlay, which is also why
    /// UpdateLayout can use worldCamera without a null check in its other branch.
    /// </summary>
    internal bool DrawsAsOverlay => renderMode == RenderMode.ScreenSpaceOverlay || worldCamera is null || worldCamera.IsDestroyed;

    int RenderSystem.IViewItem.SortKey => sortingOrder;

    int RenderSystem.IViewItem.Sequence => Sequence;

    string RenderSystem.IViewItem.Name => name;

    /// <summary>Brings every canvas of the current engine up to date: scaling, layout groups, rectangles.</summary>
    public static void ForceUpdateCanvases() => RenderSystem.For(Engine.Current).UpdateCanvases();

    /// <summary>The graphics of this canvas in drawing order (back to front) with their clip rectangles (world).</summary>
    internal IReadOnlyList<(Graphic Graphic, Rect? Clip, float Alpha)> DrawList => drawList;

    internal void UpdateLayout()
    {
        var rt = rectTransform;
        float w = Engine.Backends.Window.Width;
        float h = Engine.Backends.Window.Height;
        // The scaler has to run before scaleFactor is read, or the root would be sized with the
        // previous scale.
        sceneObject.GetComponent<CanvasScaler>()?.Apply(this, w, h);
        // The lower bound keeps the divisions below finite when the scale is zero or negative.
        float s = Math.Max(scaleFactor, 1e-4f);
        // In UI units: a 1920 x 1080 window at scale 2 gives a root of 960 x 540, which localScale
        // brings back to pixels.
        rt.RootSize = new Vector2(w / s, h / s);
        rt.pivot = new Vector2(0.5f, 0.5f);
        if (DrawsAsOverlay)
        {
            rt.localRotation = Quaternion.Identity;
            rt.position = new Vector3(w / 2f, h / 2f, 0f);
            rt.localScale = new Vector3(s, s, 1f);
        }
        else
        {
            Camera cam = worldCamera!;
            // World height visible at planeDistance. fieldOfView is in degrees, so PI / 360 yields
            // half the angle in radians: 60 degrees at distance 100 gives 2 * 100 * tan(30°),
            // about 115.5.
            float worldHeight = cam.orthographic
                ? 2f * cam.orthographicSize
                : 2f * planeDistance * MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
            // World units per UI unit, so that the root's height fills the view: 115.5 over 1080
            // units is about 0.107. The minimum of 1 covers a window of zero height.
            float k = worldHeight / Math.Max(1f, h / s);
            rt.rotation = cam.transform.rotation;
            rt.position = cam.transform.position + (cam.transform.forward * planeDistance);
            rt.localScale = new Vector3(k, k, k);
        }

        // Layout must come first, because Collect stores the world rectangles of masks as clips.
        Layout(rt);
        BuildDrawList();
    }

    internal void Render(RenderContext ctx)
    {
        foreach ((Graphic g, Rect? clip, float alpha) in drawList)
        {
            // A graphic may have been destroyed or disabled since the list was built.
            if (g.IsDestroyed || !g.isActiveAndEnabled)
            {
                continue;
            }

            UiMesh mesh = g.Mesh(alpha, scaleFactor);
            int n = mesh.Vertices.Count;
            if (n == 0 || mesh.Indices.Count == 0)
            {
                continue;
            }

            // A graphic faded out or kept clear only to catch pointers (a scroll view's face) changes no pixel; with
            // software GL its full-screen blend is a large part of a frame.
            if (g.material is null && IsClear(mesh))
            {
                continue;
            }

            Span<DrawVertex> v = ctx.Vertices(n);
            // Positions go to world space here, as the draw state carries no matrix per graphic.
            Matrix4x4 m = g.transform.localToWorldMatrix;
            for (int i = 0; i < n; i++)
            {
                DrawVertex dv = mesh.Vertices[i];
                dv.Position = Vector3.Transform(dv.Position, m);
                v[i] = dv;
            }

            Span<int> idx = ctx.Indices(mesh.Indices.Count);
            for (int i = 0; i < idx.Length; i++)
            {
                idx[i] = mesh.Indices[i];
            }

            Rect? scissor = null;
            if (clip is { } c)
            {
                Vector2 a = ctx.WorldToPixel(new Vector3(c.xMin, c.yMin, m.M43));
                Vector2 b = ctx.WorldToPixel(new Vector3(c.xMax, c.yMax, m.M43));
                // Min and max are taken again because projection can swap the corners, for
                // instance when pixel y runs downwards.
                scissor = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }

            Material? mat = g.material;
            // The graphic's own texture wins over the material's. Reading DeviceTexture uploads
            // pending pixels first.
            DeviceTexture? tex = g.MainDeviceTexture(ctx.Device, scaleFactor) ?? mat?.mainTexture?.DeviceTexture;
            ctx.Device.Draw(v, idx, new DrawState(mat, tex, scissor, g.name, sortingOrder));
        }
    }

    void RenderSystem.IViewItem.Render(RenderContext context) => Render(context);

    protected override void Awake()
    {
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable()
    {
        RenderSystem system = RenderSystem.For(Engine);
        Sequence = system.NextSequence();
        system.Canvases.Add(this);
    }

    protected override void OnDisable() => RenderSystem.For(Engine).Canvases.Remove(this);

    /// <summary>
    /// Works from parent to child, since a group places its children before they are visited. An
    /// inactive object, or a child without a RectTransform, ends the descent on its branch.
    /// </summary>
    private static void Layout(RectTransform rt)
    {
        SceneObject o = rt.sceneObject;
        if (!o.activeInHierarchy)
        {
            return;
        }

        o.GetComponent<ContentSizeFitter>()?.Fit();
        rt.ForceUpdateRectTransforms();
        if (o.GetComponent<LayoutGroup>() is { isActiveAndEnabled: true } group)
        {
            group.SetLayout();
        }

        for (int i = 0; i < rt.childCount; i++)
        {
            if (rt.GetChild(i) is RectTransform child)
            {
                Layout(child);
            }
        }
    }

    private void BuildDrawList()
    {
        drawList.Clear();
        Collect(transform, null, 1f);
    }

    /// <summary>
    /// Clip and alpha are passed by value, so what an object changes reaches its descendants but
    /// not its siblings. Nested groups multiply: 0.5 inside 0.5 draws at 0.25.
    /// </summary>
    private void Collect(Transform t, Rect? clip, float alpha)
    {
        SceneObject o = t.sceneObject;
        if (!o.activeInHierarchy)
        {
            return;
        }

        if (t != transform && o.GetComponent<Canvas>() is { isActiveAndEnabled: true })
        {
            // A nested canvas draws its own tree as part of this one.
        }

        foreach (CanvasGroup group in o.GetComponents<CanvasGroup>())
        {
            if (group.isActiveAndEnabled)
            {
                alpha *= Math.Clamp(group.alpha, 0f, 1f);
            }
        }

        if (o.GetComponent<Graphic>() is { isActiveAndEnabled: true } g)
        {
            g.DrawIndex = drawList.Count;
            g.ClipRect = clip;
            g.Canvas = this;
            drawList.Add((g, clip, alpha));
        }

        // Narrowed only after the object's own graphic was added, so a mask clips its descendants
        // and not itself.
        if (o.GetComponent<RectMask2D>() is { isActiveAndEnabled: true } && t is RectTransform rt)
        {
            Rect r = rt.worldRect;
            clip = clip is { } c ? Intersect(c, r) : r;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i), clip, alpha);
        }
    }

    private static bool IsClear(UiMesh mesh)
    {
        foreach (DrawVertex v in mesh.Vertices)
        {
            // Alpha is the top byte of Rgba; one vertex with any alpha makes the mesh visible.
            if ((v.Rgba >> 24) != 0)
            {
                return false;
            }
        }

        return true;
    }

        private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin);
        float y0 = Math.Max(a.yMin, b.yMin);
        // Bounded below by x0 so that disjoint rectangles give an empty one, not a negative width:
        // 0..10 and 20..30 give 20..20.
        float x1 = Math.Max(x0, Math.Min(a.xMax, b.xMax));
        float y1 = Math.Max(y0, Math.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
