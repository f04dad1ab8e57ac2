using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet;

/// <summary>
/// A HUD panel whose child nodes appear and disappear together on a tap: they fade, and with
/// <see cref="Type.MoveFromCenter"/> they also spread out from the panel's centre to their places.
/// </summary>
public class PanelToggle : HUDPanel, IPointerClickHandler
{
    /// <summary>Tag of the panel's tweens.</summary>
    public const string TWEEN_TAG = "hud-panel";

    /// <summary>Seconds the children take to move out or back.</summary>
    public const float MOVE_TIME = 0.25f;

    /// <summary>Seconds the children take to fade.</summary>
    public const float FADE_TIME = 0.1f;

    public Type type = Type.Fade;

    public bool visible;

    /// <summary>How the children appear.</summary>
    public enum Type
    {
        Fade = 0,
        MoveFromCenter = 1,
    }

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value)
            {
                return;
            }

            visible = value;
            Node[] nodes = ChildNodes();
            if (nodes.Length == 0)
            {
                return;
            }

            if (type == Type.MoveFromCenter)
            {
                foreach (Node child in nodes)
                {
                    Vector3 place = value ? child.data?.Get("position", Vector3.Zero) ?? Vector3.Zero : Vector3.Zero;
                    Tween.Move(child.transform, MOVE_TIME).To(place).Tags(TWEEN_TAG).Begin();
                }
            }

            if (nodes.FirstOrDefault(n => n.meshComponent is not null) is not { } first)
            {
                return;
            }

            Tween.Stop(this);
            Tween.Value(FADE_TIME).From(first.opacity).To(value ? 1f : 0f).Target(this).Tags(TWEEN_TAG)
                .OnUpdate(a =>
                {
                    foreach (Node child in nodes)
                    {
                        child.Opacity = a;
                    }
                })
                .Begin();
        }
    }

    public override bool IsOpen => visible;

    public override void Show() => Visible = true;

    public override void Hide() => Visible = false;

    public override void SetProgress(float progress) => Visible = progress >= 0.5f;

    public override void ToggleProgress() => SetProgress(visible ? 0f : 1f);

    public void OnPointerClick(PointerEventData eventData) => Visible = !visible;

    protected override void OnEnable()
    {
        base.OnEnable();
        visible = false;
        foreach (Node child in ChildNodes())
        {
            if (type == Type.MoveFromCenter)
            {
                child.transform.localPosition = Vector3.Zero;
            }

            child.Opacity = 0f;
        }
    }

    private Node[] ChildNodes() => node is null ? [] : [.. node.children.OfType<Node>()];
}
