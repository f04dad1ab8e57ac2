using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Chooses another content language; the player reloads the book in it at the next page change.</summary>
public class ChangeLocaleAction : BaseAction
{
    // Shared by every instance, per engine thread.
    [ThreadStatic]
    private static string? pending;

    /// <summary>The language waiting for the next page change, or null.</summary>
    public static string? Locale
    {
        get => pending;
        set => pending = value;
    }

    public override void Initialize()
    {
        base.Initialize();
        Locale = null;
    }

    public override void Begin()
    {
        base.Begin();
        Locale = data.Get<string?>("locale", null);
        Complete();
    }

    public override void ResetAction()
    {
        base.ResetAction();
        Locale = null;
    }
}
