namespace Platform.UI;

/// <summary>How a <see cref="CanvasScaler"/> sizes the canvas.</summary>
public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scaled so the reference resolution fits, blending width and height by the match value.</summary>
    ScaleWithScreenSize = 1,
}
