using FabletStandartAssets;
using Platform.EventSystems;

namespace Fablet.Actions;

/// <summary>
/// "Url": a tap on any of its target meshes hands "url" (trimmed) to the host's link opener, which opens only
/// absolute web and mail addresses; then "Start" and "Complete" fire.
/// </summary>
public class OpenURL : BaseAction
{
    public string url = string.Empty;

    /// <summary>The click listeners are registered.</summary>
    public bool eventAssigned;

    public override void Initialize()
    {
        base.Initialize();
        url = data.Get("url", string.Empty);
    }

    public override void Begin()
    {
        if (eventAssigned)
        {
            return;
        }

        eventAssigned = true;
        foreach (Node target in Targets())
        {
            NodePointerEvents.Listen(target, NodePointerEvents.Kind.Click, this, OnClick);
        }
    }

    public override void StopPlaying()
    {
        if (!eventAssigned)
        {
            return;
        }

        eventAssigned = false;
        foreach (Node target in Targets())
        {
            NodePointerEvents.Unlisten(target, NodePointerEvents.Kind.Click, this);
        }
    }

    private IEnumerable<Node> Targets()
    {
        var seen = new HashSet<Node>();
        if (targetNode is not null && seen.Add(targetNode))
        {
            yield return targetNode;
        }

        foreach (Node n in targetNodes)
        {
            if (seen.Add(n))
            {
                yield return n;
            }
        }
    }

    private void OnClick(Node node, PointerEventData eventData)
    {
        string address = url.Trim();
        if (address.Length > 0)
        {
            (player?.playerStoreBinding ?? PlayerStoreBinding.instance)?.OpenURL(address);
        }

        InvokeRelations("Start");
        InvokeRelations("Complete");
    }
}
