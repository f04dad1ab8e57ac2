using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet.Actions;

/// <summary>
/// Press and hold on one of the targets: the press fires "Object" and "Parent1" to "Parent3", holding fires the
/// timed stages, and the release cancels the stages left and fires "Time" with the seconds held.
/// </summary>
public class MouseDownAction : BaseAction
{
    /// <summary>Seconds of holding at which each stage fires, with its exit point.</summary>
    public static readonly (float Seconds, string ExitPoint)[] STAGES =
    [
        (2f, "TwoSecond"),
        (3f, "ThreeSecond"),
        (5f, "FiveSecond"),
        (7f, "SevenSecond"),
        (10f, "TenSecond"),
    ];

    public bool eventAssigned;

    /// <summary>When the press began, in seconds since the scene was loaded.</summary>
    public float mouseDownTime;

    public override void Begin()
    {
        StopPlaying();
        foreach (Node n in targetNodes)
        {
            NodePointerEvents.Listen(n, NodePointerEvents.Kind.Down, this, OnPointerDown);
            NodePointerEvents.Listen(n, NodePointerEvents.Kind.Up, this, OnPointerUp);
        }

        eventAssigned = true;
    }

    public override void StopPlaying()
    {
        Tween.Stop(this);
        if (!eventAssigned)
        {
            return;
        }

        foreach (Node n in targetNodes)
        {
            NodePointerEvents.Unlisten(n, NodePointerEvents.Kind.Down, this);
            NodePointerEvents.Unlisten(n, NodePointerEvents.Kind.Up, this);
        }

        eventAssigned = false;
    }

    private void OnPointerDown(Node node, PointerEventData eventData)
    {
        if (scene is { IsPaused: true })
        {
            return;
        }

        mouseDownTime = Time.time;
        Tween.Stop(this);
        MouseUpAction.FireObjectAndParents(this, NodePointerEvents.NodeOf(eventData.pointerCurrentRaycast.sceneObject) ?? node);
        foreach ((float seconds, string exitPoint) in STAGES)
        {
            Tween.Delay(seconds, () => InvokeRelations(exitPoint)).Target(this).Tags(tweenSceneTag).Begin();
        }
    }

    private void OnPointerUp(Node node, PointerEventData eventData)
    {
        if (scene is { IsPaused: true })
        {
            return;
        }

        Tween.Stop(this);
        InvokeRelations("Time", Time.time - mouseDownTime);
    }
}
