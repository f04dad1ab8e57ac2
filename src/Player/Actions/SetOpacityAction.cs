/*
 * Supplies FadeAction with an Animate that moves two opacities of a target together, over time or
 * at once when time is 0.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Fades its targets' opacity and default opacity to the record's values ("SetOpacity") over "time".</summary>
public class SetOpacityAction : FadeAction
{
    public float opacity = 1f;

    public float defaultOpacity = 1f;

    protected override string FadeTag => "defaultOpacity";

    public override void Initialize()
    {
        base.Initialize();
        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
    }

    protected override void Animate(Node? target, Action onDone, Action onStopped)
    {
        if (target is null)
        {
            return;
        }

        // The earlier fade is stopped before the start values are read, so the new one sets out
        // from where that one left off.
        Tween.Stop(target, FadeTag);
        float fromOpacity = target.Opacity;
        float fromDefault = target.MeshDefaultOpacity;
        if (time != 0f)
        {
            // One run from 0 to 1 drives both values: from 0.2 to 1, v = 0.5 gives 0.6.
            Fade(target, 0f, 1f, v =>
            {
                target.Opacity = fromOpacity + ((opacity - fromOpacity) * v);
                target.MeshDefaultOpacity = fromDefault + ((defaultOpacity - fromDefault) * v);
            }, onDone, onStopped);
            return;
        }

        target.Opacity = opacity;
        target.MeshDefaultOpacity = defaultOpacity;
        // No tween runs on this path, so onDone has to be called directly.
        onDone();
    }
}
