using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Backends;
using Platform.Core;
using Platform.UI;

namespace Platform.Rendering;

/// <summary>
/// The drawing of one engine, run in its drawing phase: cameras by depth (then the order they were enabled),
/// each drawing its renderers and camera canvases by sorting order (then a stable order); then the screen
/// overlay canvases by sort order.
/// </summary>
internal sealed class RenderSystem
{
    private static readonly ConditionalWeakTable<Engine, RenderSystem> Systems = [];
    private readonly List<IViewItem> items = [];
    private readonly List<Camera> cameraOrder = [];
    private readonly List<Canvas> overlayOrder = [];
    private RenderContext? context;
    private int sequence;
    private const int MaxUnsettledPasses = 3;
    private long laidOutVersion = -1;
    private int unsettledPasses;
    private bool layoutWanted;
    private int laidOutWidth;
    private int laidOutHeight;

    private RenderSystem(Engine engine)
    {
        Engine = engine;
        engine.Drawing += Render;
    }

    public Engine Engine { get; }

    public List<Camera> Cameras { get; } = [];

    public List<Renderer> Renderers { get; } = [];

    public List<Canvas> Canvases { get; } = [];

    public static RenderSystem For(Engine engine) => Systems.GetValue(engine, static e => new RenderSystem(e));

    public int NextSequence() => ++sequence;

    /// <summary>Brings every canvas's layout up to date (also run before ray casts).</summary>
    public void UpdateCanvases()
    {
        // Layout is a function of the scene and the window: when neither changed, the last pass still holds.
        int width = Engine.Backends.Window.Width;
        int height = Engine.Backends.Window.Height;
        if (!layoutWanted && Engine.SceneVersion == laidOutVersion && width == laidOutWidth && height == laidOutHeight)
        {
            return;
        }

        layoutWanted = false;
        long before = Engine.SceneVersion;
        foreach (Canvas c in Canvases.ToArray())
        {
            if (c.isActiveAndEnabled && c.isRootCanvas)
            {
                c.UpdateLayout();
            }
        }

        LayoutPasses++;
        laidOutWidth = width;
        laidOutHeight = height;

        // A pass that moved something is followed by one more, which must find it all in place (a size that
        // fits its content after the content was placed); layout that would never settle is left after a few.
        bool settled = Engine.SceneVersion == before;
        unsettledPasses = settled ? 0 : unsettledPasses + 1;
        if (settled || unsettledPasses > MaxUnsettledPasses)
        {
            laidOutVersion = Engine.SceneVersion;
        }
        else
        {
            laidOutVersion = before;
            Engine.RequestFrame();
        }
    }

    /// <summary>Asks for another layout pass even though nothing changed (a layout that moves over frames).</summary>
    public void LayoutAgain() => layoutWanted = true;

    /// <summary>Layout passes run so far (for tests and diagnostics).</summary>
    public int LayoutPasses { get; private set; }

    private void Render(IGraphicsDevice device)
    {
        if (context is null || context.Device != device)
        {
            context = new RenderContext(device);
        }

        UpdateCanvases();
        cameraOrder.Clear();
        cameraOrder.AddRange(Cameras);
        cameraOrder.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.Sequence.CompareTo(b.Sequence));
        foreach (Camera cam in cameraOrder)
        {
            if (cam.IsDestroyed || !cam.isActiveAndEnabled)
            {
                continue;
            }

            DrawCamera(device, cam);
        }

        overlayOrder.Clear();
        foreach (Canvas c in Canvases)
        {
            if (c.isActiveAndEnabled && c.isRootCanvas && c.DrawsAsOverlay)
            {
                overlayOrder.Add(c);
            }
        }

        if (overlayOrder.Count == 0)
        {
            return;
        }

        overlayOrder.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Sequence.CompareTo(b.Sequence));
        int w = Engine.Backends.Window.Width;
        int h = Engine.Backends.Window.Height;
        context.Camera = null;
        context.TargetSize = new Vector2(w, h);
        device.BeginView(new ViewSetup("Overlay", null, new Rect(0, 0, w, h), ScreenOrtho(w, h), false, false, Color.clear));
        foreach (Canvas c in overlayOrder)
        {
            Draw(c, context);
        }

        device.EndView();
    }

    private void DrawCamera(IGraphicsDevice device, Camera cam)
    {
        RenderContext ctx = context!;
        ViewSetup view = cam.ViewSetup(device);
        ctx.Camera = cam;
        ctx.TargetSize = cam.targetTexture is { IsDestroyed: false } t ? new Vector2(t.width, t.height) : new Vector2(Engine.Backends.Window.Width, Engine.Backends.Window.Height);
        int mask = cam.cullingMask;
        items.Clear();
        foreach (Renderer r in Renderers)
        {
            if (!r.IsDestroyed && r.isActiveAndEnabled && (mask & (1 << r.sceneObject.layer)) != 0)
            {
                items.Add(r);
            }
        }

        foreach (Canvas c in Canvases)
        {
            if (c.isActiveAndEnabled && c.isRootCanvas && !c.DrawsAsOverlay && c.worldCamera == cam && (mask & (1 << c.sceneObject.layer)) != 0)
            {
                items.Add(c);
            }
        }

        items.Sort(static (a, b) => a.SortKey != b.SortKey ? a.SortKey.CompareTo(b.SortKey) : a.Sequence.CompareTo(b.Sequence));
        device.BeginView(view);
        foreach (IViewItem item in items)
        {
            try
            {
                item.Render(ctx);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Drawing \"" + item.Name + "\"");
            }
        }

        device.EndView();
    }

    private static void Draw(Canvas c, RenderContext ctx)
    {
        try
        {
            c.Render(ctx);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Drawing canvas \"" + c.name + "\"");
        }
    }

    /// <summary>Screen pixels (origin bottom left) to clip space.</summary>
    internal static Matrix4x4 ScreenOrtho(float w, float h) => new(
        2f / Math.Max(1f, w), 0f, 0f, 0f,
        0f, 2f / Math.Max(1f, h), 0f, 0f,
        0f, 0f, 1f / 100000f, 0f,
        -1f, -1f, 0f, 1f);

    /// <summary>Something drawn inside a camera's view in sorting order.</summary>
    internal interface IViewItem
    {
        int SortKey { get; }

        int Sequence { get; }

        string Name { get; }

        void Render(RenderContext context);
    }
}
