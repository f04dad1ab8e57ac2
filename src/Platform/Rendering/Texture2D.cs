using Platform.Backends;
using Platform.Core;
using StbImageSharp;

namespace Platform.Rendering;

/// <summary>
/// A picture from PNG or JPEG bytes or from pixels. Pixel (0, 0) is the bottom left, as uv (0, 0). The CPU copy
/// of the pixels is dropped once they are on the device unless the texture was asked to stay readable.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? pixels;
    private DeviceTexture? device;
    private bool dirty = true;

    /// <summary>A readable texture of transparent black pixels; call <see cref="Apply"/> after setting them.</summary>
    public Texture2D(int width, int height)
        : base(width, height)
    {
        pixels = new Color32[this.width * this.height];
        isReadable = true;
    }

    /// <summary>Whether the pixels can still be read and written on the CPU.</summary>
    public bool isReadable { get; private set; }

    internal override DeviceTexture? DeviceTexture
    {
        get
        {
            if (IsDestroyed)
            {
                return null;
            }

            if (dirty)
            {
                Upload();
            }

            return device;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes; null (logged) when they are not a picture.</summary>
    public static Texture2D? FromImageBytes(byte[]? data, bool readable = false, string name = "")
    {
        var t = new Texture2D(1, 1) { name = name };
        if (t.LoadImage(data, readable))
        {
            return t;
        }

        t.ReleaseAsset();
        t.IsDestroyed = true;
        return null;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG picture and uploads it. False (logged, texture unchanged)
    /// when the bytes are not a picture.
    /// </summary>
    public bool LoadImage(byte[]? data, bool keepReadable = false)
    {
        if (data is null || data.Length == 0)
        {
            Log.Error("Cannot decode the image \"" + name + "\": no data");
            return false;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            Log.Error("Cannot decode the image \"" + name + "\": " + e.Message);
            return false;
        }

        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
        {
            Log.Error("Cannot decode the image \"" + name + "\": not a PNG or JPEG picture");
            return false;
        }

        ReleaseDevice();
        width = image.Width;
        height = image.Height;
        pixels = new Color32[width * height];
        byte[] src = image.Data;
        for (int y = 0; y < height; y++)
        {
            // Files store the top row first; pixel rows here start at the bottom.
            int from = (height - 1 - y) * width * 4;
            int to = y * width;
            for (int x = 0; x < width; x++, from += 4)
            {
                pixels[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
            }
        }

        isReadable = true;
        Apply(false, !keepReadable);
        return true;
    }

    public Color32[] GetPixels32()
    {
        if (!CheckReadable())
        {
            return [];
        }

        return (Color32[])pixels!.Clone();
    }

    public Color32 GetPixel32(int x, int y) =>
        CheckReadable() ? pixels![(Math.Clamp(y, 0, height - 1) * width) + Math.Clamp(x, 0, width - 1)] : default;

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Sets all pixels, bottom row first; the array must hold width × height pixels.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (!CheckReadable())
        {
            return;
        }

        if (colors.Length != pixels!.Length)
        {
            Log.Error("SetPixels32 on \"" + name + "\": " + colors.Length + " pixels given, " + pixels.Length + " needed");
            return;
        }

        colors.CopyTo(pixels, 0);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (CheckReadable() && x >= 0 && y >= 0 && x < width && y < height)
        {
            pixels![(y * width) + x] = Color32.FromColor(color);
        }
    }

    /// <summary>Sends the pixels to the device; with <paramref name="makeNoLongerReadable"/> the CPU copy goes.</summary>
    public void Apply(bool updateMipmaps = false, bool makeNoLongerReadable = false)
    {
        _ = updateMipmaps;
        if (!isReadable || IsDestroyed)
        {
            return;
        }

        dirty = true;
        Upload();
        if (makeNoLongerReadable)
        {
            isReadable = false;
            pixels = null;
        }
    }

    internal override void ReleaseAsset() => ReleaseDevice();

    private bool CheckReadable()
    {
        if (isReadable && pixels is not null)
        {
            return true;
        }

        Log.Error("Texture \"" + name + "\" is not readable");
        return false;
    }

    private void ReleaseDevice()
    {
        if (device is not null)
        {
            Device.DestroyTexture(device);
            device = null;
        }

        dirty = true;
    }

    private void Upload()
    {
        if (pixels is null)
        {
            dirty = false;
            return;
        }

        ReadOnlySpan<byte> bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        if (device is null || device.Width != width || device.Height != height)
        {
            if (device is not null)
            {
                Device.DestroyTexture(device);
            }

            device = Device.CreateTexture(width, height, bytes, Sampling);
            device.Name = name;
        }
        else
        {
            Device.UpdateTexture(device, bytes);
        }

        dirty = false;
    }
}
