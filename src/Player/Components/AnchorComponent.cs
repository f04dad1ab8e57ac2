using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Orientation = Fablet.ScreenOrientationManager.ScreenOrientation;

namespace Fablet.Components;

/// <summary>
/// Keeps a node at a screen edge (key "anchor"): "side" names the edge, "zoom" how strongly the node follows it,
/// and the node's "position" is where it sits in the authored frame.
/// </summary>
public class AnchorComponent : BaseComponent
{
    private ScreenOrientationManager? subscribed;
    private (int Width, int Height) screenSeen;
    private Orientation orientationSeen = Orientation.Landscape;

    /// <summary>Screens longer than 1.7 : 1 count as exactly 16 : 9.</summary>
    public static void CheckScreenSize(ref float width, ref float height, Orientation orientation) =>
        ScreenFrame.CheckScreenSize(ref width, ref height, orientation);

    /// <summary>How far the edges named by "side" moved from the frame's edges, for <paramref name="orientation"/>.</summary>
    public static Vector2 EdgeShift(string side, Orientation orientation)
    {
        Vector2 visible = ScreenFrame.Visible(orientation);
        bool portrait = orientation != Orientation.Landscape;
        float frameW = portrait ? ScreenFrame.HEIGHT : ScreenFrame.WIDTH;
        float frameH = portrait ? ScreenFrame.WIDTH : ScreenFrame.HEIGHT;
        var d = new Vector2((frameW - visible.X) / 2f, (visible.Y - frameH) / 2f);
        return side switch
        {
            "left" => new Vector2(d.X, 0f),
            "right" => new Vector2(-d.X, 0f),
            "top" => new Vector2(0f, d.Y),
            "bottom" => new Vector2(0f, -d.Y),
            _ => d,
        };
    }

    /// <summary>Puts the node back at its "position" and moves it with its edge.</summary>
    public void UpdatePosition(Orientation orientation)
    {
        orientationSeen = orientation;
        screenSeen = (Screen.width, Screen.height);
        if (!data.TryGetValue("side", out BorValue sideValue) || sideValue.Kind != BorKind.String)
        {
            return;
        }

        float z = data.GetFloat("zoom", 0f);
        if (z == 0f)
        {
            return;
        }

        Vector2 d = EdgeShift(sideValue.AsString, orientation) * z;
        Transform t = (node ?? owner)?.transform ?? transform;
        t.localPosition = (node ?? owner)?.data?.Get("position", Vector3.Zero) ?? Vector3.Zero;
        t.position += new Vector3(d, 0f);
    }

    public override void Reset()
    {
        if (CameraComponent.Of(node?.scene ?? owner?.scene) is { } cam)
        {
            UpdatePosition(cam.screenOrientation);
        }
    }

    protected override void OnEnable()
    {
        if (CameraComponent.Of(node?.scene ?? owner?.scene) is null)
        {
            return;
        }

        subscribed = PlayerServices.OrientationManagerOf(PlayerServices.PlayerOf(this));
        if (subscribed is not null)
        {
            subscribed.onOrientationChange += UpdatePosition;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed is not null)
        {
            subscribed.onOrientationChange -= UpdatePosition;
            subscribed = null;
        }
    }

    // A desktop window changes shape without turning; the edges move with it.
    protected override void LateUpdate()
    {
        if (subscribed is not null && screenSeen != (Screen.width, Screen.height))
        {
            UpdatePosition(orientationSeen);
        }
    }
}
