namespace Platform.Video;

/// <summary>The matrix a clip's Y, U and V samples were made with from RGB.</summary>
public enum VideoColorMatrix
{
    /// <summary>ITU-R BT.601, the standard-definition matrix.</summary>
    Bt601,

    /// <summary>ITU-R BT.709, the high-definition matrix.</summary>
    Bt709,
}
