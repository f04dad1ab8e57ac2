using Fablet.Components;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>The record keys the narration actions share: "highlight_type" ("word" or "fill") and "tag".</summary>
internal static class TextHighlightTag
{
    public static KaraokeComponent.HighlightType ReadHighlight(BorMap data) =>
        data.Get("highlight_type", "fill") == "word" ? KaraokeComponent.HighlightType.Word : KaraokeComponent.HighlightType.Fill;

    public static bool Matches(string changed, string? tag) =>
        string.Equals(changed, (tag ?? string.Empty).Trim().ToLowerInvariant(), StringComparison.Ordinal);
}
