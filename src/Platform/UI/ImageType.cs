namespace Platform.UI;

/// <summary>How an <see cref="Image"/> fills its rectangle.</summary>
public enum ImageType
{
    Simple = 0,

    /// <summary>Corners keep their size, edges and centre stretch (the sprite's border).</summary>
    Sliced = 1,
}
