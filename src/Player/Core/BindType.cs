namespace Fablet;

/// <summary>Kinds of host values the player-bind action asks for.</summary>
public enum BindType
{
    None,
    Custom,
    GetUserID,
    GetVersion,
    ShowInfo,
}
