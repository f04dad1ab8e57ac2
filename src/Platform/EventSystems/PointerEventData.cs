using System.Numerics;
using Platform.Core;

namespace Platform.EventSystems;

/// <summary>What the event system knows about the pointer when it delivers an event. Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int button { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object being dragged.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The object under the pointer that got "enter".</summary>
    public SceneObject? pointerEnter { get; set; }

    public bool dragging { get; set; }

    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Set by a handler to say the event was dealt with.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}
