using System.Numerics;
using Platform.Core;
using Orientation = Fablet.ScreenOrientationManager.ScreenOrientation;

namespace Fablet.Components;

/// <summary>
/// The geometry shared by cameras, anchors and anchored buttons: pages are authored in a 52 × 29.25 landscape
/// frame (16:9; 29.25 × 52 in portrait), and a screen of another shape shows a different part of the world.
/// <see cref="Visible"/> tells how much, in frame units, for the current <see cref="Fit"/>.
/// </summary>
public static class ScreenFrame
{
    /// <summary>Width of the landscape frame.</summary>
    public const float WIDTH = 52f;

    /// <summary>Height of the landscape frame.</summary>
    public const float HEIGHT = 29.25f;

    /// <summary>The frame's aspect ratio.</summary>
    public const float RATIO = 1.7777778f;

    /// <summary>Screens longer than this are taken as exactly 16:9.</summary>
    public const float LONG_SCREEN = 1.7f;

    [ThreadStatic]
    private static ScreenFit fit;

    /// <summary>How cameras fit the frame into the screen (per engine thread; <see cref="ScreenFit.Contain"/> unless set).</summary>
    public static ScreenFit Fit
    {
        get => fit;
        set => fit = value;
    }

    /// <summary>The visible width and height in frame units for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static Vector2 Visible(Orientation orientation, int width, int height)
    {
        float w = Math.Max(1, width);
        float h = Math.Max(1, height);
        bool portrait = orientation == Orientation.Portrait;
        if (Fit == ScreenFit.Cover)
        {
            // A phone turns to the book's orientation, so the long side is the frame's long side.
            float sw = portrait ? Math.Min(w, h) : Math.Max(w, h);
            float sh = portrait ? Math.Max(w, h) : Math.Min(w, h);
            CheckScreenSize(ref sw, ref sh, orientation);
            return portrait ? new Vector2(HEIGHT, HEIGHT * sh / sw) : new Vector2(HEIGHT * sw / sh, HEIGHT);
        }

        // A window does not turn: its own shape counts, and the whole frame stays in view.
        if (portrait)
        {
            float r = h / w;
            return r > LONG_SCREEN ? new Vector2(HEIGHT, WIDTH) : new Vector2(WIDTH / r, WIDTH);
        }

        float a = w / h;
        return a > LONG_SCREEN ? new Vector2(WIDTH, HEIGHT) : new Vector2(WIDTH, WIDTH / a);
    }

    /// <summary>The visible size for the current screen.</summary>
    public static Vector2 Visible(Orientation orientation) => Visible(orientation, Screen.width, Screen.height);

    /// <summary>The factor on a camera's base orthographic size that shows <see cref="Visible"/>.</summary>
    public static float ZoomFactor(Orientation orientation, int width, int height)
    {
        float w = Math.Max(1, width);
        float h = Math.Max(1, height);
        bool portrait = orientation == Orientation.Portrait;
        if (Fit == ScreenFit.Cover)
        {
            return portrait ? Math.Max(w, h) / Math.Min(w, h) : 1f;
        }

        if (portrait)
        {
            float r = h / w;
            return r > LONG_SCREEN ? r : RATIO;
        }

        float a = w / h;
        return a > LONG_SCREEN ? 1f : RATIO / a;
    }

    /// <summary>Screens longer than 1.7 : 1 count as exactly 16 : 9 (9 : 16 unless landscape).</summary>
    public static void CheckScreenSize(ref float width, ref float height, Orientation orientation)
    {
        float max = Math.Max(width, height);
        float min = Math.Max(1e-6f, Math.Min(width, height));
        if (max / min > LONG_SCREEN)
        {
            (width, height) = orientation == Orientation.Landscape ? (16f, 9f) : (9f, 16f);
        }
    }
}
