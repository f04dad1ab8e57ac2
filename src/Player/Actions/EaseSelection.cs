using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// The easing of a record from its "ease_type" (a prefix such as "easeIn", "easeOut", "easeInOut") and
/// "ease_function" ("Power0" … "Power4", "Sine", "Expo", "Circ", "Bounce").
/// </summary>
public static class EaseSelection
{
    private static readonly HashSet<string> EaseNames = new(Enum.GetNames<Tween.EaseType>(), StringComparer.Ordinal);

    /// <summary>The ease-type name part for an "ease_function", or null when the function is not one of the mapped ones.</summary>
    public static string? Suffix(string? function) => function switch
    {
        "Power1" => "Quad",
        "Power2" => "Cubic",
        "Power3" => "Quart",
        "Power4" => "Quint",
        "Sine" or "Expo" or "Circ" or "Bounce" => function,
        _ => null,
    };

    /// <summary>The ease type named exactly <paramref name="name"/> (case included); numbers are not names.</summary>
    public static bool TryParse(string? name, out Tween.EaseType easeType)
    {
        easeType = Tween.EaseType.linear;
        return name is not null && EaseNames.Contains(name) && Enum.TryParse(name, ignoreCase: false, out easeType);
    }

    /// <summary>
    /// The easing of <paramref name="record"/>: linear for "easeNone", "Power0", a missing or unmapped function;
    /// prefix + suffix otherwise. A prefix that forms no ease-type name is a fault of the book: it is logged and
    /// the move eases linearly, so the rest of the page still loads.
    /// </summary>
    public static Tween.EaseType Read(BorMap record, int actionId)
    {
        ArgumentNullException.ThrowIfNull(record);
        string? prefix = record.Get<string?>("ease_type", null);
        string? function = record.Get<string?>("ease_function", null);
        if (prefix == "easeNone" || function == "Power0" || Suffix(function) is not { } suffix)
        {
            return Tween.EaseType.linear;
        }

        if (TryParse(prefix + suffix, out Tween.EaseType found))
        {
            return found;
        }

        Log.Error("Unknown ease type \"" + prefix + suffix + "\" in action " + actionId + "; easing linearly");
        return Tween.EaseType.linear;
    }
}
