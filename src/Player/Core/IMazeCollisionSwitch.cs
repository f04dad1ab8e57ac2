namespace Fablet;

/// <summary>The collision reporting switch of a maze entity's component, which the toggle action turns on and off.</summary>
public interface IMazeCollisionSwitch
{
    bool mazeCollisionEnabled { get; set; }
}
