using Platform.Core;

namespace Platform.Rendering;

/// <summary>Copies of what the screen shows.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The pixels drawn so far in this frame as a new texture (call it after drawing, for example from a
    /// routine waiting for the end of the frame); null (logged) when the device has none.
    /// </summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        Engine e = Engine.Current;
        byte[]? rgba = e.Backends.Graphics.ReadScreenPixels(out int w, out int h);
        if (rgba is null || w <= 0 || h <= 0 || rgba.Length < w * h * 4)
        {
            Log.Error("The screen could not be captured");
            return null;
        }

        var t = new Texture2D(w, h) { name = "Screen capture" };
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++)
        {
            px[i] = new Color32(rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]);
        }

        t.SetPixels32(px);
        t.Apply(false, false);
        return t;
    }
}
