namespace Fablet;

/// <summary>Whether a project is laid out flat or as a 3D book.</summary>
public enum ProjectType
{
    TwoD = 0,
    ThreeD = 1,
}
