/*
 * Paints meshes on a tap or through the Color entry point; both lead to OnClick, which fires
 * Start, recolours and fires Complete. Begin registers the click listeners once, guarded by
 * eventAssigned, and notes them in listening; Stop and StopPlaying take them off through
 * RemoveListeners. Recolor runs a short tween per mesh from its present colour to the scene's
 * selectedColor.
 */
using FabletStandartAssets;
using Fablet.Components;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Actions;

/// <summary>
/// The shapes of a colouring game ("SetColor"): once started, a tap on a target paints it (or, with "fillAll",
/// every target) in the scene's selected colour. It listens until stopped and does not complete by itself.
/// </summary>
public class SetColorAction : BaseAction
{
    /// <summary>Seconds a shape takes to change to the new colour.</summary>
    public const float RECOLOR_TIME = 0.25f;

    public bool fillAll;

    public bool eventAssigned;

    private readonly List<Node> listening = [];

    public override void Initialize()
    {
        base.Initialize();
        fillAll = data.Get("fillAll", false);
    }

    public override void Begin()
    {
        if (!eventAssigned)
        {
            eventAssigned = true;
            foreach (Node target in targetNodes)
            {
                // Only nodes for which Listen returned true are kept, so removal does not depend
                // on targetNodes staying the same.
                if (NodePointerEvents.Listen(target, NodePointerEvents.Kind.Click, this, OnPointerClick))
                {
                    listening.Add(target);
                }
            }
        }

        InvokeRelations("Start");
    }

    public override void Stop()
    {
        RemoveListeners();
        InvokeRelations("Stop");
    }

    public override void StopPlaying() => RemoveListeners();

    public override void InvokeMethod(string? name)
    {
        if (name == "Color")
        {
            foreach (Node target in targetNodes)
            {
                OnClick(target);
            }

            return;
        }

        base.InvokeMethod(name);
    }

    private void OnPointerClick(Node clicked, PointerEventData eventData)
    {
        if (!(scene?.IsPaused ?? false))
        {
            OnClick(clicked);
        }
    }

    private void OnClick(Node clicked)
    {
        InvokeRelations("Start");
        if (fillAll)
        {
            foreach (Node target in targetNodes)
            {
                Recolor(target);
            }
        }
        else
        {
            Recolor(clicked);
        }

        // Fires once the tweens have begun, not when the colour change ends.
        InvokeRelations("Complete");
    }

    private void Recolor(Node target)
    {
        if (target.meshComponent is not MeshComponent mesh || scene is null)
        {
            return;
        }

        // The value is discarded: the read matters only for what the getter does, and it precedes
        // the first use of MeshColor.
        _ = mesh.MaterialsClone;
        Color32 from = mesh.MeshColor;
        BorColor32 to = scene.selectedColor;
        Tween.Value(RECOLOR_TIME).Tags(tweenSceneTag).Target(target).OnUpdate(v => mesh.MeshColor = new Color32(
            Blend(from.r, to.r, v), Blend(from.g, to.g, v), Blend(from.b, to.b, v), from.a)).Begin();
    }

    /// <summary>
    /// From 100 to 200 at 0.25 gives 125. The clamp comes before the cast, so an overshooting t
    /// cannot wrap round: 0 to 255 at 1.2 gives 306 and is held at 255.
    /// </summary>
    private static byte Blend(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + ((b - a) * t)), 0, 255);

    private void RemoveListeners()
    {
        foreach (Node target in listening)
        {
            NodePointerEvents.Unlisten(target, NodePointerEvents.Kind.Click, this);
        }

        listening.Clear();
        eventAssigned = false;
    }
}
