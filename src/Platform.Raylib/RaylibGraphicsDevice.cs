/*
 * Handles the frame as a whole: clearing, plain rectangles and text, reading the screen back and
 * naming the GL device. Clear only records what is wanted; whatever next draws on the window or
 * reads it calls FlushClear first, while BeginView may drop the colour clear or pay the depth one.
 * Raylib queues shapes in a batch, so clears and screen reads flush that batch first to keep the
 * order of drawing. A frame runs from BeginFrame to EndFrame, which performs a clear that nothing
 * else has triggered.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Backends;
using Platform.Core;
using Raylib_cs;
using Color = Platform.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>Draws through Raylib on the window's OpenGL context.</summary>
internal sealed partial class RaylibGraphicsDevice : IGraphicsDevice
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlColorBufferBit = 0x4000;
    private const uint GlDepthBufferBit = 0x0100;

    public RaylibGraphicsDevice()
    {
        // Asking GL for its strings needs a current context, so the window must be open before
        // this object is built.
        Info = ReadInfo();
    }

    public GraphicsDeviceInfo Info { get; }

    /// <summary>
    /// Null when statistics are off; each stats?. call is then skipped together with the work of
    /// computing its arguments.
    /// </summary>
    private readonly DrawStatistics? stats = DrawStatistics.FromEnvironment();
    private Color? pendingClear;

    // Software GL clears a depth buffer at about four times the cost of the colour one, and only depth-tested views
    // read it: the window's depth is cleared when such a view first draws after the frame's clear asked for it.
    private bool windowDepthOwed;

    public void BeginFrame()
    {
        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
    }

    // The clear waits until something draws: a first camera that clears the whole window makes it unnecessary.
    public void Clear(Color color)
    {
        pendingClear = color;
        // Depth is owed separately: painting or dropping the colour clear leaves this set until a
        // depth-tested view on the window pays it.
        windowDepthOwed = true;
    }

    public void FillRectangle(Rect rect, Color color)
    {
        // The owed clear must come before the shape, or it would wipe the shape out later.
        FlushClear();
        stats?.Filled("Rectangle", rect.width * rect.height);
        RL.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRaylib(color));
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        FlushClear();
        // Null text draws as empty. Position and size go to whole pixels, with the size at least
        // 1, so 0.4 becomes 1.
        RL.DrawText(text ?? string.Empty, (int)MathF.Round(position.X), (int)MathF.Round(position.Y), Math.Max(1, (int)MathF.Round(size)), ToRaylib(color));
    }

    /// <summary>
    /// Performs the owed colour clear once; further calls do nothing until Clear is called again.
    /// </summary>
    private void FlushClear()
    {
        if (pendingClear is { } c)
        {
            pendingClear = null;
            stats?.Cleared(RL.GetRenderWidth() * (double)RL.GetRenderHeight());
            ClearColour(c);
        }
    }

    private static void ClearColour(Color c)
    {
        // Shapes queued earlier must reach the screen before the clear, or they would appear on
        // top of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        // Called directly because rlgl's own clear wipes colour and depth together, and the two
        // are kept apart here.
        glClear(GlColorBufferBit);
    }

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        glClear(GlDepthBufferBit);
    }

    /// <summary>
    /// Rounds the size just as DrawText does, so the measured width belongs to the text that is
    /// drawn.
    /// </summary>
    public float MeasureText(string text, float size) => RL.MeasureText(text ?? string.Empty, Math.Max(1, (int)MathF.Round(size)));

    /// <summary>
    /// Saves the window as an image, creating the directory if needed. File, access and path errors
    /// are logged and give false; other exceptions pass through.
    /// </summary>
    public bool CaptureScreen(string path)
    {
        FlushClear();
        try
        {
            string full = Path.GetFullPath(path);
            // A bare root such as "/" has no directory name; the resulting ArgumentNullException
            // is caught below as an ArgumentException.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);

            // Pending shapes sit in Raylib's batch until it is flushed; read the pixels after that.
            Rlgl.DrawRenderBatchActive();
            Image image = RL.LoadImageFromScreen();
            try
            {
                if (!RL.ExportImage(image, full))
                {
                    Log.Error("Cannot write the screen capture " + full);
                    return false;
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }

            Log.Info("Screen captured to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Cannot write the screen capture " + path + ": " + e.Message);
            return false;
        }
    }

    public void EndFrame()
    {
        // A frame in which nothing was drawn still has to show its clear colour.
        FlushClear();
        RL.EndDrawing();
        stats?.EndFrame();
    }

    /// <summary>
    /// Returns RGBA bytes, four per pixel, with the bottom row first. For an empty image the result
    /// is null, though width and height are still set.
    /// </summary>
    public byte[]? ReadScreenPixels(out int width, out int height)
    {
        FlushClear();
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            if (width <= 0 || height <= 0)
            {
                return null;
            }

            // Converts in place, so that the image's data has exactly the length computed below.
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[width * height * 4];
            unsafe
            {
                var src = new ReadOnlySpan<byte>(image.Data, bytes.Length);

                // The image's first row is the top one; the rows handed back start at the bottom.
                int row = width * 4;
                // With height 3, output rows 0, 1 and 2 come from image rows 2, 1 and 0.
                for (int y = 0; y < height; y++)
                {
                    src.Slice((height - 1 - y) * row, row).CopyTo(bytes.AsSpan(y * row, row));
                }
            }

            return bytes;
        }
        finally
        {
            // Frees the native pixels on each way out; the managed copy is complete by then.
            RL.UnloadImage(image);
        }
    }

    private static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Out-of-range values are clamped after scaling: 0.5 gives 127.5 and rounds to 128, 1.2 gives
    /// 306 and becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Falls back to a generic name when libGL or its entry point cannot be loaded, so a missing
    /// library does not stop start-up.
    /// </summary>
    private static GraphicsDeviceInfo ReadInfo()
    {
        try
        {
            return new GraphicsDeviceInfo
            {
                Name = GlString(GlRenderer),
                Vendor = GlString(GlVendor),
                Version = GlString(GlVersion),
                DeviceType = "OpenGLCore",
                ShaderLevel = 35,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Cannot ask OpenGL for the device name: " + e.Message);
            return new GraphicsDeviceInfo { Name = "OpenGL", DeviceType = "OpenGLCore", ShaderLevel = 35 };
        }
    }

    /// <summary>
    /// GL returns a null pointer when it has no answer, which becomes an empty string. The text
    /// belongs to the driver and is not freed.
    /// </summary>
    private static string GlString(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? string.Empty;

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
