/*
 * Hit-tests the canvas on its own object for the event system. Raycast walks the canvas draw list
 * backwards and adds each graphic that accepts the pointer, while Blocks lets canvas groups on the
 * graphic or its ancestors make it transparent to the pointer. The camera and priority properties,
 * read from the same cached canvas, place this caster among the others.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Platform.EventSystems;

/// <summary>
/// Hits the graphics of the canvas on its object: those with raycastTarget under the pointer, not below a
/// canvas group that stops ray casts, later-drawn (upper) ones first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private Canvas? canvas;

    public override Camera? eventCamera => Canvas is { renderMode: RenderMode.ScreenSpaceCamera, worldCamera: { } c } ? c : null;

    public override int sortOrderPriority => Canvas?.sortingOrder ?? 0;

    /// <summary>
    /// The camera depth loses its fraction, so 1.2 and 1.9 rank equally. Without a canvas camera
    /// the value is the highest possible.
    /// </summary>
    public override int renderOrderPriority => Canvas is { renderMode: RenderMode.ScreenSpaceCamera, worldCamera: { } c } ? (int)c.depth : int.MaxValue;

    /// <summary>
    /// Looks the component up again while none is cached or the cached one is destroyed, so a
    /// canvas added later is found.
    /// </summary>
    private Canvas? Canvas => canvas is { IsDestroyed: false } ? canvas : canvas = sceneObject.GetComponent<Canvas>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        Canvas? c = Canvas;
        if (c is null || !c.isActiveAndEnabled)
        {
            return;
        }

        Camera? cam = eventCamera;
        Vector2 p = eventData.position;
        var list = c.DrawList;
        // Last drawn is on top, so going backwards gives the topmost-first order the event system
        // relies on when it takes the first result.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Graphic g = list[i].Graphic;
            if (g.IsDestroyed || !g.isActiveAndEnabled || !g.raycastTarget || !Blocks(g))
            {
                continue;
            }

            if (g.Raycast(p, cam))
            {
                resultAppendList.Add(new RaycastResult(g.sceneObject, this, 0f, c.sortingOrder, g.depth));
            }
        }
    }

    /// <summary>Whether every canvas group above the graphic lets ray casts stop on it.</summary>
    private static bool Blocks(Graphic g)
    {
        for (Transform? t = g.transform; t is not null; t = t.parent)
        {
            foreach (CanvasGroup group in t.sceneObject.GetComponents<CanvasGroup>())
            {
                if (!group.isActiveAndEnabled)
                {
                    continue;
                }

                // Checked before ignoreParentGroups: a group that does not block refuses the hit
                // even if it ignores its parents. A blocking group that ignores them accepts it,
                // whatever the groups above say.
                if (!group.blocksRaycasts)
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
