using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// The words that float up from a tapped object: what they say and how they look, and the fade that the tap's
/// tween drives (the outline fades out faster than the text).
/// </summary>
public class TapText : Behaviour
{
    public string text = string.Empty;

    public string fontName = string.Empty;

    public int fontSize;

    public float characterSize = 0.125f;

    public BorColor32 color;

    public BorColor32 strokeColor;

    public int sortingOrder = TapAction.TEXT_SORTING_ORDER;

    /// <summary>Offsets of the outline copies, in the text's own space; empty without an outline.</summary>
    public Vector3[] outlineOffsets = [];

    /// <summary>Opacity of the text, 0 to 1.</summary>
    public float alpha = 1f;

    /// <summary>Opacity of the outline, 0 to 1.</summary>
    public float outlineAlpha = 1f;

    /// <summary>Sets the text's opacity and the outline's from it.</summary>
    public void Fade(float value)
    {
        alpha = value;
        outlineAlpha = 1f - Math.Clamp(2f * (1f - value), 0f, 1f);
        Engine.Current.RequestFrame();
    }
}
