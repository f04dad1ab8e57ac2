namespace Fablet;

/// <summary>The controller of a popup scene built from ordinary nodes only ("custom"): it adds nothing to the base.</summary>
public class CustomPopup : BasePopup
{
}
