/*
 * Changes the visibility and opacity of its target nodes. The inherited Begin calls Animate for
 * each target, which writes the result at once when the time is 0, or else starts a tagged fade
 * whose callbacks let the base class count the fades still running. WakeUp can apply an instant
 * hide or toggle earlier. "ReplaceObject" swaps targetNodes, and a reset puts the prepared array
 * back.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Hides, shows or toggles its targets ("HideShow"), fading them over "time" when it is not 0.</summary>
public class HideShowAction : FadeAction
{
    public Type actionType = Type.Hide;

    /// <summary>The targets as prepared, restored at reset (a "ReplaceObject" changes them for one run).</summary>
    public Node[] tmpTargetNodes = [];

    public enum Type
    {
        Hide = 0,
        Show = 1,
        Toggle = 2,
    }

    protected override string FadeTag => "opacity";

    public override void Initialize()
    {
        base.Initialize();
        // A missing or unknown "action_type" means Hide.
        actionType = data.Get("action_type", string.Empty) switch
        {
            "show" => Type.Show,
            "hideAndShow" => Type.Toggle,
            _ => Type.Hide,
        };
    }

    public override void Prepare()
    {
        base.Prepare();
        // Keeping the reference is enough, because "ReplaceObject" assigns a new array and leaves
        // this one untouched.
        tmpTargetNodes = targetNodes;
    }

    public override void ResetAction()
    {
        base.ResetAction();
        targetNodes = tmpTargetNodes;
    }

    /// <summary>An immediate hide or toggle that starts with the scene takes effect before its first frame.</summary>
    public override void WakeUp()
    {
        base.WakeUp();
        if (!autoStart || IsInsideComponent() || time != 0f || targetNodes.Length == 0)
        {
            return;
        }

        foreach (Node target in targetNodes)
        {
            // Show has no branch here, so its targets wait for Animate.
            if (actionType == Type.Hide)
            {
                target.Visible = false;
            }
            else if (actionType == Type.Toggle)
            {
                target.Visible = !target.Visible;
            }
        }
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name == "ReplaceObject")
        {
            // Must come before the swap: fades are stopped by walking targetNodes, so those of the
            // old targets would be missed afterwards.
            StopPlaying();
            if (value is Node n)
            {
                targetNodes = [n];
            }

            return;
        }

        base.InvokeMethod(name, value);
    }

    protected override void Animate(Node? target, Action onDone, Action onStopped)
    {
        if (target is null)
        {
            return;
        }

        // A hidden node may still hold an old opacity; zeroing it makes a fade-in start from
        // nothing.
        if (time != 0f && !target.Visible)
        {
            target.MeshOpacity = 0f;
        }

        // Toggle goes by what is seen: a visible node at opacity 0.3 goes to 1, one at 0.5 goes to
        // 0.
        float goal = actionType switch
        {
            Type.Show => 1f,
            Type.Hide => 0f,
            _ => !target.Visible || target.MeshOpacity < 0.5f ? 1f : 0f,
        };
        if (actionType == Type.Show || (actionType == Type.Toggle && goal == 1f))
        {
            target.Visible = true;
        }

        // Two fades on one node would both write its opacity.
        Tween.Stop(target, FadeTag);
        bool hides = goal == 0f;
        if (time != 0f)
        {
            Fade(target, target.MeshOpacity, goal, v => target.MeshOpacity = Math.Clamp(v, 0f, 1f), () =>
            {
                // Hidden only once the fade has ended, and before onDone, so the node is already
                // hidden when completion fires.
                if (hides)
                {
                    target.Visible = false;
                }

                onDone();
            }, onStopped);
            return;
        }

        target.MeshOpacity = goal;
        if (actionType == Type.Hide)
        {
            target.Visible = false;
        }
    }

    private bool IsInsideComponent()
    {
        // Checks the whole parent chain, since the component may be several levels up.
        for (BaseAction? p = parent; p is not null; p = p.parent)
        {
            if (p is ComponentAction)
            {
                return true;
            }
        }

        return false;
    }
}
