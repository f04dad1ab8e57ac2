using System.Numerics;
using Platform.Backends;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Draws the renderers of the layers in <see cref="cullingMask"/> into its viewport (<see cref="rect"/>, a
/// fraction of the screen or of <see cref="targetTexture"/>). Cameras draw in order of <see cref="depth"/>.
/// The camera looks along its transform's forward (+z); screen points are pixels with the origin at the
/// bottom left, and their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag of the camera <see cref="main"/> returns.</summary>
    public const string MainCameraTag = "MainCamera";

    public bool orthographic { get; set; } = true;

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public float depth { get; set; }

    /// <summary>Layers drawn: bit n for layer n; all layers by default.</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Viewport as fractions of the target, origin bottom left.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Whether the camera keeps the nearest surface of what it draws (a depth buffer) instead of drawing in
    /// sorting order only: solid 3D models whose parts cross each other need it. The depth buffer is cleared with
    /// the colour (<see cref="CameraClearFlags.SolidColor"/>).
    /// </summary>
    public bool depthTest { get; set; }

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" of the current engine, or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in RenderSystem.For(Engine.Current).Cameras)
            {
                if (c.sceneObject.CompareTag(MainCameraTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The enabled cameras of the current engine.</summary>
    public static Camera[] allCameras => [.. RenderSystem.For(Engine.Current).Cameras];

    public static int allCamerasCount => RenderSystem.For(Engine.Current).Cameras.Count;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            (int w, int h) = TargetSize;
            Rect r = rect;
            float x0 = Math.Clamp(r.xMin, 0f, 1f) * w;
            float y0 = Math.Clamp(r.yMin, 0f, 1f) * h;
            float x1 = Math.Clamp(r.xMax, 0f, 1f) * w;
            float y1 = Math.Clamp(r.yMax, 0f, 1f) * h;
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>World to the camera's own space (x right, y up, z forward), without scale.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(world, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to OpenGL clip space (z from −1 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane;
            float f = Math.Max(farClipPlane, n + 1e-4f);
            float a = aspect;
            if (orthographic)
            {
                float h = Math.Max(orthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (h * a), 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }

            float cot = 1f / MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            return new Matrix4x4(
                cot / a, 0f, 0f, 0f,
                0f, cot, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>World space straight to clip space.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    private (int Width, int Height) TargetSize =>
        targetTexture is { IsDestroyed: false } t ? (t.width, t.height) : (Engine.Backends.Window.Width, Engine.Backends.Window.Height);

    /// <summary>Pixel position (origin bottom left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        Rect p = pixelRect;
        return new Vector3(p.x + (v.X * p.width), p.y + (v.Y * p.height), v.Z);
    }

    /// <summary>Viewport position (0..1, origin bottom left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 c = Vector3.Transform(position, worldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(c, 1f), projectionMatrix);
        float w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f)
        {
            w = 1e-12f;
        }

        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, c.Z);
    }

    /// <summary>The world point at a pixel position whose z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        Rect p = pixelRect;
        float vx = p.width > 0 ? (position.X - p.x) / p.width : 0f;
        float vy = p.height > 0 ? (position.Y - p.y) / p.height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, position.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Vector3 local = ViewportToCamera(position.X, position.Y, position.Z);
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
        return Vector3.Transform(local, world);
    }

    /// <summary>
    /// The ray through a pixel position: it starts on the near plane and runs away from the camera (parallel to
    /// forward for orthographic cameras). The direction has unit length.
    /// </summary>
    public void GetScreenRay(Vector3 screenPosition, out Vector3 origin, out Vector3 direction)
    {
        Vector3 near = ScreenToWorldPoint(screenPosition with { Z = nearClipPlane });
        origin = near;
        if (orthographic)
        {
            direction = transform.forward;
        }
        else
        {
            Vector3 d = near - transform.position;
            direction = d.LengthSquared() > 0f ? Vector3.Normalize(d) : transform.forward;
        }
    }

    /// <summary>The ray through a pixel position, for physics queries (see <see cref="GetScreenRay"/>).</summary>
    public Platform.Physics.Ray ScreenPointToRay(Vector3 screenPosition)
    {
        GetScreenRay(screenPosition, out Vector3 origin, out Vector3 direction);
        return new Platform.Physics.Ray(origin, direction);
    }

    protected override void OnEnable()
    {
        RenderSystem system = RenderSystem.For(Engine);
        Sequence = system.NextSequence();
        system.Cameras.Add(this);
    }

    protected override void OnDisable() => RenderSystem.For(Engine).Cameras.Remove(this);

    internal int Sequence { get; private set; }

    internal ViewSetup ViewSetup(IGraphicsDevice device)
    {
        _ = device;
        DeviceTexture? target = targetTexture is { IsDestroyed: false } t ? t.DeviceTexture : null;
        return new ViewSetup(
            name,
            target,
            pixelRect,
            worldToClipMatrix,
            clearFlags == CameraClearFlags.SolidColor,
            clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Depth,
            backgroundColor,
            depthTest);
    }

    private Vector3 ViewportToCamera(float vx, float vy, float distance)
    {
        float nx = (vx * 2f) - 1f;
        float ny = (vy * 2f) - 1f;
        if (orthographic)
        {
            return new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, distance);
        }

        float t = MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        return new Vector3(nx * t * aspect * distance, ny * t * distance, distance);
    }
}
