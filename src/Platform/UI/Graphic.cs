using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle, tinted by <see cref="color"/>. With
/// <see cref="raycastTarget"/> the pointer can hit it. Adding one gives the object a <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private UiMesh? mesh;
    private MeshKey meshKey;
    private int meshVersion;

    public Color color { get; set => SetSetting(ref field, value); } = Color.white;

    /// <summary>Whether the pointer hits it.</summary>
    public bool raycastTarget { get; set => SetSetting(ref field, value); } = true;

    /// <summary>A material of its own (null: the default shader).</summary>
    public Material? material { get; set => SetSetting(ref field, value); }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The canvas that drew it last.</summary>
    public Canvas? canvas => Canvas;

    /// <summary>Its place in its canvas's drawing order (higher is on top).</summary>
    public int depth => DrawIndex;

    internal int DrawIndex { get; set; } = -1;

    internal Rect? ClipRect { get; set; }

    internal Canvas? Canvas { get; set; }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies on it, inside any clipping.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        Rect r = ScreenRect(rectTransform.worldRect, eventCamera);
        if (!Inside(r, screenPoint))
        {
            return false;
        }

        return ClipRect is not { } clip || Inside(ScreenRect(clip, eventCamera), screenPoint);
    }

    /// <summary>Makes the geometry be built again at the next drawing (after a change the graphic cannot see).</summary>
    public void SetAllDirty()
    {
        meshVersion++;
        Engine.MarkSceneChanged();
    }

    /// <summary>Times the geometry was built (for tests and diagnostics).</summary>
    internal int MeshFills { get; private set; }

    /// <summary>
    /// The geometry in local space, built again only when a setting, the rectangle, the fade, the canvas scale or
    /// the content (<see cref="ContentStamp"/>) changed since the last build.
    /// </summary>
    internal UiMesh Mesh(float alpha, float canvasScale)
    {
        var key = new MeshKey(meshVersion, rectTransform.rect, alpha, canvasScale, ContentStamp);
        if (mesh is null || key != meshKey)
        {
            mesh ??= new UiMesh();
            mesh.Clear();
            Populate(mesh, alpha, canvasScale);
            meshKey = key;
            MeshFills++;
        }

        return mesh;
    }

    /// <summary>Builds the geometry in local space with the colour faded by <paramref name="alpha"/>.</summary>
    internal abstract void Populate(UiMesh mesh, float alpha, float canvasScale);

    /// <summary>What the geometry depends on besides the settings: the size of the picture shown, for instance.</summary>
    private protected virtual long ContentStamp => 0;

    private protected static long SizeStamp(Texture? t) => t is null || t.IsDestroyed ? -1 : ((long)t.width << 32) | (uint)t.height;

    private protected override void OnSettingChanged()
    {
        meshVersion++;
        base.OnSettingChanged();
    }

    /// <summary>The texture drawn, if the graphic brings its own.</summary>
    internal virtual DeviceTexture? MainDeviceTexture(IGraphicsDevice device, float canvasScale) => null;

    protected Color Faded(float alpha) => new(color.r, color.g, color.b, color.a * alpha);

    protected override void Awake()
    {
        if (transform is not RectTransform)
        {
            sceneObject.AddComponent<RectTransform>();
        }
    }

    private static bool Inside(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    private static Rect ScreenRect(Rect world, Camera? cam)
    {
        if (cam is null)
        {
            return world;
        }

        Vector3 a = cam.WorldToScreenPoint(new Vector3(world.xMin, world.yMin, 0f));
        Vector3 b = cam.WorldToScreenPoint(new Vector3(world.xMax, world.yMax, 0f));
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private readonly record struct MeshKey(int Version, Rect Rect, float Alpha, float CanvasScale, long Content);
}
