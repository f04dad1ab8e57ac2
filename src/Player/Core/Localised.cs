using FabletStandartAssets;

namespace Fablet;

/// <summary>Localised document entries: a string, or a map from language code to string.</summary>
internal static class Localised
{
    /// <summary>The string for <paramref name="locale"/>, else the "default" entry; null for anything else.</summary>
    public static string? Resolve(BorValue value, string locale)
    {
        if (value.Kind == BorKind.String)
        {
            return value.AsString;
        }

        if (value.Kind != BorKind.Map)
        {
            return null;
        }

        BorMap map = value.AsMap;
        if (map.TryGetValue(locale, out BorValue own) && own.Kind == BorKind.String)
        {
            return own.AsString;
        }

        return map.TryGetValue("default", out BorValue fallback) && fallback.Kind == BorKind.String ? fallback.AsString : null;
    }
}
