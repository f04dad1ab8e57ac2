using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet;

/// <summary>
/// Stand-in for the touch ray caster of the render-order code, which lands on its own branch: only the members
/// the camera and button components set. It reports no hits.
/// </summary>
public class PhysicsRaycaster2D : BaseRaycaster
{
    public const int kNoEventMaskSet = -1;

    public Scene? scene;

    public Camera? m_EventCamera;

    public int m_EventMask = kNoEventMaskSet;

    [ThreadStatic]
    private static bool touchesDisabled;

    public static bool touchesEnabled
    {
        get => !touchesDisabled;
        set => touchesDisabled = !value;
    }

    public override Camera? eventCamera => m_EventCamera ??= GetComponent<Camera>();

    public int eventMask
    {
        get => m_EventMask;
        set => m_EventMask = value;
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
    }
}
