namespace Fablet.Reading;

/// <summary>The three text sizes a reader can choose.</summary>
public enum TextSize
{
    Normal = 0,

    Large = 1,

    Larger = 2,
}
