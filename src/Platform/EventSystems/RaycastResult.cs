using Platform.Core;

namespace Platform.EventSystems;

/// <summary>One thing under the pointer: the object, who found it, and how it ranks (higher sorts first).</summary>
public readonly record struct RaycastResult(SceneObject? sceneObject, BaseRaycaster? module, float distance, int sortingOrder, int depth)
{
    public bool isValid => sceneObject is not null && !sceneObject.IsDestroyed;
}
