using Platform.Core;
using Platform.Rendering;

namespace Platform.EventSystems;

/// <summary>
/// Finds what lies under the pointer for the event system. Raycasters are asked in order of
/// <see cref="sortOrderPriority"/> and then <see cref="renderOrderPriority"/> (higher first); within one, results
/// come topmost first. Ray casters against colliders sit on camera objects and use <see cref="eventCamera"/>.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>The camera the results are seen through (null for screen overlays).</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Canvas sort order for UI, or <see cref="int.MinValue"/> when it does not apply.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Camera depth, or <see cref="int.MinValue"/>.</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>Appends what lies under the pointer, topmost first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected override void OnEnable() => EventSystem.Raycasters(Engine).Add(this);

    protected override void OnDisable() => EventSystem.Raycasters(Engine).Remove(this);
}
