/*
 * Reads an event name and its parameters from the record in Initialize, then sends them through a
 * PlayerStoreBinding each time Begin runs; an empty name sends nothing.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Reports a usage event with its parameters through the host's analytics hook.</summary>
public class AnalyticEventAction : BaseAction
{
    public string eventName = string.Empty;

    public Dictionary<string, object> eventParams = new(StringComparer.Ordinal);

    public override void Initialize()
    {
        base.Initialize();
        eventName = data.Get("eventName", string.Empty);
        // Starting from a new dictionary keeps parameters of an earlier Initialize from lingering.
        eventParams = new Dictionary<string, object>(StringComparer.Ordinal);
        if (data.TryGetValue("params", out BorValue list) && list.Kind == BorKind.List)
        {
            foreach (BorValue entry in list.AsList)
            {
                // Entries that are not maps, or whose key is missing or empty, are passed over;
                // when a key repeats, the last entry wins.
                if (entry.Kind == BorKind.Map && entry.AsMap.Get<string?>("key", null) is { Length: > 0 } key)
                {
                    eventParams[key] = entry.AsMap.Get("value", string.Empty);
                }
            }
        }
    }

    public override void Begin()
    {
        base.Begin();
        // The player's own binding is preferred over the shared instance, and with neither the
        // event is dropped silently. The receiver gets a copy, so adding or removing entries there
        // leaves eventParams intact for the next Begin.
        if (eventName.Length > 0)
        {
            (player?.playerStoreBinding ?? PlayerStoreBinding.instance)?.SendAnalyticsEvent(eventName, new Dictionary<string, object>(eventParams, StringComparer.Ordinal));
        }
    }
}
