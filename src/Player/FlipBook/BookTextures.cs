/*
 * Computes the default pictures texel by texel: each public method passes a size, a wrap mode and
 * a colour function to Make, which fills and uploads a new texture. Grain comes from Noise, which
 * depends only on the coordinates, so a picture is the same on each run. Nothing is cached, so a
 * caller that needs a picture twice should keep it.
 */
using Platform.Rendering;

namespace Fablet.FlipBook;

/// <summary>
/// The pictures the book is dressed in until a book brings its own: paper, cover cloth, page edges, a wooden
/// table, a floor, a wall and the soft spark of the turning corner. Drawn in code, small, and repeated where
/// they tile.
/// </summary>
public static class BookTextures
{
    public static Texture2D Paper() => Make("Paper", 64, 64, TextureWrapMode.Repeat, (x, y) =>
    {
        // One value of 0 to 5 darkens all three channels alike, so the tint holds.
        int n = Noise(x, y) % 6;
        return new Color32((byte)(246 - n), (byte)(240 - n), (byte)(224 - n), 255);
    });

    public static Texture2D Cloth(byte r, byte g, byte b) => Make("Cover", 128, 128, TextureWrapMode.Clamp, (x, y) =>
    {
        // A woven look and a lighter frame a little inside the edge.
        int weave = ((x + y) % 4 == 0 ? 10 : 0) + (Noise(x, y) % 8);
        // Three texels wide and 8 in from each side, since 127 - 8 is 119. On light cloth the lift
        // overflows: 226 + 60 is 286, which Clamp holds at 255.
        bool frame = (x is >= 8 and <= 10) || (x is >= 117 and <= 119) || (y is >= 8 and <= 10) || (y is >= 117 and <= 119);
        int lift = frame ? 60 : 0;
        return new Color32(Clamp(r - weave + lift), Clamp(g - weave + lift), Clamp(b - weave + lift), 255);
    });

    public static Texture2D PageEdges() => Make("PageEdges", 16, 64, TextureWrapMode.Repeat, (_, y) =>
    {
        byte v = (byte)(y % 2 == 0 ? 236 : 214);
        return new Color32(v, (byte)(v - 6), (byte)(v - 20), 255);
    });

    public static Texture2D Wood() => Make("Table", 256, 256, TextureWrapMode.Repeat, (x, y) =>
    {
        // Planks along x with a grain that waves a little.
        int plank = y / 64;
        // The plank number shifts the wave, so the grain does not run on across a seam.
        double grain = Math.Sin((y * 0.35) + (Math.Sin(x * 0.05 + plank) * 2.0)) * 10;
        bool seam = y % 64 == 0;
        // A seam row is 50 darker, giving (100, 50, 37), as blue takes half the change. Odd planks
        // are 12 darker, and x / 3 stretches the speckle into short streaks.
        int k = seam ? -50 : (int)grain - (plank % 2 * 12) + (Noise(x / 3, y) % 6);
        return new Color32(Clamp(150 + k), Clamp(100 + k), Clamp(62 + (k / 2)), 255);
    });

    public static Texture2D Floor() => Make("Floor", 128, 128, TextureWrapMode.Repeat, (x, y) =>
    {
        // Squares of 64 texels, two by two, so the checks carry on when repeated.
        bool dark = ((x / 64) + (y / 64)) % 2 == 0;
        int n = Noise(x, y) % 8;
        return dark ? new Color32(Clamp(92 - n), Clamp(84 - n), Clamp(104 - n), 255) : new Color32(Clamp(120 - n), Clamp(112 - n), Clamp(132 - n), 255);
    });

    public static Texture2D Wall() => Make("Wall", 64, 64, TextureWrapMode.Repeat, (x, y) =>
    {
        bool stripe = x % 32 < 16;
        int n = Noise(x, y) % 5;
        return stripe ? new Color32(Clamp(214 - n), Clamp(226 - n), Clamp(236 - n), 255) : new Color32(Clamp(200 - n), Clamp(214 - n), Clamp(228 - n), 255);
    });

    public static Texture2D Spark() => Make("Spark", 32, 32, TextureWrapMode.Clamp, (x, y) =>
    {
        double dx = (x - 15.5) / 15.5;
        double dy = (y - 15.5) / 15.5;
        // Opacity falls from the centre, at 15.5 between the middle texels, to zero at the rim;
        // corners lie farther than 1 away and are clamped. Squaring softens the fade.
        double a = Math.Clamp(1.0 - Math.Sqrt((dx * dx) + (dy * dy)), 0.0, 1.0);
        return new Color32(255, 246, 200, (byte)(a * a * 255));
    });

    private static Texture2D Make(string name, int width, int height, TextureWrapMode wrap, Func<int, int, Color32> pixel)
    {
        var t = new Texture2D(width, height) { name = name, wrapMode = wrap, filterMode = FilterMode.Bilinear };
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Row by row, with x running fastest.
                pixels[(y * width) + x] = pixel(x, y);
            }
        }

        t.SetPixels32(pixels);
        t.Apply(false, true);
        return t;
    }

    private static int Noise(int x, int y)
    {
        unchecked
        {
            // The products overflow by design, hence unchecked. The final mask keeps the result
            // within 0 to 255, so the remainders taken by callers are never negative.
            int h = (x * 374761393) + (y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return (h ^ (h >> 16)) & 0xFF;
        }
    }

    /// <summary>
    /// Limits before the cast, which would otherwise wrap 286 round to 30.
    /// </summary>
    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}
