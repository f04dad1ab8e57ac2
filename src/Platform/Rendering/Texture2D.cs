using Platform.Backends;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A picture from PNG or JPEG bytes or from pixels. Pixel (0, 0) is the bottom left, as uv (0, 0). The CPU copy
/// of the pixels is dropped once they are on the device unless the texture was asked to stay readable. A texture
/// with a mipmap chain (<c>mipChain</c>, or <see cref="Apply"/> asked to update mipmaps) is sampled from halved
/// copies when drawn smaller than its size, so covers and thumbnails do not shimmer.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? pixels;
    private DeviceTexture? device;
    private bool dirty = true;
    private bool mipChain;

    /// <summary>A readable texture of transparent black pixels; call <see cref="Apply"/> after setting them.</summary>
    public Texture2D(int width, int height)
        : this(width, height, mipChain: false)
    {
    }

    /// <summary>As <see cref="Texture2D(int, int)"/>, with or without a mipmap chain.</summary>
    public Texture2D(int width, int height, bool mipChain)
        : base(width, height)
    {
        pixels = new Color32[this.width * this.height];
        isReadable = true;
        this.mipChain = mipChain;
    }

    /// <summary>Levels of the picture on the device: 1, or the whole halving chain down to one pixel.</summary>
    public int mipmapCount => mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;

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
    public static Texture2D? FromImageBytes(byte[]? data, bool readable = false, string name = "", bool mipChain = false)
    {
        var t = new Texture2D(1, 1, mipChain) { name = name };
        if (t.LoadImage(data, readable))
        {
            return t;
        }

        t.ReleaseAsset();
        t.IsDestroyed = true;
        return null;
    }

    /// <summary>
    /// A texture of a picture decoded elsewhere (<see cref="DecodedImage.Decode"/>, on any thread), uploaded now.
    /// The texture takes the image's pixel array as its own.
    /// </summary>
    public static Texture2D FromDecoded(DecodedImage image, bool mipChain = false, bool readable = false, string name = "")
    {
        ArgumentNullException.ThrowIfNull(image);
        var t = new Texture2D(1, 1, mipChain) { name = name };
        t.LoadDecoded(image, readable);
        return t;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG picture and uploads it. False (logged, texture unchanged)
    /// when the bytes are not a picture.
    /// </summary>
    public bool LoadImage(byte[]? data, bool keepReadable = false)
    {
        DecodedImage? image = DecodedImage.Decode(data, out string? error);
        if (image is null)
        {
            Log.Error("Cannot decode the image \"" + name + "\": " + error);
            return false;
        }

        LoadDecoded(image, keepReadable);
        return true;
    }

    /// <summary>Replaces size and pixels with a decoded picture (taking its pixel array) and uploads it.</summary>
    public void LoadDecoded(DecodedImage image, bool keepReadable = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        ReleaseDevice();
        width = image.Width;
        height = image.Height;
        pixels = image.Pixels;
        isReadable = true;
        Apply(mipChain, !keepReadable);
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

    /// <summary>
    /// Sends the pixels to the device; with <paramref name="updateMipmaps"/> the texture gets (or renews) its mipmap
    /// chain, made from the new pixels; with <paramref name="makeNoLongerReadable"/> the CPU copy goes.
    /// </summary>
    public void Apply(bool updateMipmaps = false, bool makeNoLongerReadable = false)
    {
        if (!isReadable || IsDestroyed)
        {
            return;
        }

        if (updateMipmaps && !mipChain)
        {
            // The device texture is made again with room for the chain.
            mipChain = true;
            ReleaseDevice();
        }

        dirty = true;
        Upload();
        if (makeNoLongerReadable)
        {
            isReadable = false;
            pixels = null;
        }
    }

    private protected override bool HasMipmaps => mipChain;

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
