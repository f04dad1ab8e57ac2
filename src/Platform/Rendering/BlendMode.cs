namespace Platform.Rendering;

/// <summary>How a shader's output is combined with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Alpha = 0,

    /// <summary>Source times its alpha added to the destination: overlapping light brightens (sparkles, glows).</summary>
    Additive = 1,
}
